using Engine;

namespace Orvane.Supervisor;

/// <summary>Reads text files packed with the application in its read-only data folder.</summary>
internal static class PackedFiles
{
    /// <summary>Configuration files are small; a larger one is refused rather than read whole.</summary>
    public const long MaxFileBytes = 1 << 20;

    public static string FullPath(string relativePath) => Path.Combine(Application.DataPath, relativePath);

    public static bool Exists(string relativePath) => File.Exists(FullPath(relativePath));

    /// <summary>The file's text, or null (with a log line) when it is missing, too large or unreadable.</summary>
    public static string? ReadText(string relativePath)
    {
        var path = FullPath(relativePath);
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return null;
            if (info.Length > MaxFileBytes)
            {
                Log.Error($"{relativePath} is larger than {MaxFileBytes} bytes and was not read");
                return null;
            }
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Cannot read {relativePath}: {e.Message}");
            return null;
        }
    }
}
