using System.Text;

namespace Orvane.Supervisor;

/// <summary>
/// Peer-supplied text (device names, service output) made safe for one log line: line breaks
/// and other control characters are written as escapes, so a peer cannot forge log lines, and
/// overlong text is cut.
/// </summary>
public static class LogText
{
    public const int DefaultMaxLength = 512;

    public static string Sanitize(string? text, int maxLength = DefaultMaxLength)
    {
        if (string.IsNullOrEmpty(text)) return string.Empty;
        int length = Math.Min(text.Length, Math.Max(0, maxLength));
        bool clean = length == text.Length;
        for (int i = 0; i < length && clean; i++)
            if (NeedsEscape(text[i])) clean = false;
        if (clean) return text;

        var sb = new StringBuilder(length + 16);
        for (int i = 0; i < length; i++)
        {
            char c = text[i];
            if (!NeedsEscape(c)) { sb.Append(c); continue; }
            switch (c)
            {
                case '\n': sb.Append("\\n"); break;
                case '\r': sb.Append("\\r"); break;
                case '\t': sb.Append("\\t"); break;
                default: sb.Append("\\u").Append(((int)c).ToString("x4")); break;
            }
        }
        if (length < text.Length) sb.Append("...(").Append(text.Length - length).Append(" more)");
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) =>
        c < 0x20 || c == 0x7F || (c >= 0x80 && c < 0xA0) || c == '\u2028' || c == '\u2029';
}
