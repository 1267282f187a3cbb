using System.Buffers.Binary;
using System.Text;

namespace Qelvo;

/// <summary>
/// The transport's datagram layout, read and written only here. A datagram is told apart by its
/// length: one byte is a control byte, two bytes carry nothing, three or more are data:
/// [kind, send type, (four target address bytes when a client targets a peer), payload...].
/// </summary>
internal static class QvDatagram
{
    /// <summary>"]": a server's announcement, a client's join request and every keep-alive.</summary>
    public const byte Handshake = 0x5D;

    /// <summary>"^": a client leaving, or the server ending a client's membership.</summary>
    public const byte Close = 0x5E;

    public const byte KindBytes = 0;
    public const byte KindText = 1;
    public const byte KindSync = 2;

    public const int HeaderLength = 2;
    public const int AddressLength = 4;
    public const int TargetedHeaderLength = HeaderLength + AddressLength;

    /// <summary>Shortest datagram that carries a header and so counts as data.</summary>
    public const int MinDataLength = 3;

    public static readonly byte[] HandshakeDatagram = { Handshake };
    public static readonly byte[] CloseDatagram = { Close };

    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: false);

    public static bool IsData(int length) => length >= MinDataLength;

    public static byte[] Build(byte kind, QvSendType type, ReadOnlySpan<byte> payload)
    {
        var d = new byte[HeaderLength + payload.Length];
        d[0] = kind;
        d[1] = (byte)type;
        payload.CopyTo(d.AsSpan(HeaderLength));
        return d;
    }

    public static byte[] BuildText(QvSendType type, string? text)
    {
        text ??= string.Empty;
        var d = new byte[HeaderLength + Utf8.GetByteCount(text)];
        d[0] = KindText;
        d[1] = (byte)type;
        Utf8.GetBytes(text, d.AsSpan(HeaderLength));
        return d;
    }

    /// <summary>A client's targeted datagram: the target's address travels in bytes 2-5, most significant octet first.</summary>
    public static byte[] BuildAddressed(byte kind, uint target, ReadOnlySpan<byte> payload)
    {
        var d = new byte[TargetedHeaderLength + payload.Length];
        d[0] = kind;
        d[1] = (byte)QvSendType.TargetIP;
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(HeaderLength), target);
        payload.CopyTo(d.AsSpan(TargetedHeaderLength));
        return d;
    }

    public static byte[] BuildAddressedText(uint target, string? text)
    {
        text ??= string.Empty;
        var d = new byte[TargetedHeaderLength + Utf8.GetByteCount(text)];
        d[0] = KindText;
        d[1] = (byte)QvSendType.TargetIP;
        BinaryPrimitives.WriteUInt32BigEndian(d.AsSpan(HeaderLength), target);
        Utf8.GetBytes(text, d.AsSpan(TargetedHeaderLength));
        return d;
    }

    /// <summary>Reads the target address of a client's targeted datagram; false when the datagram is too short to hold one.</summary>
    public static bool TryReadTarget(ReadOnlySpan<byte> datagram, out uint target)
    {
        if (datagram.Length < TargetedHeaderLength)
        {
            target = 0;
            return false;
        }
        target = BinaryPrimitives.ReadUInt32BigEndian(datagram.Slice(HeaderLength, AddressLength));
        return true;
    }

    /// <summary>The server's forward of a targeted datagram: the address bytes dropped, kind and type kept.</summary>
    public static byte[] StripAddress(ReadOnlySpan<byte> addressed)
    {
        var payload = addressed.Length > TargetedHeaderLength ? addressed[TargetedHeaderLength..] : ReadOnlySpan<byte>.Empty;
        var d = new byte[HeaderLength + payload.Length];
        d[0] = addressed[0];
        d[1] = (byte)QvSendType.TargetIP;
        payload.CopyTo(d.AsSpan(HeaderLength));
        return d;
    }

    /// <summary>A copy of the payload from <paramref name="offset"/> to the end (empty when the datagram is shorter).</summary>
    public static byte[] CopyPayload(ReadOnlySpan<byte> datagram, int offset) =>
        datagram.Length > offset ? datagram[offset..].ToArray() : Array.Empty<byte>();

    public static string DecodeText(ReadOnlySpan<byte> payload) => Utf8.GetString(payload);
}
