namespace Qelvo;

public sealed partial class NetworkDiscovery
{
    /// <summary>This machine's IPv4 address, by the rule every part shares (<see cref="QvNetworkManager.OwnIPAddress"/>).</summary>
    public string LocalIPAddress() => QvNetworkManager.OwnIPAddress();
}
