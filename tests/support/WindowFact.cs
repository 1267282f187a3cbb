using System.Diagnostics;
using System.Runtime.InteropServices;

using Xunit;

namespace Orvane.TestSupport;

/// <summary>
/// Where a window can open: the X display the test script gives (it runs these under xvfb-run),
/// or, when there is none, a virtual display of our own when Xvfb is installed.
/// </summary>
public static partial class Display
{
    private static readonly Lazy<string?> Problem = new(FindDisplay);

    public static bool Available => Problem.Value == null;

    public static string SkipReason => Problem.Value ?? string.Empty;

    // Held for the whole run: an X server resets when its last client leaves, and a window opened
    // during the reset is refused, so the windows of consecutive tests would fail now and then.
    private static nint _keepAlive;

    private static string? FindDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) &&
            string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            var xvfb = new[] { "/usr/bin/Xvfb", "/usr/local/bin/Xvfb" }.FirstOrDefault(File.Exists);
            if (xvfb == null)
                return "No display (DISPLAY is unset) and no Xvfb: window tests need one; install xvfb or run them under xvfb-run -a.";
            if (StartOwnServer(xvfb) is { } problem) return problem;
        }
        HoldConnection();
        return null;
    }

    private static unsafe void HoldConnection()
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) || !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open)) return;
        _keepAlive = ((delegate* unmanaged<nint, nint>)open)(0);
    }

    /// <summary>
    /// Starts Xvfb on a free display number (it reports the number it took) with no TCP listener,
    /// watched by a shell that ends it when this test process is gone, however it ends.
    /// </summary>
    private static string? StartOwnServer(string xvfb)
    {
        try
        {
            var start = new ProcessStartInfo("/bin/sh")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.ArgumentList.Add("-c");
            start.ArgumentList.Add(
                "\"$1\" -displayfd 1 -screen 0 1280x720x24 -nolisten tcp & x=$!; " +
                "while kill -0 \"$2\" 2>/dev/null && kill -0 $x 2>/dev/null; do sleep 1; done; kill $x 2>/dev/null");
            start.ArgumentList.Add("own-display");
            start.ArgumentList.Add(xvfb);
            start.ArgumentList.Add(Environment.ProcessId.ToString());
            var server = Process.Start(start);
            if (server == null) return "No display (DISPLAY is unset) and Xvfb could not be started.";
            server.ErrorDataReceived += (_, _) => { };
            server.BeginErrorReadLine();
            var line = server.StandardOutput.ReadLineAsync();
            if (!line.Wait(TimeSpan.FromSeconds(30)) || !int.TryParse(line.Result?.Trim(), out int number))
                return "No display (DISPLAY is unset) and Xvfb reported no display number.";
            var display = ":" + number;
            Environment.SetEnvironmentVariable("DISPLAY", display);
            // GLFW reads the native environment, which Environment.SetEnvironmentVariable leaves alone.
            if (SetEnv("DISPLAY", display, 1) != 0) return "Could not set DISPLAY for the virtual display.";
            return null;
        }
        catch (Exception e)
        {
            return $"No display (DISPLAY is unset) and Xvfb could not be started: {e.Message}";
        }
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);
}

/// <summary>A test that opens a window: skipped, saying why, when no display can be had.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}

/// <summary>A table of window cases: skipped as <see cref="WindowFactAttribute"/> is.</summary>
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (!Display.Available) Skip = Display.SkipReason;
    }
}
