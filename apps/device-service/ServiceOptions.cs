using System.Globalization;
using System.Net;
using Engine;
using Orvane.Supervisor;
using Qelvo;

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

    /// <summary>The supervised program: its path, then its arguments, each one word as given.</summary>
    public List<string> Command = new();

    public const string Usage = "device-service";

    private static CommandLine Describe() =>
        new CommandLine(Usage,
                "       device-service [options] [--program PATH] [-- [PROGRAM] ARGUMENTS...]\n"
                + "Announces this device to the supervision console and starts, kills or restarts one program on its orders.\n"
                + "The program is --program PATH, or the first word after \"--\"; the words after \"--\" are its arguments.\n"
                + "It is started directly, never through a shell. Orders are obeyed only from a console that answered an\n"
                + "announcement (with --console, only from that address), and only when they name this service's product.")
            .Value("name", "ORVANE_DEVICE_NAME", Environment.MachineName, "device name announced to the console")
            .Value("device-name", null, null, "same as --name")
            .Value("product", "ORVANE_PRODUCT", Engine.Application.ProductName, "product name the START_/KILL_/RESTART_ orders must carry")
            .Value("program", "ORVANE_PROGRAM", null, "path of the supervised program (taken whole, never split into arguments)")
            .Value("autostart", "ORVANE_AUTOSTART", "on", "start the program when the service starts: on or off")
            .Value("console", "ORVANE_CONSOLE", null, "console address: announce to it alone and obey no other (default: to the broadcast address)")
            .Value("console-port", "ORVANE_CONSOLE_PORT", SupervisionPorts.Announcement.ToString(CultureInfo.InvariantCulture), "UDP port of the console's announcement listener")
            .Value("service-port", "ORVANE_SERVICE_PORT", SupervisionPorts.Service.ToString(CultureInfo.InvariantCulture), "TCP port the orders arrive on")
            .Value("announce-interval", "ORVANE_ANNOUNCE_INTERVAL", "1", "seconds between two announcements")
            .Value("watch-stdin", "ORVANE_WATCH_STDIN", "auto", "exit when standard input closes: on, off, or auto (on unless it is /dev/null or a file)");

    public static string HelpText => Describe().HelpText + string.Join(Environment.NewLine, NetworkSettings.HelpLines) + Environment.NewLine;

    /// <summary>Null with <paramref name="error"/> set on a bad option; <paramref name="help"/> when --help was asked.</summary>
    public static ServiceOptions? Parse(string[] args, out bool help, out string? error)
    {
        help = false;
        int dashes = Array.IndexOf(args, "--");
        var own = dashes >= 0 ? args[..dashes] : args;
        var after = dashes >= 0 ? args[(dashes + 1)..] : Array.Empty<string>();

        // The program's own arguments are never read as ours, whatever they look like.
        if (!NetworkSettings.TryApply(own, out var rest, out error)) return null;
        var line = Describe();
        if (!line.Parse(rest, out var lineError))
        {
            error = lineError;
            return null;
        }
        if (line.HelpRequested)
        {
            help = true;
            return null;
        }
        if (line.Rest.Count > 0)
        {
            error = $"unexpected argument {line.Rest[0]} (the program's arguments go after \"--\")";
            return null;
        }

        var o = new ServiceOptions
        {
            DeviceName = line.Get("device-name") ?? line.Get("name") ?? Environment.MachineName,
            Product = line.Get("product") ?? Engine.Application.ProductName,
            BroadcastAddress = NetworkSettings.BroadcastAddress,
            LocalAddress = NetworkSettings.LocalAddress,
        };
        if (o.DeviceName.Length == 0 || o.Product.Length == 0)
        {
            error = "--name and --product must not be empty";
            return null;
        }
        var program = line.Get("program");
        if (!string.IsNullOrEmpty(program)) o.Command.Add(program);
        o.Command.AddRange(after);
        if (o.Command.Count > 0 && o.Command[0].Length == 0)
        {
            error = "the program path is empty";
            return null;
        }

        var console = line.Get("console");
        if (!string.IsNullOrEmpty(console))
        {
            if (!NetworkSettings.TryParseIPv4(console, out var consoleAddress))
            {
                error = $"--console: \"{console}\" is not an IPv4 address";
                return null;
            }
            o.Console = consoleAddress;
        }
        if (!TryPort(line, "console-port", out o.ConsolePort, out error)) return null;
        if (!TryPort(line, "service-port", out o.ServicePort, out error)) return null;
        var interval = line.GetFloat("announce-interval", float.NaN);
        if (!(interval >= 0.05f && interval <= 3600f))
        {
            error = "--announce-interval must be between 0.05 and 3600 seconds";
            return null;
        }
        o.AnnounceIntervalSeconds = interval;
        if (!TrySwitch(line.Get("autostart"), out o.Autostart))
        {
            error = "--autostart must be on or off";
            return null;
        }
        switch ((line.Get("watch-stdin") ?? "auto").ToLowerInvariant())
        {
            case "auto": o.WatchStdin = StdinWatch.Auto; break;
            case "on" or "true" or "1": o.WatchStdin = StdinWatch.On; break;
            case "off" or "false" or "0": o.WatchStdin = StdinWatch.Off; break;
            default:
                error = "--watch-stdin must be on, off or auto";
                return null;
        }
        return o;
    }

    private static bool TrySwitch(string? text, out bool value)
    {
        switch ((text ?? "on").ToLowerInvariant())
        {
            case "on" or "true" or "1" or "yes": value = true; return true;
            case "off" or "false" or "0" or "no": value = false; return true;
            default: value = false; return false;
        }
    }

    private static bool TryPort(CommandLine line, string name, out int port, out string? error)
    {
        port = line.GetInt(name, -1);
        error = null;
        if (port is > 0 and <= 65535) return true;
        error = $"--{name} must be a port number (1-65535)";
        return false;
    }
}
