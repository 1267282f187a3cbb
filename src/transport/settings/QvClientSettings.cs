namespace Qelvo;

/// <summary>Author-set client settings of a network manager; <see cref="IsConnected"/> mirrors the client's state.</summary>
public sealed class QvClientSettings
{
    public int ClientListenPort = 3334;
    public bool UseMainThreadSender = true;
    public bool ForceBroadcast;
    public bool AutoNetworkDiscovery = true;

    /// <summary>Fixed server address used when discovery is off; empty becomes "127.0.0.1" at initialisation.</summary>
    public string ServerIP = string.Empty;

    /// <summary>
    /// Address this client's sockets bind to; empty uses <see cref="NetworkSettings.LocalAddress"/>.
    /// Lets several simulated devices live in one process.
    /// </summary>
    public string LocalAddress = string.Empty;

    /// <summary>Status mirror of the client's connected flag.</summary>
    public bool IsConnected;
}
