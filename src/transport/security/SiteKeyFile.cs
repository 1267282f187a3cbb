using System.Text;
using Microsoft.Win32.SafeHandles;

namespace Qelvo.Security;

/// <summary>
/// Reads and writes the site key file: one line of base64 holding 32 bytes, readable and writable by its owner
/// only. Every refusal comes with a sentence an operator can act on; none of them quotes the file's content.
/// </summary>
public static class SiteKeyFile
{
    /// <summary>Group and others may neither read nor write the key; execute bits are harmless and tolerated.</summary>
    public const UnixFileMode ForbiddenModes =
        UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.OtherRead | UnixFileMode.OtherWrite;

    public const UnixFileMode OwnerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    // A key line is 44 characters; anything much longer is not a key file, and is not read into memory whole.
    private const int MaxFileLength = 256;

    public static bool TryLoad(string path, out SiteKey? key, out string reason)
    {
        key = null;
        string? text;
        try
        {
            if (Directory.Exists(path))
            {
                reason = $"site key file {path} is a folder, not a file";
                return false;
            }
            if (!File.Exists(path))
            {
                reason = $"site key file {path} does not exist (OrvaneConsole --new-site-key {path} writes one)";
                return false;
            }
            using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read);
            // The mode is read from the opened file, not the path, so a file swapped in between is not the one judged.
            if (!OperatingSystem.IsWindows())
            {
                var mode = File.GetUnixFileMode(handle);
                if ((mode & ForbiddenModes) != 0)
                {
                    reason = $"site key file {path} can be read or written by group or others (mode {OctalMode(mode)}); " +
                             $"make it owner-only with: chmod 600 {path}";
                    return false;
                }
            }
            text = ReadBounded(handle);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"site key file {path} cannot be read: {e.Message}";
            return false;
        }
        if (text == null)
        {
            reason = $"site key file {path} is longer than a key file can be ({MaxFileLength} bytes at most)";
            return false;
        }
        return TryParse(path, text, out key, out reason);
    }

    /// <summary>
    /// Writes a new random key to <paramref name="path"/>. The file is created owner-only (the mode is given to the
    /// creating call, so it never exists with wider rights) and only when nothing is there yet: an existing key,
    /// which every device of a site may already hold, is never replaced.
    /// </summary>
    public static bool TryCreate(string path, out SiteKey? key, out string reason)
    {
        key = null;
        var fresh = SiteKey.CreateRandom();
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = OwnerOnly;
        try
        {
            using var stream = new FileStream(path, options);
            var line = Encoding.ASCII.GetBytes(fresh.ToBase64Line());
            stream.Write(line);
            stream.Flush(flushToDisk: true);
        }
        catch (IOException) when (File.Exists(path) || Directory.Exists(path))
        {
            reason = $"{path} already exists; a site key file is never overwritten (remove it first if it must be replaced)";
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = $"cannot write the site key file {path}: {e.Message}";
            return false;
        }
        key = fresh;
        reason = string.Empty;
        return true;
    }

    internal static bool TryParse(string path, string text, out SiteKey? key, out string reason)
    {
        key = null;
        var line = text.Trim();
        if (line.Length == 0)
        {
            reason = $"site key file {path} is empty";
            return false;
        }
        if (line.Contains('\n'))
        {
            reason = $"site key file {path} holds more than one line; it must hold one line of base64";
            return false;
        }
        var bytes = new byte[(line.Length + 3) / 4 * 3];
        if (!Convert.TryFromBase64String(line, bytes, out int count))
        {
            reason = $"site key file {path} is not one line of base64";
            return false;
        }
        if (count != SiteKey.Size)
        {
            reason = $"site key file {path} holds {count} bytes; a site key is {SiteKey.Size}";
            return false;
        }
        key = SiteKey.FromBytes(bytes.AsSpan(0, count));
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(bytes);
        reason = string.Empty;
        return true;
    }

    private static string? ReadBounded(SafeFileHandle handle)
    {
        var buffer = new byte[MaxFileLength + 1];
        int total = 0, n;
        while (total < buffer.Length && (n = RandomAccess.Read(handle, buffer.AsSpan(total), total)) > 0)
            total += n;
        if (total > MaxFileLength) return null;
        var text = Encoding.ASCII.GetString(buffer, 0, total);
        System.Security.Cryptography.CryptographicOperations.ZeroMemory(buffer);
        return text;
    }

    private static string OctalMode(UnixFileMode mode) => "0" + Convert.ToString((int)mode & 0x1FF, 8).PadLeft(3, '0');
}
