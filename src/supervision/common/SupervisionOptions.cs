using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

/// <summary>The supervision options the console, the device and the device service share, declared once.</summary>
public static class SupervisionOptions
{
    public const string Product = "product";

    /// <summary>--product: the supervised application's name, which every START_/KILL_/RESTART_ order carries.</summary>
    public static CommandLine ProductOption(this CommandLine line, string defaultName, string help = "product name of the supervised application (START_/KILL_/RESTART_ orders)") =>
        line.Value(Product, "ORVANE_PRODUCT", defaultName, help, "NAME");

    /// <summary>The UDP port the console's announcement listener hears services on; the service calls it --console-port.</summary>
    public static CommandLine AnnouncePortOption(this CommandLine line, string name = "announce-port", string env = "ORVANE_ANNOUNCE_PORT",
        string help = "UDP port device services announce themselves to") =>
        line.Value(name, env, Text(SupervisionPorts.Announcement), help, "PORT");

    public static CommandLine BrokerPortOption(this CommandLine line, string help = "UDP port devices ask for their stream label on") =>
        line.Value("broker-port", "ORVANE_BROKER_PORT", Text(SupervisionPorts.Broker), help, "PORT");

    public static CommandLine ServicePortOption(this CommandLine line, string help = "TCP port of the device supervision services") =>
        line.Value("service-port", "ORVANE_SERVICE_PORT", Text(SupervisionPorts.Service), help, "PORT");

    private static string Text(int port) => port.ToString(CultureInfo.InvariantCulture);
}
