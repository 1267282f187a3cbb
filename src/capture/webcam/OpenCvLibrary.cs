using Cv = OpenCvSharp;

namespace Engine;

/// <summary>
/// Whether OpenCV's native library (libOpenCvSharpExtern.so, with its own FFmpeg inside) loads on this machine. It
/// links against GTK 3 for OpenCV's window functions, which we never call, so a machine without GTK 3 cannot load
/// it at all; cameras then stay unlisted instead of failing on first use. Asked once per process.
/// </summary>
public static class OpenCvLibrary
{
    private static readonly Lazy<(bool Loaded, string Reason)> Probe = new(Load);

    /// <summary>True when the library loads; otherwise false with the loader's own reason.</summary>
    public static bool TryLoad(out string reason)
    {
        var (loaded, why) = Probe.Value;
        reason = why;
        return loaded;
    }

    private static (bool, string) Load()
    {
        try
        {
            string version = Cv.Cv2.GetVersionString() ?? "(version unknown)";
            // OpenCV otherwise writes its own warnings (a camera index that does not open, a codec probe) to stderr;
            // every failure that matters reaches our log through the callers.
            Cv.Cv2.SetLogLevel(Cv.LogLevel.ERROR);
            return (true, "OpenCV " + version);
        }
        catch (Exception e)
        {
            return (false, Compact(Innermost(e).Message));
        }
    }

    /// <summary>
    /// The runtime's load error names every path it tried, one line each, mostly "cannot open" for places where the
    /// library never was; the line that says which dependency is missing is the one worth logging.
    /// </summary>
    private static string Compact(string message)
    {
        var lines = message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries);
        if (lines.Length <= 1)
            return message.Trim();
        foreach (var line in lines.Skip(1))
        {
            if (!line.Contains("OpenCvSharpExtern: cannot open", StringComparison.Ordinal)
                && !line.Contains("OpenCvSharpExtern.so: cannot open", StringComparison.Ordinal))
                return line;
        }
        return "libOpenCvSharpExtern.so is not beside the application";
    }

    /// <summary>The native loader's error hides inside the type initialiser's.</summary>
    private static Exception Innermost(Exception e)
    {
        while (e is TypeInitializationException && e.InnerException != null)
            e = e.InnerException;
        return e;
    }
}
