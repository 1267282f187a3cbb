using System.Net;
using System.Net.Sockets;

namespace Qelvo;

/// <summary>
/// Process-wide network settings shared by every component: the address broadcasts go to, and the
/// local address device-side components bind their sockets to (so that several simulated devices
/// can run on one machine as 127.0.0.2, 127.0.0.3, ... and be told apart by their address).
/// Every application reads them from its command line and from the environment (<see cref="NetworkOptions"/>).
/// </summary>
public static class NetworkSettings
{
    public const string BroadcastAddressOption = "--broadcast-address";
    public const string LocalAddressOption = "--local-address";
    public const string BroadcastAddressVariable = "ORVANE_BROADCAST_ADDRESS";
    public const string LocalAddressVariable = "ORVANE_LOCAL_ADDRESS";

    public static readonly IPAddress DefaultBroadcastAddress = IPAddress.Broadcast;
    public static readonly IPAddress DefaultLocalAddress = IPAddress.Any;

    // Read by worker loops on every send; replaced whole, never mutated.
    private static volatile IPAddress _broadcastAddress = DefaultBroadcastAddress;
    private static volatile IPAddress _localAddress = DefaultLocalAddress;

    /// <summary>Where every broadcast of the system goes (default 255.255.255.255).</summary>
    public static IPAddress BroadcastAddress
    {
        get => _broadcastAddress;
        set => _broadcastAddress = RequireIPv4(value, nameof(BroadcastAddress)) ?? DefaultBroadcastAddress;
    }

    /// <summary>The address device-side sockets bind to (default: any address).</summary>
    public static IPAddress LocalAddress
    {
        get => _localAddress;
        set => _localAddress = RequireIPv4(value, nameof(LocalAddress)) ?? DefaultLocalAddress;
    }

    /// <summary>True when device-side sockets are bound to one specific address.</summary>
    public static bool HasLocalAddress => !_localAddress.Equals(IPAddress.Any);

    /// <summary>Back to the defaults: broadcast to 255.255.255.255, bind to any address.</summary>
    public static void Reset()
    {
        _broadcastAddress = DefaultBroadcastAddress;
        _localAddress = DefaultLocalAddress;
    }

    public static bool TryParseIPv4(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        // Four dotted numbers only: the parser's older forms read "10.1" as 10.0.0.1, an address nobody meant.
        if (text.Trim().Count(c => c == '.') != 3) return false;
        if (!IPAddress.TryParse(text.Trim(), out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return false;
        // Nor leading zeros, which the parser reads as octal ("127.0.0.010" is 127.0.0.8).
        if (ip.ToString() != text.Trim()) return false;
        address = ip;
        return true;
    }

    private static IPAddress? RequireIPv4(IPAddress? value, string what)
    {
        if (value == null) return null;
        if (value.AddressFamily != AddressFamily.InterNetwork)
            throw new ArgumentException($"{what} must be an IPv4 address", what);
        return value;
    }
}
