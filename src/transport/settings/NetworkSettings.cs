using System.Net;
using System.Net.Sockets;

namespace Qelvo;

/// <summary>
/// Process-wide network settings shared by every component: the address broadcasts go to, and the
/// local address device-side components bind their sockets to (so that several simulated devices
/// can run on one machine as 127.0.0.2, 127.0.0.3, ... and be told apart by their address).
/// Every application reads them from its command line and from the environment.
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

    /// <summary>Lines for an application's --help.</summary>
    public static IReadOnlyList<string> HelpLines { get; } = new[]
    {
        $"  {BroadcastAddressOption} ADDR   IPv4 address every broadcast goes to (default {DefaultBroadcastAddress}; env {BroadcastAddressVariable})",
        $"  {LocalAddressOption} ADDR       IPv4 address device-side sockets bind to (default {DefaultLocalAddress}, any; env {LocalAddressVariable})",
    };

    /// <summary>
    /// Applies the environment variables, then the command-line options (which win), and hands
    /// back the arguments that are not ours, in order. Accepts "--option ADDR" and "--option=ADDR".
    /// On a bad value nothing is changed and <paramref name="error"/> says why.
    /// </summary>
    public static bool TryApply(string[] args, out string[] remaining, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var broadcast = _broadcastAddress;
        var local = _localAddress;
        remaining = args;
        error = null;

        if (!TryFromEnvironment(environment, BroadcastAddressVariable, ref broadcast, ref error)) return false;
        if (!TryFromEnvironment(environment, LocalAddressVariable, ref local, ref error)) return false;

        var rest = new List<string>(args.Length);
        for (int i = 0; i < args.Length; i++)
        {
            var arg = args[i];
            string? option = null, value = null;
            foreach (var name in new[] { BroadcastAddressOption, LocalAddressOption })
            {
                if (arg == name)
                {
                    option = name;
                    if (i + 1 >= args.Length)
                    {
                        error = $"{name} needs an IPv4 address";
                        return false;
                    }
                    value = args[++i];
                }
                else if (arg.StartsWith(name + "=", StringComparison.Ordinal))
                {
                    option = name;
                    value = arg[(name.Length + 1)..];
                }
                if (option != null) break;
            }
            if (option == null)
            {
                rest.Add(arg);
                continue;
            }
            if (!TryParseIPv4(value, out var ip))
            {
                error = $"{option}: \"{value}\" is not an IPv4 address";
                return false;
            }
            if (option == BroadcastAddressOption) broadcast = ip;
            else local = ip;
        }

        _broadcastAddress = broadcast;
        _localAddress = local;
        remaining = rest.ToArray();
        return true;
    }

    public static bool TryParseIPv4(string? text, out IPAddress address)
    {
        address = IPAddress.None;
        if (string.IsNullOrWhiteSpace(text)) return false;
        if (!IPAddress.TryParse(text.Trim(), out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return false;
        address = ip;
        return true;
    }

    private static bool TryFromEnvironment(Func<string, string?> environment, string variable, ref IPAddress target, ref string? error)
    {
        var text = environment(variable);
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (!TryParseIPv4(text, out var ip))
        {
            error = $"{variable}: \"{text}\" is not an IPv4 address";
            return false;
        }
        target = ip;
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
