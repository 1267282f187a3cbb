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
    private SiteKey? _siteKey = SiteKeySettings.Key;
    private volatile ChunkOpener? _chunkOpener;
    // The opener keeps replay windows; a listener of an older start may still hand over its last datagram.
    private readonly object _openerGate = new();
    private readonly ChunkRefusals _refusals = new();

    /// <summary>The site key chunks must be sealed with; null (no key) takes byte datagrams plain, as ever.</summary>
    public SiteKey? SiteKey
    {
        get => _siteKey;
        set
        {
            if (ReferenceEquals(value, _siteKey)) return;
            _siteKey = value;
            lock (_openerGate)
            {
                _chunkOpener?.Dispose();
                _chunkOpener = value == null ? null : new ChunkOpener(value);
            }
        }
    }

    /// <summary>Byte datagrams refused for their seal since the start.</summary>
    public long RefusedChunks => _refusals.Total;

    /// <summary>Byte datagrams from <paramref name="address"/> refused for <paramref name="why"/>.</summary>
    public long RefusedChunksFrom(string address, KeyedRefusal why) =>
        QvAddress.TryParse(address, out var a) ? _refusals.Count(a, why) : 0;

    private ChunkOpener? Opener => _chunkOpener ??= MakeOpener();

    private ChunkOpener? MakeOpener()
    {
        var key = _siteKey;
        if (key == null) return null;
        lock (_openerGate) return _chunkOpener ??= new ChunkOpener(key);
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
