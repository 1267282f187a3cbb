using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace Orvane.Supervisor;

/// <summary>The console's own IPv4 address, as shown on its status display.</summary>
public static class LocalAddress
{
    /// <summary>
    /// Walks the interfaces in platform order. Within one interface the first leased address
    /// (or the first address when the platform cannot tell leases apart) wins; a later
    /// interface's leased address replaces an earlier choice; a permanent address is only taken
    /// when nothing was chosen yet.
    /// </summary>
    public static string Find()
    {
        IPAddress chosen = IPAddress.Any;
        bool any = false;
        try
        {
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                UnicastIPAddressInformationCollection addresses;
                try { addresses = nic.GetIPProperties().UnicastAddresses; }
                catch (NetworkInformationException) { continue; }
                foreach (var info in addresses)
                {
                    if (info.Address.AddressFamily != AddressFamily.InterNetwork || !IsEligible(info)) continue;
                    if (IsLeasedOrUnknown(info))
                    {
                        chosen = info.Address;
                        any = true;
                        break;
                    }
                    if (!any)
                    {
                        chosen = info.Address;
                        any = true;
                    }
                }
            }
        }
        catch (Exception e)
        {
            Log.Warning("Cannot list the network interfaces: " + e.Message);
        }
        return chosen.ToString();
    }

    private static bool IsEligible(UnicastIPAddressInformation info)
    {
        try
        {
            return OperatingSystem.IsWindows() ? info.IsDnsEligible : DefaultEligibility(info.Address);
        }
        catch (PlatformNotSupportedException)
        {
            return DefaultEligibility(info.Address);
        }
    }

    // Where the platform has no notion of name registration, loopback and link-local addresses are
    // the ones a name service would refuse.
    private static bool DefaultEligibility(IPAddress address)
    {
        if (IPAddress.IsLoopback(address)) return false;
        var b = address.GetAddressBytes();
        return !(b[0] == 169 && b[1] == 254);
    }

    private static bool IsLeasedOrUnknown(UnicastIPAddressInformation info)
    {
        try
        {
            if (!OperatingSystem.IsWindows()) return true;
            return info.AddressValidLifetime != uint.MaxValue;
        }
        catch (PlatformNotSupportedException)
        {
            return true;
        }
    }
}
