using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>
/// Turns each device announcement into a registry entry with its own <see cref="TCPClient"/> on
/// this object, and drops the entry when that connection ends. Main thread only.
/// </summary>
public sealed partial class TCPClientManager : Component
{
    public SO_SupervisorClients? m_SupervisorClients;

    /// <summary>Set to the number of registry entries whenever this component adds or drops one.</summary>
    public SO_Int? m_SupervisorClientsCount;

    /// <summary>TCP port of the device supervision services.</summary>
    public int m_ServicePort = SupervisionPorts.Service;

    protected override void OnStart()
    {
        if (m_SupervisorClients == null) return;
        // Each console run begins without devices; the status map is kept.
        m_SupervisorClients.m_Clients = new Dictionary<string, SupervisionClient>(StringComparer.Ordinal);
        m_SupervisorClients.PublishRegisteredIPs();
    }

    protected override void OnDestroy()
    {
        ForgetPairings();
        if (m_SupervisorClients?.m_Clients == null) return;
        m_SupervisorClients.m_Clients.Clear();
        m_SupervisorClients.PublishRegisteredIPs();
    }

    /// <summary>Adds a device from its announcement, "IP;device name". A known IP keeps its first name.</summary>
    public void RegisterClient(string clientInfo)
    {
        var registry = m_SupervisorClients;
        if (registry == null || clientInfo == null) return;
        // The name is everything after the first ";", so a name holding ";" arrives whole.
        int separator = clientInfo.IndexOf(';');
        if (separator < 0) return;
        var ip = clientInfo[..separator];
        var deviceName = clientInfo[(separator + 1)..];
        registry.m_Clients ??= new Dictionary<string, SupervisionClient>(StringComparer.Ordinal);
        if (registry.m_Clients.ContainsKey(ip)) return;
        if (SiteKey is { } key)
        {
            BeginPairing(ip, deviceName, key);
            return;
        }

        var client = TCPClient.CreateComponent(SceneObject, ip, m_ServicePort);
        client.m_SiteKey = null;
        client.m_OnClientConnectedEvent.AddListener(OnConnectionOpened);
        client.m_OnClientClosedEvent.AddListener(closedIP => OnClientClosed(client, closedIP));
        Register(registry, ip, deviceName, client);
    }

    private void Register(SO_SupervisorClients registry, string ip, string deviceName, TCPClient client)
    {
        Log.Info("Register : " + LogText.Sanitize(ip) + " [" + LogText.Sanitize(deviceName) + "]");
        registry.m_Clients[ip] = new SupervisionClient(ip, deviceName, client);
        registry.m_NotPaired.Remove(ip);
        registry.m_ClientStatus ??= new Dictionary<string, SupervisionClientStatus>(StringComparer.Ordinal);
        registry.m_ClientStatus[ip] = SupervisionClientStatus.IDLE;
        registry.PublishRegisteredIPs();
        UpdateCount();
    }

    public void OnConnectionOpened(string clientIP) => Log.Info("Client : " + LogText.Sanitize(clientIP) + " is connected");

    /// <summary>Drops the device of this IP: its connection component goes, its status entry stays.</summary>
    public void OnConnectionClosed(string clientIP)
    {
        var clients = m_SupervisorClients?.m_Clients;
        if (clients == null || clientIP == null || !clients.TryGetValue(clientIP, out var entry)) return;
        if (entry.m_TcpClient != null) Objects.Destroy(entry.m_TcpClient);
        clients.Remove(clientIP);
        m_SupervisorClients!.PublishRegisteredIPs();
        UpdateCount();
    }

    // A connection that was replaced (its entry removed elsewhere, the device registered again)
    // must not drop the newer entry when it finally closes.
    private void OnClientClosed(TCPClient client, string clientIP)
    {
        var clients = m_SupervisorClients?.m_Clients;
        if (clients != null && clients.TryGetValue(clientIP, out var entry) && entry.m_TcpClient != client)
        {
            Objects.Destroy(client);
            return;
        }
        OnConnectionClosed(clientIP);
    }

    private void UpdateCount()
    {
        if (m_SupervisorClientsCount != null)
            m_SupervisorClientsCount.Value = m_SupervisorClients?.m_Clients?.Count ?? 0;
    }
}
