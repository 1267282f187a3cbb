using System.Text;

namespace Qelvo;

/// <summary>
/// The two wire shapes of network actions, read and written here only. A command datagram (UDP,
/// peer to server) is a payload-type byte, the letters "Rpc" and the payload. A message frame (TCP,
/// server to peer) is a little-endian signed 32-bit length N, then N bytes: a four-letter tag,
/// "Norm" (UTF-8 text) or "Byte" (bytes), and the payload. The heartbeat is N = 1 and one zero byte.
/// </summary>
internal static class ActionWire
{
    public const byte PayloadBytes = 0;
    public const byte PayloadText = 1;
    public const int CommandHeaderLength = 4;
    public const int LengthFieldSize = TcpFraming.LengthFieldSize;
    public const int TagLength = 4;

    /// <summary>Largest frame body a peer accepts; a larger (or negative) length ends the connection instead of allocating.</summary>
    public const int MaxFrameLength = TcpFraming.MaxFrameLength;

    public static ReadOnlySpan<byte> Rpc => "Rpc"u8;
    public static ReadOnlySpan<byte> NormTag => "Norm"u8;
    public static ReadOnlySpan<byte> ByteTag => "Byte"u8;

    /// <summary>The body of the heartbeat frame: one zero byte.</summary>
    public static readonly byte[] HeartbeatBody = { 0 };

    /// <summary>The one byte a peer writes after connecting; the server only ever looks at whether it is there.</summary>
    public const byte Greeting = 0;

    public static byte[] TextCommand(string text) => Command(PayloadText, Encoding.UTF8.GetBytes(text));

    public static byte[] BytesCommand(ReadOnlySpan<byte> payload) => Command(PayloadBytes, payload);

    private static byte[] Command(byte payloadType, ReadOnlySpan<byte> payload)
    {
        var datagram = new byte[CommandHeaderLength + payload.Length];
        datagram[0] = payloadType;
        Rpc.CopyTo(datagram.AsSpan(1));
        payload.CopyTo(datagram.AsSpan(CommandHeaderLength));
        return datagram;
    }

    /// <summary>False for a datagram shorter than the header or without "Rpc" at bytes 1 to 3.</summary>
    public static bool TryReadCommand(ReadOnlySpan<byte> datagram, out bool isText, out ReadOnlySpan<byte> payload)
    {
        isText = false;
        payload = default;
        if (datagram.Length < CommandHeaderLength || !datagram.Slice(1, 3).SequenceEqual(Rpc)) return false;
        isText = datagram[0] != PayloadBytes;
        payload = datagram[CommandHeaderLength..];
        return true;
    }

    /// <summary>A frame body: the tag followed by the payload (the length field is written apart).</summary>
    public static byte[] TextBody(string text) => Body(NormTag, Encoding.UTF8.GetBytes(text));

    public static byte[] BytesBody(ReadOnlySpan<byte> payload) => Body(ByteTag, payload);

    private static byte[] Body(ReadOnlySpan<byte> tag, ReadOnlySpan<byte> payload)
    {
        var body = new byte[TagLength + payload.Length];
        tag.CopyTo(body);
        payload.CopyTo(body.AsSpan(TagLength));
        return body;
    }

    public static void WriteLength(Span<byte> destination, int length) => TcpFraming.WriteLength(destination, length);

    public static int ReadLength(ReadOnlySpan<byte> source) => TcpFraming.ReadLength(source);

    public static bool IsAcceptableLength(int length) => TcpFraming.IsAcceptableLength(length);

    public enum BodyKind
    {
        /// <summary>Too short for a tag, or a tag of neither kind (the heartbeat).</summary>
        None,
        Text,
        Bytes,
    }

    public static BodyKind KindOf(ReadOnlySpan<byte> body, out ReadOnlySpan<byte> payload)
    {
        payload = default;
        if (body.Length < TagLength) return BodyKind.None;
        var tag = body[..TagLength];
        payload = body[TagLength..];
        if (tag.SequenceEqual(NormTag)) return BodyKind.Text;
        if (tag.SequenceEqual(ByteTag)) return BodyKind.Bytes;
        payload = default;
        return BodyKind.None;
    }

    /// <summary>
    /// Silence between two tick counts as the peers measure it: the plain wrapping difference made
    /// positive, or, when the count wrapped from positive to negative, the two stretches either side
    /// of the wrap added. Never negative, never overflows.
    /// </summary>
    public static int Silence(int now, int then)
    {
        long elapsed = now < 0 && then > 0
            ? ((long)now - int.MinValue) + ((long)int.MaxValue - then)
            : Math.Abs((long)unchecked(now - then));
        return (int)Math.Min(elapsed, int.MaxValue);
    }
}
