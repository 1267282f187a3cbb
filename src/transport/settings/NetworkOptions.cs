using System.Globalization;
using System.Net;
using Engine;
using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// The network options every application shares, declared once: the broadcast and local addresses of
/// <see cref="NetworkSettings"/>, and the stream transport's server and client ports.
/// </summary>
public static class NetworkOptions
{
    public const string ServerPort = "server-port";
    public const string ClientPort = "client-port";

    /// <summary>
    /// --broadcast-address and --local-address. A line that parses applies them to <see cref="NetworkSettings"/>;
    /// one not given leaves its setting as it is. <paramref name="broadcastDefault"/> is only what the help says.
    /// </summary>
    public static CommandLine NetworkAddresses(this CommandLine line, IPAddress? broadcastDefault = null) =>
        line.Value(NetworkSettings.BroadcastAddressOption[2..], NetworkSettings.BroadcastAddressVariable,
                (broadcastDefault ?? NetworkSettings.DefaultBroadcastAddress).ToString(), "IPv4 address every broadcast goes to", "ADDRESS")
            .Value(NetworkSettings.LocalAddressOption[2..], NetworkSettings.LocalAddressVariable, null,
                $"IPv4 address device-side sockets bind to (default: {NetworkSettings.DefaultLocalAddress}, any)", "ADDRESS")
            .Check(ApplyAddresses);

    /// <summary>
    /// --site-key FILE: the site's shared key (see doc/site-key.md). A line naming a file that is missing, unreadable,
    /// readable by others or not a key is refused with the reason; a key that loads is set in
    /// <see cref="SiteKeySettings"/> and only its fingerprint is ever logged.
    /// </summary>
    public static CommandLine SiteKeyOption(this CommandLine line) =>
        line.Value(SiteKeySettings.Option[2..], SiteKeySettings.Variable, null,
                "site key file: talk only to the console, services and devices holding the same key (default: none, the plain protocol)", "FILE")
            .Check(ApplySiteKey);

    /// <summary>--server-port: the UDP port of the stream server (the console's end).</summary>
    public static CommandLine ServerPortOption(this CommandLine line, string help = "UDP port the console's stream server listens on") =>
        line.Value(ServerPort, "ORVANE_SERVER_PORT", new QvServerSettings().ServerListenPort.ToString(CultureInfo.InvariantCulture), help, "PORT");

    /// <summary>--client-port: the UDP port the devices' stream clients listen on.</summary>
    public static CommandLine ClientPortOption(this CommandLine line, string help = "UDP port the devices' stream clients listen on") =>
        line.Value(ClientPort, "ORVANE_CLIENT_PORT", new QvClientSettings().ClientListenPort.ToString(CultureInfo.InvariantCulture), help, "PORT");

    /// <summary>An IPv4 address option; <paramref name="address"/> is null when the option is not given.</summary>
    public static bool TryAddress(this CommandLine line, string name, out IPAddress? address, out string error)
    {
        address = null;
        error = string.Empty;
        var text = line.Get(name);
        if (string.IsNullOrWhiteSpace(text)) return true;
        if (NetworkSettings.TryParseIPv4(text, out var ip))
        {
            address = ip;
            return true;
        }
        error = $"{line.Origin(name)}: \"{text}\" is not an IPv4 address";
        return false;
    }

    private static string? ApplySiteKey(CommandLine line)
    {
        var path = line.Get(SiteKeySettings.Option[2..]);
        if (string.IsNullOrWhiteSpace(path)) return null;
        if (!SiteKeyFile.TryLoad(path, out var key, out var reason)) return reason;
        SiteKeySettings.Key = key;
        Log.Info($"{line.App}: {key}");
        return null;
    }

    private static string? ApplyAddresses(CommandLine line)
    {
        if (!line.TryAddress(NetworkSettings.BroadcastAddressOption[2..], out var broadcast, out var error)) return error;
        if (!line.TryAddress(NetworkSettings.LocalAddressOption[2..], out var local, out error)) return error;
        // The default shown in the help is no order: only an address given on the line or in the environment is applied.
        if (line.Has(NetworkSettings.BroadcastAddressOption[2..]) && broadcast != null) NetworkSettings.BroadcastAddress = broadcast;
        if (local != null) NetworkSettings.LocalAddress = local;
        return null;
    }
}
