using Engine;
using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// The keyed side of a client: with a site key, every text of the console passes this run's <see cref="TextOpener"/>
/// before any handler sees it, and the server is found only through a tagged hail. Without one, nothing here runs.
/// </summary>
public sealed partial class QvClient
{
    /// <summary>The run whose texts this client opens: the one the device's broker tells the console. Set before start.</summary>
    public DeviceRun Run = DeviceRuns.ThisProcess;

    private TextOpener? _textOpener;
    private TaggedExchange? _exchange;
    private KeyedRefusalLog? _textRefusals;
    private KeyedRefusalLog? _hailRefusals;
    // The nonces of the last two search requests: an answer may come just after the next request went out.
    private long _searchNonce, _previousSearchNonce;

    /// <summary>Console texts refused since the start (not keyed, forged, replayed, another run's or an older session's).</summary>
    public long RefusedTextCount => _textRefusals?.Count ?? 0;

    /// <summary>Server hails ignored for not carrying the key.</summary>
    public long RefusedHailCount => _hailRefusals?.Count ?? 0;

    private TaggedExchange Exchange(SiteKey key) => _exchange ??= new TaggedExchange(key, TimeProvider.System);

    /// <summary>Main thread: raises a received text, opened first when keyed; a refused text reaches no handler.</summary>
    private void DeliverText(QvNetworkManager manager, byte[] datagram)
    {
        var payload = datagram.AsSpan(QvDatagram.HeaderLength);
        var key = SiteKey;
        if (key == null)
        {
            manager.OnReceivedStringDataEvent.Invoke(QvDatagram.DecodeText(payload));
            return;
        }
        _textOpener ??= DeviceRuns.OpenerFor(key, Run);
        _textRefusals ??= new KeyedRefusalLog("QvClient: a text");
        var held = _textOpener.Session;
        var refusal = _textOpener.TryOpen(datagram.AsSpan(0, QvDatagram.HeaderLength), payload, out var text);
        if (refusal == KeyedRefusal.StaleSession) ReportStale(held, payload);
        else if (refusal != KeyedRefusal.None) _textRefusals.Refused(ServerIP, refusal);
        if (refusal != KeyedRefusal.None) return;
        if (text == SealedCloseText)
        {
            Interlocked.Exchange(ref _destroy, 1);
            Interlocked.Exchange(ref _stop, 1);
            return;
        }
        manager.OnReceivedStringDataEvent.Invoke(text);
    }

    /// <summary>
    /// A keyed server ends a membership with the close byte as a sealed text: one byte from anyone able to send
    /// from the console's address would otherwise stop this device's stream for good.
    /// </summary>
    internal const string SealedCloseText = "^";

    private KeyedRefusalLog? _closeRefusals;

    /// <summary>Listener: whether the one-byte close ends the membership; keyed, it does not, and is counted.</summary>
    private bool TakesPlainClose(string ip)
    {
        if (SiteKey == null) return true;
        (_closeRefusals ??= new KeyedRefusalLog("QvClient: a plain close")).Refused(ip, KeyedRefusal.NotKeyed);
        return false;
    }

    // Older console sessions said once each: a console restarted with its clock set back is refused until this
    // device restarts, and the two start times say why.
    private readonly HashSet<ConsoleSession> _staleReported = new();

    private void ReportStale(ConsoleSession? held, ReadOnlySpan<byte> payload)
    {
        _textRefusals!.CountOnly();
        if (held == null || TaggedText.PeekSession(payload) is not { } offered) return;
        if (_staleReported.Count >= 64) _staleReported.Clear();
        if (!_staleReported.Add(offered)) return;
        Log.Warning($"QvClient: texts from {ServerIP} are refused: StaleSession (their console session started " +
                    $"{DateTimeOffset.FromUnixTimeMilliseconds(offered.StartUnixMs):u}, before the one this device follows, " +
                    $"started {DateTimeOffset.FromUnixTimeMilliseconds(held.Value.StartUnixMs):u}); restart the device if that console is the site's");
    }

    /// <summary>What a searching client broadcasts: the handshake, or with a key a tagged discovery request.</summary>
    private byte[] SearchDatagram()
    {
        var key = SiteKey;
        if (key == null) return QvDatagram.HandshakeDatagram;
        var request = Exchange(key).Request(KeyedWire.DiscoveryRequest, ReadOnlySpan<byte>.Empty, out var nonce)!;
        Interlocked.Exchange(ref _previousSearchNonce, Interlocked.Exchange(ref _searchNonce, (long)nonce));
        return request;
    }

    /// <summary>
    /// Listener: whether a datagram names its sender as the server to join. Plain, the one-byte handshake does. Keyed,
    /// only a fresh tagged announcement of a server, or a tagged answer to one of this client's last two search
    /// requests: a foreign console's handshake cannot make itself this device's server.
    /// </summary>
    private bool IsServerHail(ReadOnlySpan<byte> datagram, string ip)
    {
        var key = SiteKey;
        bool handshake = datagram.Length == 1 && datagram[0] == QvDatagram.Handshake;
        if (key == null) return handshake;

        KeyedRefusal refusal;
        if (KeyedWire.HasMark(datagram, KeyedWire.DiscoveryAnswer))
        {
            refusal = Exchange(key).TryOpenAnswer(KeyedWire.DiscoveryAnswer, datagram, (ulong)Interlocked.Read(ref _searchNonce), out _);
            if (refusal == KeyedRefusal.Unasked)
                refusal = Exchange(key).TryOpenAnswer(KeyedWire.DiscoveryAnswer, datagram, (ulong)Interlocked.Read(ref _previousSearchNonce), out _);
        }
        else if (KeyedWire.HasMark(datagram, KeyedWire.DiscoveryRequest))
        {
            refusal = Exchange(key).TryOpenRequest(KeyedWire.DiscoveryRequest, datagram, out _, out _);
        }
        else if (handshake)
        {
            refusal = KeyedRefusal.NotKeyed;
        }
        else
        {
            return false;
        }
        if (refusal == KeyedRefusal.None) return true;
        (_hailRefusals ??= new KeyedRefusalLog("QvClient: a server hail")).Refused(ip, refusal, KeyedRefusalLog.ClockDetail(refusal, datagram));
        return false;
    }

}
