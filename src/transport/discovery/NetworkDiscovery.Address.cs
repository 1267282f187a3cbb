using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class NetworkDiscovery
{
    private const string NoAddress = "0.0.0.0";

    /// <summary>
    /// This machine's IPv4 address as the discovery service shows it. Interfaces are walked in
    /// platform order; within one, a statically configured address is taken only while nothing
    /// better was found and the walk goes on, while any other address is taken and ends that
    /// interface. The last interface's pick wins; loopback counts like any other. A simulated
    /// device bound to one address is that address.
    /// </summary>
    public string LocalIPAddress()
    {
        if (NetworkSettings.HasLocalAddress) return NetworkSettings.LocalAddress.ToString();
        var candidate = NoAddress;
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                foreach (var ua in ni.GetIPProperties().UnicastAddresses)
                {
                    if (ua.Address.AddressFamily != AddressFamily.InterNetwork || !DnsEligible(ua)) continue;
                    var infinite = InfiniteLifetime(ua);
                    if (infinite == true)
                    {
                        if (candidate == NoAddress) candidate = ua.Address.ToString();
                        continue;
                    }
                    candidate = ua.Address.ToString();
                    break;
                }
            }
        }
        catch (Exception e)
        {
            DebugLog("network discovery: cannot list the network interfaces: " + e.Message);
        }
        return candidate;
    }

    // Only Windows reports these; elsewhere every address counts and its lifetime is unknown.
    private static bool DnsEligible(UnicastIPAddressInformation ua)
    {
        if (!OperatingSystem.IsWindows()) return true;
        try
        {
            return ua.IsDnsEligible;
        }
        catch (PlatformNotSupportedException)
        {
            return true;
        }
    }

    private static bool? InfiniteLifetime(UnicastIPAddressInformation ua)
    {
        if (!OperatingSystem.IsWindows()) return null;
        try
        {
            return ua.AddressValidLifetime == uint.MaxValue;
        }
        catch (PlatformNotSupportedException)
        {
            return null;
        }
    }
}
