using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// With a site key, every byte datagram this client queues carries its payload sealed (<see cref="ChunkSeal"/>), so
/// that a keyed console shows only chunks made with the site's key. Without one, nothing here touches a datagram.
/// Texts are not sealed here.
/// </summary>
public sealed partial class QvClient
{
    // Queueing runs on the main thread, and so does every seal. One sealer per key for the client's life: all its
    // encoders share one sender id and one counter, which the console's replay window follows.
    private ChunkSealer? _chunkSealer;
    private SiteKey? _sealerKey;

    /// <summary>Where the payload of a pooled datagram is written: behind the data header, and behind the seal's header when keyed.</summary>
    internal int PooledPayloadOffset => QvDatagram.HeaderLength + (SiteKey == null ? 0 : ChunkSeal.HeaderSize);

    /// <summary>What a pooled datagram holds beside its payload.</summary>
    internal int PooledRoom => QvDatagram.HeaderLength + (SiteKey == null ? 0 : ChunkSeal.Overhead);

    private ChunkSealer? Sealer
    {
        get
        {
            var key = SiteKey;
            if (key == null) return null;
            if (!ReferenceEquals(key, _sealerKey))
            {
                _chunkSealer?.Dispose();
                _chunkSealer = new ChunkSealer(key);
                _sealerKey = key;
            }
            return _chunkSealer;
        }
    }

    // A forced broadcast leaves with byte 1 set to Server (the sender's rule); the seal covers what goes on the wire.
    private byte WireType(byte type) =>
        ForceBroadcast && type != (byte)QvSendType.TargetIP ? (byte)QvSendType.Server : type;

    private byte[] BuildBytes(QvSendType type, ReadOnlySpan<byte> payload)
    {
        var sealer = Sealer;
        if (sealer == null) return QvDatagram.Build(QvDatagram.KindBytes, type, payload);
        var d = new byte[QvDatagram.HeaderLength + ChunkSeal.Overhead + payload.Length];
        d[0] = QvDatagram.KindBytes;
        d[1] = WireType((byte)type);
        sealer.Seal(d.AsSpan(0, QvDatagram.HeaderLength), payload, d.AsSpan(QvDatagram.HeaderLength));
        return d;
    }

    private byte[] BuildAddressedBytes(uint target, ReadOnlySpan<byte> payload)
    {
        var sealer = Sealer;
        if (sealer == null) return QvDatagram.BuildAddressed(QvDatagram.KindBytes, target, payload);
        var d = new byte[QvDatagram.TargetedHeaderLength + ChunkSeal.Overhead + payload.Length];
        QvDatagram.BuildAddressed(QvDatagram.KindBytes, target, ReadOnlySpan<byte>.Empty).CopyTo(d, 0);
        sealer.Seal(d.AsSpan(0, QvDatagram.TargetedHeaderLength), payload, d.AsSpan(QvDatagram.TargetedHeaderLength));
        return d;
    }

    /// <summary>
    /// Seals in place a pooled datagram whose payload was written at <see cref="PooledPayloadOffset"/>;
    /// <paramref name="length"/> grows by the tag. False when the buffer has no room for it.
    /// </summary>
    private bool TrySealPooled(byte[] buffer, ref int length)
    {
        var sealer = Sealer;
        if (sealer == null) return true;
        buffer[1] = WireType(buffer[1]);
        int sealedLength = SealInPlace(sealer, buffer, length);
        if (sealedLength == 0)
        {
            DebugLog($"QvClient: a pooled datagram of {length} bytes has no room for its seal; dropped");
            return false;
        }
        length = sealedLength;
        return true;
    }

    /// <summary>
    /// Seals the payload of the first <paramref name="length"/> bytes of a datagram, written behind its 2-byte data
    /// header and the room for the seal's header; the sealed datagram's length, or 0 when the buffer is too short.
    /// </summary>
    internal static int SealInPlace(ChunkSealer sealer, byte[] buffer, int length)
    {
        const int from = QvDatagram.HeaderLength + ChunkSeal.HeaderSize;
        int n = length - from;
        if (n < 0 || buffer.Length < length + KeyedWire.TagSize) return 0;
        int sealedLength = sealer.Seal(buffer.AsSpan(0, QvDatagram.HeaderLength), buffer.AsSpan(from, n), buffer.AsSpan(QvDatagram.HeaderLength));
        return sealedLength == 0 ? 0 : QvDatagram.HeaderLength + sealedLength;
    }
}
