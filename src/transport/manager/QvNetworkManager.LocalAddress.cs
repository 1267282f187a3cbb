using System.Net;
using System.Net.NetworkInformation;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class QvNetworkManager
{
    private const string NoAddress = "0.0.0.0";

    /// <summary>One unicast address as the platform reports it: the address, whether it may be registered in DNS, and whether its lifetime is infinite (null when unknown).</summary>
    internal readonly record struct InterfaceAddress(IPAddress Address, bool DnsEligible, bool? InfiniteLifetime);

    /// <summary>The machine's own interface list.</summary>
    internal static readonly Func<IEnumerable<InterfaceAddress>> PlatformAddressSource = PlatformAddresses;

    /// <summary>Where <see cref="LocalIPAddress"/> gets the machine's addresses; tests replace it.</summary>
    internal static Func<IEnumerable<InterfaceAddress>> AddressSource = PlatformAddressSource;

    /// <summary>The cached local IPv4 address; looked up again only while the cache is empty or 3 characters or shorter.</summary>
    public string ReadLocalIPAddress
    {
        get
        {
            if (_localIP == null || _localIP.Length <= 3) _localIP = LocalIPAddress();
            return _localIP;
        }
    }

    /// <summary>
    /// The machine's IPv4 address: the last eligible one listed, except that a statically
    /// configured one does not replace one already found. A simulated device bound to one
    /// address is that address.
    /// </summary>
    public string LocalIPAddress()
    {
        if (!string.IsNullOrEmpty(ClientSettings.LocalAddress) && NetworkType == QvNetworkType.Client &&
            NetworkSettings.TryParseIPv4(ClientSettings.LocalAddress, out var own) && !own.Equals(IPAddress.Any))
            return own.ToString();
        return OwnIPAddress();
    }

    /// <summary>
    /// The one rule for the machine's own IPv4 address, for every part that shows or binds it: the process-wide
    /// local address when one is set, otherwise the last eligible interface address that is neither loopback nor
    /// the any address, a statically configured one not replacing one already found; "0.0.0.0" when there is none.
    /// </summary>
    public static string OwnIPAddress()
    {
        if (NetworkSettings.HasLocalAddress) return NetworkSettings.LocalAddress.ToString();

        var result = NoAddress;
        try
        {
            foreach (var a in AddressSource())
            {
                if (a.Address.AddressFamily != AddressFamily.InterNetwork || !a.DnsEligible) continue;
                var text = a.Address.ToString();
                if (text == "127.0.0.1" || text == NoAddress) continue;
                if (a.InfiniteLifetime == true && result != NoAddress) continue;
                result = text;
            }
        }
        catch (Exception e)
        {
            Log.Warning($"QvNetworkManager: cannot list the network interfaces: {e.Message}");
        }
        return result;
    }

    private static IEnumerable<InterfaceAddress> PlatformAddresses()
    {
        var list = new List<InterfaceAddress>();
        foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
        {
            foreach (var ua in ni.GetIPProperties().UnicastAddresses)
            {
                bool eligible = true;
                bool? infinite = null;
                // Only Windows reports these; elsewhere every address counts and its lifetime is unknown.
                if (OperatingSystem.IsWindows())
                {
                    try
                    {
                        eligible = ua.IsDnsEligible;
                        infinite = ua.AddressValidLifetime == uint.MaxValue;
                    }
                    catch (PlatformNotSupportedException)
                    {
                    }
                }
                list.Add(new InterfaceAddress(ua.Address, eligible, infinite));
            }
        }
        return list;
    }
}
