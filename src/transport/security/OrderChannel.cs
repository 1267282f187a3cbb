using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Qelvo.Security;

/// <summary>
/// The orders of one keyed TCP command connection, after its challenge and answer. One frame body per order, read
/// and written only here:
/// <code>
/// offset  size  field
///  0      4     mark C1 'O' 'K' 'O'
///  4      8     counter, little-endian: 0 for the first order in each direction, then +1
/// 12      n     the order's ASCII text ("KILL_" + product ...), AES-256-GCM encrypted
/// 12+n   16     GCM tag over bytes 0-11 and the encrypted order
/// </code>
/// TCP keeps order, so the receiver takes only the next counter: an order replayed, skipped, reordered or
/// altered is refused, and the connection should then be dropped. Each direction has its own key, so the
/// service's messages can never pass for the console's.
/// </summary>
public sealed class OrderChannel : IDisposable
{
    public const int HeaderSize = KeyedWire.MarkSize + 8;
    public const int Overhead = HeaderSize + KeyedWire.TagSize;
    public const int MaxOrderBytes = 8192;

    private readonly AesGcm _send;
    private readonly AesGcm _receive;
    private ulong _sent;
    private ulong _expected;

    internal OrderChannel(byte[] sendKey, byte[] receiveKey)
    {
        _send = new AesGcm(sendKey, KeyedWire.TagSize);
        _receive = new AesGcm(receiveKey, KeyedWire.TagSize);
    }

    /// <summary>
    /// The frame body of <paramref name="order"/>; characters above 127 travel as "?", as on the plain channel. Null
    /// when the order is longer than <see cref="MaxOrderBytes"/>, and then no counter is used up.
    /// </summary>
    public byte[]? Seal(string order)
    {
        var plain = Encoding.ASCII.GetBytes(order);
        if (plain.Length > MaxOrderBytes) return null;
        var body = new byte[Overhead + plain.Length];
        KeyedWire.WriteMark(body, KeyedWire.Order);
        ulong counter = _sent++;
        BinaryPrimitives.WriteUInt64LittleEndian(body.AsSpan(KeyedWire.MarkSize), counter);
        Span<byte> nonce = stackalloc byte[12];
        KeyedWire.WriteNonce(nonce, 0, counter);
        _send.Encrypt(nonce, plain, body.AsSpan(HeaderSize, plain.Length), body.AsSpan(HeaderSize + plain.Length), body.AsSpan(0, HeaderSize));
        return body;
    }

    public KeyedRefusal TryOpen(ReadOnlySpan<byte> body, out string order)
    {
        order = string.Empty;
        if (!KeyedWire.HasMark(body, KeyedWire.Order)) return KeyedRefusal.NotKeyed;
        if (body.Length < Overhead || body.Length - Overhead > MaxOrderBytes) return KeyedRefusal.BadLength;
        ulong counter = BinaryPrimitives.ReadUInt64LittleEndian(body[KeyedWire.MarkSize..]);
        if (counter != _expected) return KeyedRefusal.Replayed;
        int n = body.Length - Overhead;
        var plain = new byte[n];
        Span<byte> nonce = stackalloc byte[12];
        KeyedWire.WriteNonce(nonce, 0, counter);
        try
        {
            _receive.Decrypt(nonce, body.Slice(HeaderSize, n), body.Slice(HeaderSize + n, KeyedWire.TagSize), plain, body[..HeaderSize]);
        }
        catch (AuthenticationTagMismatchException)
        {
            return KeyedRefusal.BadTag;
        }
        _expected++;
        order = Encoding.ASCII.GetString(plain);
        return KeyedRefusal.None;
    }

    public void Dispose()
    {
        _send.Dispose();
        _receive.Dispose();
    }
}
