using System.Net;
using Engine;
using Orvane.Supervisor;
using Qelvo;
using Qelvo.Security;

namespace Orvane.DeviceService;

/// <summary>What the service was asked to do, from its command line and the environment.</summary>
internal sealed class ServiceOptions
{
    public enum StdinWatch
    {
        Auto,
        On,
        Off,
    }

    public string DeviceName = Environment.MachineName;
    public string Product = Engine.Application.ProductName;

    /// <summary>The console to announce to (and to obey even before it answers); null: announce to the broadcast address.</summary>
    public IPAddress? Console;

    /// <summary>Where announcements go without a console address.</summary>
    public IPAddress BroadcastAddress = NetworkSettings.BroadcastAddress;

    /// <summary>The address the service's sockets bind to (any address by default).</summary>
    public IPAddress LocalAddress = NetworkSettings.LocalAddress;

    public int ConsolePort = SupervisionPorts.Announcement;
    public int ServicePort = SupervisionPorts.Service;
    public double AnnounceIntervalSeconds = 1.0;
    public StdinWatch WatchStdin = StdinWatch.Auto;

    /// <summary>Start the supervised program as soon as the service runs.</summary>
    public bool Autostart = true;

    /// <summary>The site key consoles must prove they hold; null, the plain protocol.</summary>
    public SiteKey? Key = SiteKeySettings.Key;

    /// <summary>The supervised program: its path, then its arguments, each one word as given.</summary>
    public List<string> Command = new();

    public const string Usage = "device-service";

    internal static CommandLine Describe() =>
        new CommandLine(Usage,
                "Announces this device to the supervision console and starts, kills or restarts one program on its orders.\n"
                + "The program is --program PATH, or the first word after \"--\"; the words after \"--\" are its arguments:\n"
                + "  device-service [options] [--program PATH] [-- [PROGRAM] ARGUMENTS...]\n"
                + "It is started directly, never through a shell. Orders are obeyed only from a console that answered an\n"
                + "announcement (with --console, only from that address), and only when they name this service's product.\n"
                + "With --site-key, only a console that proves it holds the same key is heard, and only its sealed orders.")
            .Trailing("the program's arguments go after \"--\"")
            .Value("name", "ORVANE_DEVICE_NAME", Environment.MachineName, "device name announced to the console", "NAME")
            .Value("device-name", null, null, "same as --name", "NAME")
            .ProductOption(Engine.Application.ProductName, "product name the START_/KILL_/RESTART_ orders must carry")
            .Value("program", "ORVANE_PROGRAM", null, "path of the supervised program (taken whole, never split into arguments)", "PATH")
            .Value("autostart", "ORVANE_AUTOSTART", "on", "start the program when the service starts: on or off", "on|off")
            .Value("console", "ORVANE_CONSOLE", null, "console address: announce to it alone and obey no other (default: to the broadcast address)", "ADDRESS")
            .AnnouncePortOption("console-port", "ORVANE_CONSOLE_PORT", "UDP port of the console's announcement listener")
            .ServicePortOption("TCP port the orders arrive on")
            .NetworkAddresses()
            .SiteKeyOption()
            .Value("announce-interval", "ORVANE_ANNOUNCE_INTERVAL", "1", "seconds between two announcements", "SECONDS")
            .Value("watch-stdin", "ORVANE_WATCH_STDIN", "auto", "exit when standard input closes: on, off, or auto (on unless it is /dev/null or a file)", "on|off|auto");

    public static string HelpText => Describe().HelpText;

    /// <summary>Null with <paramref name="error"/> set on a bad option; <paramref name="help"/> when --help or --version was asked.</summary>
    public static ServiceOptions? Parse(string[] args, out bool help, out string? error)
    {
        // The program's own arguments are never read as ours, whatever they look like.
        var options = Describe().Read(args, Read, out help, out var reason);
        error = options == null && !help ? reason : null;
        return options;
    }

    internal static ServiceOptions? Read(CommandLine line, out string error)
    {
        var o = new ServiceOptions
        {
            DeviceName = line.Get("device-name") ?? line.Get("name") ?? Environment.MachineName,
            BroadcastAddress = NetworkSettings.BroadcastAddress,
            LocalAddress = NetworkSettings.LocalAddress,
            Key = SiteKeySettings.Key,
        };
        if (o.DeviceName.Length == 0)
        {
            error = "--name must not be empty";
            return null;
        }
        if (!line.TryText(SupervisionOptions.Product, out o.Product, out error)) return null;
        var program = line.Get("program");
        if (!string.IsNullOrEmpty(program)) o.Command.Add(program);
        o.Command.AddRange(line.TrailingWords);
        if (o.Command.Count > 0 && o.Command[0].Length == 0)
        {
            error = "the program path is empty";
            return null;
        }
        if (!line.TryAddress("console", out o.Console, out error)
            || !line.TryInt("console-port", 1, 65535, out o.ConsolePort, out error, "a port number")
            || !line.TryInt("service-port", 1, 65535, out o.ServicePort, out error, "a port number")
            || !line.TryFloat("announce-interval", 0.05f, 3600f, out var interval, out error, " seconds")
            || !line.TrySwitch("autostart", out o.Autostart, out error))
            return null;
        o.AnnounceIntervalSeconds = interval;
        if (string.Equals(line.Get("watch-stdin")?.Trim(), "auto", StringComparison.OrdinalIgnoreCase)) o.WatchStdin = StdinWatch.Auto;
        else if (line.TrySwitch("watch-stdin", out var watch, out _)) o.WatchStdin = watch ? StdinWatch.On : StdinWatch.Off;
        else
        {
            error = $"{line.Origin("watch-stdin")} must be on, off or auto (got \"{line.Get("watch-stdin")}\")";
            return null;
        }
        return o;
    }
}
