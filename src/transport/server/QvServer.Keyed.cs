using System.Net.Sockets;
using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// The keyed side of a server: with a site key, every text to a device is sealed for that device's run, the
/// announcement is a tagged hail, and a tagged discovery request gets a tagged answer. Without one, nothing here runs.
/// </summary>
public sealed partial class QvServer
{
    private ConsoleTextSeals? _textSeals;
    private TaggedExchange? _exchange;
    private KeyedRefusalLog? _discoveryRefusals;
    // Addresses told once that no text goes to them until their run is known; forgotten once one goes.
    private readonly HashSet<string> _unsealedLogged = new();

    /// <summary>The sealers of this console's texts; by default those every endpoint of the process with this key shares.</summary>
    public ConsoleTextSeals? TextSeals
    {
        get => _textSeals ??= ConsoleTextSeals.For(SiteKey);
        set => _textSeals = value;
    }

    /// <summary>Discovery requests refused since the start.</summary>
    public long RefusedDiscoveryCount => _discoveryRefusals?.Count ?? 0;

    private TaggedExchange Exchange(SiteKey key) => _exchange ??= new TaggedExchange(key, TimeProvider.System);

    /// <summary>
    /// Keyed: one sealed datagram per device the text goes to, each under its own counter, queued as a targeted
    /// packet. The datagram keeps the send type the caller asked for, since the device's opener checks it. A device
    /// whose run is not known yet gets nothing: a plain text would be refused there anyway.
    /// </summary>
    private void QueueSealedText(ConsoleTextSeals seals, string? text, QvSendType typeByte, string? targetIP)
    {
        text ??= string.Empty;
        if (targetIP == null)
        {
            foreach (var ip in ConnectedIPs) QueueSealedTextFor(seals, text, typeByte, ip);
        }
        // The sender finds no client under a target that is no address; the plain road drops it the same way.
        else if (QvAddress.TryParse(targetIP, out _))
        {
            QueueSealedTextFor(seals, text, typeByte, targetIP);
        }
    }

    private void QueueSealedTextFor(ConsoleTextSeals seals, string text, QvSendType typeByte, string ip)
    {
        var datagram = seals.SealDatagram(ip, (byte)typeByte, text);
        if (datagram != null)
        {
            lock (_unsealedLogged) _unsealedLogged.Remove(ip);
            _appendQueueSendPacket.Enqueue(new QvPacket(datagram, null, QvSendType.TargetIP, ip));
            return;
        }
        if (seals.RunOf(ip) != null)
        {
            DebugLog($"QvServer: a text of {text.Length} characters is too long to seal; not sent to {ip}");
            return;
        }
        bool first;
        lock (_unsealedLogged) first = _unsealedLogged.Add(ip);
        if (first) DebugLog($"QvServer: no run of {ip} is known yet (its keyed broker request has not come), so no text is sent to it");
    }

    /// <summary>
    /// The close for one client: the close byte, or, keyed and with the device's run known, the close sealed as a
    /// text for that run, the only close a keyed device takes.
    /// </summary>
    private byte[] CloseDatagramFor(string? ip) =>
        ip != null && TextSeals?.SealDatagram(ip, (byte)QvSendType.TargetIP, QvClient.SealedCloseText) is { } sealedClose
            ? sealedClose
            : QvDatagram.CloseDatagram;

    /// <summary>What the announcement routine broadcasts: the handshake, or with a key a tagged hail.</summary>
    private byte[] AnnouncementDatagram()
    {
        var key = SiteKey;
        return key == null
            ? QvDatagram.HandshakeDatagram
            : Exchange(key).Request(KeyedWire.DiscoveryRequest, ReadOnlySpan<byte>.Empty, out _)!;
    }

    /// <summary>
    /// Listener: a tagged discovery request is answered, echoing its nonce, at the requester's client port, and goes
    /// no further; one that does not pass gets no answer. True when the datagram was such a request.
    /// </summary>
    private bool TryAnswerDiscovery(ReadOnlySpan<byte> datagram, uint address, Socket socket)
    {
        var key = SiteKey;
        if (key == null || !KeyedWire.HasMark(datagram, KeyedWire.DiscoveryRequest)) return false;
        var exchange = Exchange(key);
        var refusal = exchange.TryOpenRequest(KeyedWire.DiscoveryRequest, datagram, out _, out var nonce);
        if (refusal != KeyedRefusal.None)
        {
            (_discoveryRefusals ??= new KeyedRefusalLog("QvServer: a discovery request")).Refused(QvAddress.ToText(address), refusal,
                KeyedRefusalLog.ClockDetail(refusal, datagram));
            return true;
        }
        try
        {
            socket.SendTo(exchange.Answer(KeyedWire.DiscoveryAnswer, nonce, ReadOnlySpan<byte>.Empty)!, SocketFlags.None,
                QvAddress.ToSocketAddress(QvAddress.ToIPAddress(address), ClientListenPort));
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            DebugLog($"QvServer: the discovery answer to {QvAddress.ToText(address)} failed: {e.Message}");
        }
        return true;
    }
}
