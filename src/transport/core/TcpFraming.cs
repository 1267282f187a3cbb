using System.Buffers.Binary;

namespace Qelvo;

/// <summary>
/// Frames on a TCP stream where TCP is framed: a little-endian signed 32-bit length N, then N bytes. Read and
/// written here only; what the N bytes hold is the protocol's business.
/// </summary>
public static class TcpFraming
{
    public const int LengthFieldSize = 4;

    /// <summary>Largest frame body a reader accepts; a larger (or negative) length ends the connection instead of allocating.</summary>
    public const int MaxFrameLength = 64 * 1024 * 1024;

    public static void WriteLength(Span<byte> destination, int length) => BinaryPrimitives.WriteInt32LittleEndian(destination, length);

    public static int ReadLength(ReadOnlySpan<byte> source) => BinaryPrimitives.ReadInt32LittleEndian(source);

    public static bool IsAcceptableLength(int length) => length >= 0 && length <= MaxFrameLength;

    /// <summary>The length field and <paramref name="body"/> in one buffer, so a frame goes out in one write.</summary>
    public static byte[] Frame(ReadOnlySpan<byte> body)
    {
        var frame = new byte[LengthFieldSize + body.Length];
        WriteLength(frame, body.Length);
        body.CopyTo(frame.AsSpan(LengthFieldSize));
        return frame;
    }

    /// <summary>
    /// Reads one frame of at most <paramref name="maxLength"/> bytes, for a protocol whose frames are small: a
    /// longer length is not read (nor allocated) and gives null, as does a stream that ended.
    /// </summary>
    public static byte[]? ReadFrame(Stream stream, byte[] lengthField, int maxLength, out int? length)
    {
        length = null;
        if (!ReadExactly(stream, lengthField)) return null;
        int n = ReadLength(lengthField);
        length = n;
        if (n < 0 || n > maxLength) return null;
        var body = new byte[n];
        return ReadExactly(stream, body) ? body : null;
    }

    /// <summary><see cref="ReadFrame(Stream, byte[], int, out int?)"/> without holding a thread while the peer is silent.</summary>
    public static async Task<(byte[]? Body, int? Length)> ReadFrameAsync(Stream stream, byte[] lengthField, int maxLength)
    {
        if (await stream.ReadAtLeastAsync(lengthField, lengthField.Length, throwOnEndOfStream: false).ConfigureAwait(false) != lengthField.Length)
            return (null, null);
        int n = ReadLength(lengthField);
        if (n < 0 || n > maxLength) return (null, n);
        var body = new byte[n];
        bool whole = await stream.ReadAtLeastAsync(body, n, throwOnEndOfStream: false).ConfigureAwait(false) == n;
        return (whole ? body : null, n);
    }

    /// <summary>Fills <paramref name="buffer"/> from the stream; false when the stream ended first.</summary>
    public static bool ReadExactly(Stream stream, byte[] buffer) =>
        stream.ReadAtLeast(buffer, buffer.Length, throwOnEndOfStream: false) == buffer.Length;

    /// <summary>
    /// Reads one frame: its length, then its body. Null when the stream ended or the length is out of bounds (then
    /// no body is read); <paramref name="length"/> is the length read, null when the stream ended before it.
    /// </summary>
    public static byte[]? ReadFrame(Stream stream, byte[] lengthField, out int? length, Action<int>? onLength = null)
    {
        length = null;
        if (!ReadExactly(stream, lengthField)) return null;
        int n = ReadLength(lengthField);
        length = n;
        onLength?.Invoke(n);
        if (!IsAcceptableLength(n)) return null;
        var body = new byte[n];
        return ReadExactly(stream, body) ? body : null;
    }
}
