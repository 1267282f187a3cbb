using Engine;
using Qelvo.Security;

namespace Orvane.Supervisor;

/// <summary>
/// With a site key a device is registered only once its service proved, over the command connection, that it
/// holds the key: until then it has no registry entry, so no tile, no stream number and no orders. A service that
/// does not prove it is "Not paired", logged once per device; its next announcement tries again.
/// </summary>
public sealed partial class TCPClientManager
{
    /// <summary>The key services must prove they hold; null, the plain protocol. Taken when the manager is made.</summary>
    public SiteKey? SiteKey { get; set; } = SiteKeySettings.Key;

    /// <summary>How long each service has to prove the key once connected.</summary>
    public int m_HandshakeTimeoutMilliseconds = TCPClient.DefaultHandshakeTimeoutMilliseconds;

    /// <summary>Bounds the "Not paired" lines already written, one per device address.</summary>
    public const int MaxNotPairedRemembered = 4096;

    /// <summary>A service that did not pair is tried again at an announcement this long after, not at every one.</summary>
    public const double PairingRetrySeconds = 5;

    private readonly Dictionary<string, (string DeviceName, TCPClient Client)> _pairing = new(StringComparer.Ordinal);
    private readonly Dictionary<string, double> _retryAfter = new(StringComparer.Ordinal);
    private readonly HashSet<string> _notPairedLogged = new(StringComparer.Ordinal);

    /// <summary>Devices whose command connection is still proving the key.</summary>
    public int PairingCount => _pairing.Count;

    private void BeginPairing(string ip, string deviceName, SiteKey key)
    {
        if (_pairing.ContainsKey(ip)) return;
        if (_retryAfter.TryGetValue(ip, out var after) && Time.RealtimeSinceStartupAsDouble < after) return;
        var client = TCPClient.CreateComponent(SceneObject, ip, m_ServicePort);
        client.m_SiteKey = key;
        client.m_HandshakeTimeoutMilliseconds = m_HandshakeTimeoutMilliseconds;
        _pairing[ip] = (deviceName, client);
        client.m_OnClientConnectedEvent.AddListener(_ => OnPaired(client, ip));
        client.m_OnPairingFailedEvent.AddListener(why => OnPairingFailed(client, ip, why));
        client.m_OnClientClosedEvent.AddListener(closedIP => OnClientClosed(client, closedIP));
    }

    private void OnPaired(TCPClient client, string ip)
    {
        var registry = m_SupervisorClients;
        if (!_pairing.TryGetValue(ip, out var pending) || pending.Client != client || registry?.m_Clients == null)
        {
            Objects.Destroy(client);
            return;
        }
        _pairing.Remove(ip);
        if (registry.m_Clients.ContainsKey(ip))
        {
            Objects.Destroy(client);
            return;
        }
        Register(registry, ip, pending.DeviceName, client);
        OnConnectionOpened(ip);
    }

    private void OnPairingFailed(TCPClient client, string ip, string why)
    {
        if (_pairing.TryGetValue(ip, out var pending) && pending.Client == client) _pairing.Remove(ip);
        Objects.Destroy(client);
        // An empty reason is a service that could not be reached, which is no news about pairing.
        if (why.Length == 0) return;
        if (_retryAfter.Count >= MaxNotPairedRemembered) _retryAfter.Clear();
        _retryAfter[ip] = Time.RealtimeSinceStartupAsDouble + PairingRetrySeconds;
        m_SupervisorClients?.NoteNotPaired(ip, pending.DeviceName ?? string.Empty, why, Time.RealtimeSinceStartupAsDouble);
        if (_notPairedLogged.Contains(ip)) return;
        if (_notPairedLogged.Count < MaxNotPairedRemembered) _notPairedLogged.Add(ip);
        Log.Warning("Not paired : " + LogText.Sanitize(ip) + " [" + LogText.Sanitize(pending.DeviceName ?? string.Empty) + "], " + why + "; it is not registered");
    }

    /// <summary>
    /// Lists a device whose announcement a keyed listener refused, from "IP;why;device name" (the listener's
    /// <see cref="UDPListener.GetNotPaired_Event"/>); the listener has logged it already.
    /// </summary>
    public void NoteNotPaired(string info)
    {
        var parts = info?.Split(';', 3);
        if (parts == null || parts.Length < 3 || m_SupervisorClients == null) return;
        m_SupervisorClients.NoteNotPaired(parts[0], parts[2], parts[1], Time.RealtimeSinceStartupAsDouble);
    }

    protected override void OnTick()
    {
        var registry = m_SupervisorClients;
        if (registry == null || registry.m_NotPaired.Count == 0) return;
        double now = Time.RealtimeSinceStartupAsDouble;
        if (now < _nextNotPairedSweep) return;
        _nextNotPairedSweep = now + 1;
        registry.ForgetSilentNotPaired(now);
    }

    private double _nextNotPairedSweep;

    private void ForgetPairings()
    {
        foreach (var (_, pending) in _pairing) Objects.Destroy(pending.Client);
        _pairing.Clear();
    }
}
