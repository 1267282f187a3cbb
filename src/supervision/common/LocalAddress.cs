using Qelvo;

namespace Orvane.Supervisor;

/// <summary>The console's own IPv4 address, as shown on its status display.</summary>
public static class LocalAddress
{
    /// <summary>By the rule every part shares (<see cref="QvNetworkManager.OwnIPAddress"/>).</summary>
    public static string Find() => QvNetworkManager.OwnIPAddress();
}
