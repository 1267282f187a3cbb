/*
 * Sorts the machine's network interfaces that are up into one reachability value, which by default
 * the configurations registry asks for after a failed fetch, to choose between logging the error
 * and handling the answer's body.
 */
using System.Net.NetworkInformation;

namespace Orvane.Supervisor;

/// <summary>How the platform reports the network can be reached.</summary>
public enum NetworkReachability
{
    NotReachable = 0,
    ReachableViaCarrierDataNetwork = 1,
    ReachableViaLocalAreaNetwork = 2,
}

public static class NetworkReachabilityReport
{
    /// <summary>Local area when an interface that is up is wired or wireless LAN; carrier when only mobile-data links are up.</summary>
    public static NetworkReachability Current()
    {
        try
        {
            if (!NetworkInterface.GetIsNetworkAvailable()) return NetworkReachability.NotReachable;
            bool carrier = false;
            foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (nic.OperationalStatus != OperationalStatus.Up) continue;
                switch (nic.NetworkInterfaceType)
                {
                    // Skipped so that a machine with only loopback up ends as NotReachable instead
                    // of falling to the default case.
                    case NetworkInterfaceType.Loopback:
                    case NetworkInterfaceType.Tunnel:
                        continue;
                    case NetworkInterfaceType.Wwanpp:
                    case NetworkInterfaceType.Wwanpp2:
                    case NetworkInterfaceType.Ppp:
                        // Only remembered, because a later interface can outrank it: Ppp up, then
                        // Ethernet up, gives ReachableViaLocalAreaNetwork.
                        carrier = true;
                        continue;
                    // Every type not listed above counts as local area, and the first one found up
                    // ends the search.
                    default:
                        return NetworkReachability.ReachableViaLocalAreaNetwork;
                }
            }
            return carrier ? NetworkReachability.ReachableViaCarrierDataNetwork : NetworkReachability.NotReachable;
        }
        catch (Exception)
        {
            // A failed query counts as no network, so callers need no handler of their own.
            return NetworkReachability.NotReachable;
        }
    }
}
