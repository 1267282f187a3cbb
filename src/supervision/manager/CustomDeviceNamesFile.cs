using System.Text;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The operator's custom device names on disk: UTF-8, one "device name:custom name" line per
/// entry, each ended by the platform's line terminator. Keys are announced device names.
/// </summary>
public static class CustomDeviceNamesFile
{
    public const string FileName = "CustomDeviceNames.txt";

    /// <summary>A names file is a few lines per device; anything far larger is not one and is not read.</summary>
    public const long MaxFileBytes = 1 << 20;

    private static readonly UTF8Encoding Utf8NoMark = new(encoderShouldEmitUTF8Identifier: false);

    /// <summary>
    /// Reads the file into <paramref name="names"/>. Each line is split at every ":": piece 0 is
    /// the device name, piece 1 the custom name (so a custom name holding ":" comes back cut); a
    /// later line for the same device wins; a line without ":" is skipped. A missing or unreadable
    /// file adds nothing.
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
            names[pieces[0]] = pieces[1];
        }
    }

    /// <summary>Replaces the file's content with the entries, in the map's order; false when it could not be written.</summary>
    public static bool Write(string path, IEnumerable<KeyValuePair<string, string>> names)
    {
        var sb = new StringBuilder();
        foreach (var entry in names)
        {
            // Device names come from the network: a line break in one would forge other entries.
            if (entry.Key == null || entry.Key.IndexOfAny(LineBreaks) >= 0)
            {
                Log.Warning("Custom name of device " + LogText.Sanitize(entry.Key) + " not saved: the device name holds a line break");
                continue;
            }
            sb.Append(entry.Key).Append(':').Append(OneLine(entry.Value)).Append(Environment.NewLine);
        }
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

    private static readonly char[] LineBreaks = ['\r', '\n', '\u0085', '\u2028', '\u2029'];

    private static string OneLine(string? text)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        if (text.IndexOfAny(LineBreaks) < 0) return text;
        var chars = text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
            if (Array.IndexOf(LineBreaks, chars[i]) >= 0) chars[i] = ' ';
        return new string(chars);
    }
}
