using System.Text;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The operator's custom device names on disk: UTF-8, one "device name:custom name" line per
/// entry, each ended by the platform's line terminator. Keys are announced device names, which
/// come from the network and may hold ":" or line breaks; inside a name those (and "%") are
/// written as "%" escapes, so every name comes back whole and no name can forge another entry.
/// </summary>
public static class CustomDeviceNamesFile
{
    public const string FileName = "CustomDeviceNames.txt";

    /// <summary>A names file is a few lines per device; anything far larger is not one and is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Reads the file into <paramref name="names"/>. Each line is split at every ":": piece 0 is
    /// the device name, piece 1 the custom name (a raw ":" inside a name, as files of older
    /// versions hold, still cuts it there); escapes are undone; a later line for the same device
    /// wins; a line without ":" is skipped. A missing or unreadable file adds nothing.
    /// </summary>
    public static void Read(string path, IDictionary<string, string> names)
    {
        string text;
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) return;
            if (info.Length > MaxFileBytes)
            {
                Log.Warning("Custom device names not read from " + path + " : " + info.Length + " bytes, more than " + MaxFileBytes);
                return;
            }
            text = File.ReadAllText(path, Encoding.UTF8);
        }
        catch (Exception e)
        {
            Log.Warning("Custom device names not read from " + path + " : " + e.Message);
            return;
        }
        foreach (var line in text.Split('\n'))
        {
            var pieces = line.TrimEnd('\r').Split(':');
            if (pieces.Length < 2) continue;
            names[Unescape(pieces[0])] = Unescape(pieces[1]);
        }
    }

    /// <summary>Replaces the file's content with the entries, in the map's order; false when it could not be written.</summary>
    public static bool Write(string path, IEnumerable<KeyValuePair<string, string>> names)
    {
        var sb = new StringBuilder();
        foreach (var entry in names)
            sb.Append(Escape(entry.Key)).Append(':').Append(Escape(entry.Value)).Append(Environment.NewLine);
        try
        {
            var folder = Path.GetDirectoryName(path);
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            // Written aside and moved over, so a crash mid-write never leaves half a file.
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, sb.ToString(), Utf8NoMark);
            File.Move(temporary, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error("Custom device names not written to " + path + " : " + e.Message);
            return false;
        }
    }

    // What cannot stand raw inside a name: the separator, every line break a reader may split
    // at, and the escape sign itself. Characters beyond one byte are escaped as their UTF-8 bytes.
    private static readonly (char Raw, string Escaped)[] Escapes =
    [
        ('%', "%25"), (':', "%3A"), ('\r', "%0D"), ('\n', "%0A"),
        ('\u0085', "%C2%85"), ('\u2028', "%E2%80%A8"), ('\u2029', "%E2%80%A9"),
    ];

    /// <summary>The name as it is written in the file: no ":", no line break, "%" only as an escape.</summary>
    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        StringBuilder? sb = null;
        for (int i = 0; i < text.Length; i++)
        {
            var escaped = EscapeOf(text[i]);
            if (escaped == null)
            {
                sb?.Append(text[i]);
                continue;
            }
            sb ??= new StringBuilder(text, 0, i, text.Length + 8);
            sb.Append(escaped);
        }
        return sb?.ToString() ?? text;
    }

    /// <summary>Undoes <see cref="Escape"/>; a "%" that starts no escape stays as it is.</summary>
    public static string Unescape(string text)
    {
        if (text.IndexOf('%') < 0) return text;
        var sb = new StringBuilder(text.Length);
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '%')
            {
                bool matched = false;
                foreach (var (raw, escaped) in Escapes)
                {
                    if (string.Compare(text, i, escaped, 0, escaped.Length, StringComparison.OrdinalIgnoreCase) != 0) continue;
                    sb.Append(raw);
                    i += escaped.Length - 1;
                    matched = true;
                    break;
                }
                if (matched) continue;
            }
            sb.Append(text[i]);
        }
        return sb.ToString();
    }

    private static string? EscapeOf(char c)
    {
        foreach (var (raw, escaped) in Escapes)
            if (raw == c) return escaped;
        return null;
    }
}
