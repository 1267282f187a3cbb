namespace Orvane.Supervisor;

/// <summary>
/// The text form of the supervision channel: one byte per character below 128, "?" for any
/// other character (a surrogate pair counts as one character), and "?" for every received byte
/// of 128 or more.
/// </summary>
public static class AsciiText
{
    public static byte[] GetBytes(string? text)
    {
        if (string.IsNullOrEmpty(text)) return Array.Empty<byte>();
        var bytes = new byte[text.Length];
        int n = 0;
        // A lone surrogate comes out of the enumeration as U+FFFD and so becomes "?" as well.
        foreach (var rune in text.EnumerateRunes())
            bytes[n++] = rune.Value < 128 ? (byte)rune.Value : (byte)'?';
        return n == bytes.Length ? bytes : bytes.AsSpan(0, n).ToArray();
    }

    public static string GetString(ReadOnlySpan<byte> bytes)
    {
        if (bytes.IsEmpty) return string.Empty;
        var chars = new char[bytes.Length];
        for (int i = 0; i < bytes.Length; i++)
            chars[i] = bytes[i] < 128 ? (char)bytes[i] : '?';
        return new string(chars);
    }
}
