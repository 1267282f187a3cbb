using Engine;
using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// With a site key, the listener checks every byte datagram's seal before anything else sees it: one that passes is
/// queued as the plain datagram it carries (header and chunk, the seal dropped), so the decoders, the relay and the
/// raw event read it as ever; any other is dropped, counted and reported (<see cref="ChunkRefusals"/>). Without a
/// key, nothing here runs.
/// </summary>
public sealed partial class QvServer
{
    // The listener's (one thread at a time); made again when the key changes. A listener of an older start may still
    // hand over its last datagram, so the opener's replay windows are used under a gate.
    private volatile KeyedOpener? _chunkOpener;
    private readonly object _openerGate = new();
    private readonly ChunkRefusals _refusals = new();

    private sealed record KeyedOpener(SiteKey Key, ChunkOpener Opener);

    /// <summary>Byte datagrams refused for their seal since the start.</summary>
    public long RefusedChunks => _refusals.Total;

    /// <summary>Byte datagrams from <paramref name="address"/> refused for <paramref name="why"/>.</summary>
    public long RefusedChunksFrom(string address, KeyedRefusal why) =>
        QvAddress.TryParse(address, out var a) ? _refusals.Count(a, why) : 0;

    private ChunkOpener? Opener
    {
        get
        {
            var key = SiteKey;
            if (key == null) return null;
            var current = _chunkOpener;
            if (current != null && ReferenceEquals(current.Key, key)) return current.Opener;
            lock (_openerGate)
            {
                current = _chunkOpener;
                if (current == null || !ReferenceEquals(current.Key, key))
                {
                    current?.Opener.Dispose();
                    _chunkOpener = current = new KeyedOpener(key, new ChunkOpener(key));
                }
                return current.Opener;
            }
        }
    }

    /// <summary>
    /// Listener: queues a received data datagram for the main thread, opened first when keyed. False when a keyed
    /// server refused it: then it counts for nothing, not even as a sign of life of its sender.
    /// </summary>
    private bool TryQueueData(ReadOnlySpan<byte> datagram, uint address)
    {
        bool skips = datagram[1] == (byte)QvSendType.Others;
        var opener = datagram[0] == QvDatagram.KindBytes ? Opener : null;
        if (opener == null)
        {
            if (TryReserveReceived(address)) _appendQueueReceivedPacket.Enqueue(QvReceivedDatagram.Rent(datagram, address, skips));
            return true;
        }

        int header = datagram[1] == (byte)QvSendType.TargetIP ? QvDatagram.TargetedHeaderLength : QvDatagram.HeaderLength;
        KeyedRefusal why;
        Range chunk = default;
        if (datagram.Length < header)
            why = KeyedRefusal.BadLength;
        else
            lock (_openerGate) why = opener.TryOpen(datagram[..header], datagram[header..], out chunk);
        if (why != KeyedRefusal.None)
        {
            if (_refusals.Note(address, why, Time.TickCount) is { } line) Log.Warning(line);
            return false;
        }
        if (TryReserveReceived(address))
            _appendQueueReceivedPacket.Enqueue(QvReceivedDatagram.Rent(datagram[..header], datagram[header..][chunk], address, skips));
        return true;
    }
}
