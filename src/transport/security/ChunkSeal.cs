using System.Buffers;
using System.Buffers.Binary;
using System.Security.Cryptography;

namespace Qelvo.Security;

/// <summary>
/// The sealed form of one frame chunk, read and written only here:
/// <code>
/// offset  size  field
///  0      4     mark C1 'O' 'K' 'C'
///  4      4     sender id, little-endian: random for each sealer
///  8      8     counter, little-endian: +1 for each chunk, from a random start below 2^62
/// 16      n     the frame chunk as it is (its 18-byte header and data)
/// 16+n   16     AES-256-GCM tag (GMAC: nothing encrypted) over the caller's routing header and bytes 0 to 15+n
/// </code>
/// The chunk is authenticated, not encrypted: encrypting it measured a fifth more per chunk than the tag alone
/// (bench/RESULTS.md, site key), and pictures were never secret on the segment. It can then be used in place,
/// without a copy. The nonce is the sender id and the counter. Every sealer draws both at random, so two runs of
/// one device, or two encoders of one process, repeat a nonce only if they draw the same 32-bit id and overlapping
/// stretches of a 2^62 counter range; a sealer never wraps its counter.
/// </summary>
public static class ChunkSeal
{
    public const int HeaderSize = KeyedWire.MarkSize + 4 + 8;
    public const int Overhead = HeaderSize + KeyedWire.TagSize;

    /// <summary>Longest routing header bound into a seal: the transport's kind, send type and an optional IPv4 target.</summary>
    public const int MaxRoutingHeader = 16;

    internal static byte[] DeriveKey(SiteKey key) => key.Derive(KeyedWire.ChunkPurpose);

    internal static void WriteHeader(Span<byte> destination, uint senderId, ulong counter)
    {
        KeyedWire.WriteMark(destination, KeyedWire.StreamChunk);
        BinaryPrimitives.WriteUInt32LittleEndian(destination[4..], senderId);
        BinaryPrimitives.WriteUInt64LittleEndian(destination[8..], counter);
    }

    internal static bool TryReadHeader(ReadOnlySpan<byte> sealedChunk, out uint senderId, out ulong counter)
    {
        senderId = 0;
        counter = 0;
        if (sealedChunk.Length < Overhead || !KeyedWire.HasMark(sealedChunk, KeyedWire.StreamChunk)) return false;
        senderId = BinaryPrimitives.ReadUInt32LittleEndian(sealedChunk[4..]);
        counter = BinaryPrimitives.ReadUInt64LittleEndian(sealedChunk[8..]);
        return true;
    }

    /// <summary>
    /// The tag of <paramref name="signed"/> (header and chunk) behind <paramref name="routingHeader"/>. GCM takes its
    /// associated data in one span, so both are laid side by side in a scratch buffer; a chunk's copy costs a few
    /// nanoseconds beside the tag.
    /// </summary>
    internal static void Tag(AesGcm aes, ReadOnlySpan<byte> routingHeader, ReadOnlySpan<byte> signed, uint senderId, ulong counter, Span<byte> tag)
    {
        Span<byte> nonce = stackalloc byte[12];
        KeyedWire.WriteNonce(nonce, senderId, counter);
        int length = routingHeader.Length + signed.Length;
        byte[]? rented = length > 2048 ? ArrayPool<byte>.Shared.Rent(length) : null;
        Span<byte> ad = rented ?? stackalloc byte[2048];
        routingHeader.CopyTo(ad);
        signed.CopyTo(ad[routingHeader.Length..]);
        aes.Encrypt(nonce, ReadOnlySpan<byte>.Empty, Span<byte>.Empty, tag, ad[..length]);
        if (rented != null) ArrayPool<byte>.Shared.Return(rented);
    }
}

/// <summary>
/// Seals the chunks of one sender. One thread at a time (the sender's); each sealer is a sender of its own, with
/// its own random id and counter.
/// </summary>
public sealed class ChunkSealer : IDisposable
{
    private readonly AesGcm _aes;
    private ulong _counter;

    public ChunkSealer(SiteKey key)
    {
        var k = ChunkSeal.DeriveKey(key);
        _aes = new AesGcm(k, KeyedWire.TagSize);
        CryptographicOperations.ZeroMemory(k);
        SenderId = BinaryPrimitives.ReadUInt32LittleEndian(RandomNumberGenerator.GetBytes(4));
        _counter = BinaryPrimitives.ReadUInt64LittleEndian(RandomNumberGenerator.GetBytes(8)) >> 2;
    }

    public uint SenderId { get; }

    /// <summary>
    /// Writes the sealed form of <paramref name="chunk"/> into <paramref name="destination"/> and returns its length
    /// (<paramref name="chunk"/>.Length + <see cref="ChunkSeal.Overhead"/>); 0 when the destination is too short or the
    /// routing header too long, and then nothing is used up.
    /// </summary>
    public int Seal(ReadOnlySpan<byte> routingHeader, ReadOnlySpan<byte> chunk, Span<byte> destination)
    {
        int length = chunk.Length + ChunkSeal.Overhead;
        if (destination.Length < length || routingHeader.Length > ChunkSeal.MaxRoutingHeader) return 0;
        ulong counter = _counter++;
        ChunkSeal.WriteHeader(destination, SenderId, counter);
        chunk.CopyTo(destination[ChunkSeal.HeaderSize..]);
        int signed = ChunkSeal.HeaderSize + chunk.Length;
        ChunkSeal.Tag(_aes, routingHeader, destination[..signed], SenderId, counter, destination.Slice(signed, KeyedWire.TagSize));
        return length;
    }

    public void Dispose() => _aes.Dispose();
}

/// <summary>
/// Checks sealed chunks from every sender of a site and keeps a replay window per sender id. One thread at a time
/// (the receiver's). Only a chunk whose tag verifies creates or moves a window, so a host without the key cannot
/// fill the table.
/// </summary>
public sealed class ChunkOpener : IDisposable
{
    /// <summary>Senders remembered at once: 255 devices with a few streams each, with room to spare.</summary>
    public const int MaxSenders = 4096;

    private readonly AesGcm _aes;
    private readonly Dictionary<uint, (ReplayWindow Window, long LastUse)> _senders = new();
    private long _uses;

    public ChunkOpener(SiteKey key)
    {
        var k = ChunkSeal.DeriveKey(key);
        _aes = new AesGcm(k, KeyedWire.TagSize);
        CryptographicOperations.ZeroMemory(k);
    }

    public int SenderCount => _senders.Count;

    /// <summary>
    /// Verifies <paramref name="sealedChunk"/>; on success <paramref name="chunk"/> is where the frame chunk lies in it
    /// (<c>sealedChunk[chunk]</c>). On refusal the bytes are not to be used.
    /// </summary>
    public KeyedRefusal TryOpen(ReadOnlySpan<byte> routingHeader, ReadOnlySpan<byte> sealedChunk, out Range chunk)
    {
        chunk = default;
        if (!KeyedWire.HasMark(sealedChunk, KeyedWire.StreamChunk)) return KeyedRefusal.NotKeyed;
        if (!ChunkSeal.TryReadHeader(sealedChunk, out uint senderId, out ulong counter) || routingHeader.Length > ChunkSeal.MaxRoutingHeader)
            return KeyedRefusal.BadLength;
        bool known = _senders.TryGetValue(senderId, out var sender);
        if (known && !sender.Window.CanAccept(counter)) return KeyedRefusal.Replayed;

        int signed = sealedChunk.Length - KeyedWire.TagSize;
        Span<byte> tag = stackalloc byte[KeyedWire.TagSize];
        ChunkSeal.Tag(_aes, routingHeader, sealedChunk[..signed], senderId, counter, tag);
        if (!CryptographicOperations.FixedTimeEquals(tag, sealedChunk[signed..])) return KeyedRefusal.BadTag;

        if (!known)
        {
            if (_senders.Count >= MaxSenders) ForgetLeastRecent();
            sender = (new ReplayWindow(), 0);
        }
        sender.Window.Accept(counter);
        _senders[senderId] = (sender.Window, ++_uses);
        chunk = ChunkSeal.HeaderSize..signed;
        return KeyedRefusal.None;
    }

    private void ForgetLeastRecent()
    {
        uint oldest = 0;
        long oldestUse = long.MaxValue;
        foreach (var (id, s) in _senders)
            if (s.LastUse < oldestUse) (oldest, oldestUse) = (id, s.LastUse);
        _senders.Remove(oldest);
    }

    public void Dispose() => _aes.Dispose();
}
