using System.Globalization;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleApp;

/// <summary>What the console was asked to do, from its command line and the environment.</summary>
internal sealed class ConsoleOptions
{
    public const string Usage = "OrvaneConsole";

    /// <summary>Viewer mode: one picture per stream label, no supervision.</summary>
    public bool Viewer;

    public List<int> ViewerLabels = new();

    public string Product = Application.ProductName;

    public int ServerPort = 3333;
    public int ClientPort = 3334;
    public int AnnouncePort = SupervisionPorts.Announcement;
    public int BrokerPort = SupervisionPorts.Broker;
    public int ServicePort = SupervisionPorts.Service;

    /// <summary>Frames to run before quitting; 0: until the window closes.</summary>
    public int Frames;

    /// <summary>PNG of the window written when the run ends; null: none.</summary>
    public string? Screenshot;

    /// <summary>The custom device names file; null: the one in the persistent data folder.</summary>
    public string? NamesFile;

    public bool AutoQuality = true;

    /// <summary>Take the devices' parity chunks and rebuild lost chunks from them ("--parity auto"); off ignores them.</summary>
    public bool Parity = true;

    /// <summary>A file (or FIFO) of orders to carry out as they are read; null: none. For tests.</summary>
    public string? Script;

    /// <summary>A file that gets one line per frame taken and picture shown, for fault tests; null: none.</summary>
    public string? FrameLog;

    /// <summary>Where screenshots and recordings go; null: the user's pictures folder.</summary>
    public string? CapturesDir;

    public int Width = 1280;
    public int Height = 720;

    /// <summary>Where the network map comes from: a file, "packed" (Config/NetworkMap.json), "service" or "none".</summary>
    public string NetworkMap = NetworkMapFromService;

    public const string NetworkMapFromService = "service";
    public const string NetworkMapPacked = "packed";
    public const string NoNetworkMap = "none";

    /// <summary>Received megabits per second the automatic quality by tile size may ask for in all.</summary>
    public float QualityBudgetMegabits = AutoQualityChooser.DefaultBudgetMegabits;

    /// <summary>The budget came from the command line or the environment: it wins over the one set in the window last time.</summary>
    public bool QualityBudgetGiven;

    /// <summary>With auto quality on, also ask each mosaic tile's device for a quality that suits the tile's size.</summary>
    public bool TileSizeQuality;

    /// <summary>Where to write a new site key before exiting; null: run the console.</summary>
    public string? NewSiteKey;

    private static CommandLine Describe() =>
        new CommandLine(Usage,
                "Supervision console: a mosaic of the live views of the devices on the network, with start, kill,\n"
                + "restart and quality orders to the selected devices. With --viewer LABEL... it only shows the streams of\n"
                + "the given labels (stream numbers), each with its frame rate.")
            .Positional()
            .Section(["Orders of --script, one a line:", .. OrderScript.Orders.Split('\n')])
            .FlagWithOptionalValue("viewer", "ORVANE_VIEWER", null, "viewer mode: the stream labels to show follow it, as words or comma-separated", "LABEL")
            .ProductOption(Application.ProductName)
            .ServerPortOption("UDP port the stream server listens on")
            .ClientPortOption()
            .AnnouncePortOption()
            .BrokerPortOption()
            .ServicePortOption()
            .NetworkAddresses()
            .SiteKeyOption()
            .Value("frames", "ORVANE_FRAMES", "0", "quit after this many frames (0: run until the window closes)")
            .Value("screenshot", "ORVANE_SCREENSHOT", null, "write a PNG of the window to this path when the run ends")
            .Value("names-file", "ORVANE_NAMES_FILE", null, "custom device names file (default: CustomDeviceNames.txt in the user data folder)")
            .Value("auto-quality", "ORVANE_AUTO_QUALITY", "on", "ask for MEDIUM quality in full screen and ULTRA_LOW after it: on or off", "on|off")
            .Value("parity", "ORVANE_CONSOLE_PARITY", "auto", "parity chunks from the devices: auto rebuilds lost chunks from them, off ignores them", "auto|off")
            .Value("script", "ORVANE_SCRIPT", null, "for tests: carry out the orders of this file or FIFO as they are read (orders below)")
            .Value("frame-log", "ORVANE_FRAME_LOG", null, "for tests: write to this file a line per frame a tile takes (with its digest) and per picture shown")
            .Value("captures-dir", "ORVANE_CAPTURES_DIR", null, "screenshots and recordings of device streams go to this folder (default: the user's pictures folder)")
            .Value("width", "ORVANE_WIDTH", "1280", "window width in pixels")
            .Value("height", "ORVANE_HEIGHT", "720", "window height in pixels")
            .Value("network-map", "ORVANE_NETWORK_MAP", NetworkMapFromService, "the devices expected on the network: a JSON file (format in the README), packed (Config/NetworkMap.json), service (the configuration service) or none")
            .Value("tile-quality", "ORVANE_TILE_QUALITY", "off", "with auto quality on, also ask each device for the quality that suits its tile's size: on or off (the demo turns it on)")
            .Value("quality-budget", "ORVANE_QUALITY_BUDGET", "40", "received megabits per second the automatic quality by tile size may ask for in all (without it: the value last set in the window)")
            .Value("new-site-key", null, null, "write a new site key to FILE (owner-only, never over an existing file) and exit", "FILE");

    public static string HelpText => Describe().HelpText;

    /// <summary>Null with <paramref name="error"/> set on a bad option; <paramref name="help"/> when --help or --version was asked.</summary>
    public static ConsoleOptions? Parse(string[] args, out bool help, out string? error)
    {
        var options = Describe().Read(args, Read, out help, out var reason);
        error = options == null && !help ? reason : null;
        return options;
    }

    /// <summary>For the console's start: its options, or null with the exit code when the help, the version or a refusal ends the run.</summary>
    internal static ConsoleOptions? Start(string[] args, out int exitCode) => Describe().Start(args, Read, out exitCode);

    private static ConsoleOptions? Read(CommandLine line, out string error)
    {
        error = string.Empty;

        var o = new ConsoleOptions
        {
            Viewer = line.Has("viewer"),
            Product = line.Get("product") ?? Application.ProductName,
            Screenshot = NullIfEmpty(line.Get("screenshot")),
            NamesFile = NullIfEmpty(line.Get("names-file")),
            Script = NullIfEmpty(line.Get("script")),
            FrameLog = NullIfEmpty(line.Get("frame-log")),
            CapturesDir = NullIfEmpty(line.Get("captures-dir")),
            NewSiteKey = NullIfEmpty(line.Get("new-site-key")),
        };
        if (o.Product.Length == 0)
        {
            error = "--product must not be empty";
            return null;
        }
        var words = new List<string>();
        var viewerValue = line.Get("viewer");
        if (o.Viewer && viewerValue != null && viewerValue != "1") words.Add(viewerValue);
        words.AddRange(line.Rest);
        foreach (var word in words)
        {
            if (!o.Viewer)
            {
                error = $"unexpected argument {word} (stream labels go with --viewer)";
                return null;
            }
            foreach (var piece in word.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
            {
                if (!int.TryParse(piece, NumberStyles.Integer, CultureInfo.InvariantCulture, out var label))
                {
                    error = $"--viewer: \"{piece}\" is not a stream label (a whole number)";
                    return null;
                }
                o.ViewerLabels.Add(label);
            }
        }
        if (o.Viewer && o.ViewerLabels.Count == 0)
        {
            error = "--viewer needs at least one stream label, e.g. --viewer 40012 40013";
            return null;
        }
        if (!TryPort(line, "server-port", out o.ServerPort, out error)) return null;
        if (!TryPort(line, "client-port", out o.ClientPort, out error)) return null;
        if (!TryPort(line, "announce-port", out o.AnnouncePort, out error)) return null;
        if (!TryPort(line, "broker-port", out o.BrokerPort, out error)) return null;
        if (!TryPort(line, "service-port", out o.ServicePort, out error)) return null;
        if (o.AnnouncePort == o.BrokerPort)
        {
            // A broker request arriving at the announcement listener would register as a device.
            error = "--announce-port and --broker-port must differ";
            return null;
        }
        if (!TryRange(line, "frames", 0, int.MaxValue, out o.Frames, out error)) return null;
        if (!TryRange(line, "width", 160, 16384, out o.Width, out error)) return null;
        if (!TryRange(line, "height", 120, 16384, out o.Height, out error)) return null;
        o.NetworkMap = NullIfEmpty(line.Get("network-map")) ?? NetworkMapFromService;
        var budget = line.Get("quality-budget");
        o.QualityBudgetGiven = line.Has("quality-budget");
        if (!float.TryParse(budget, NumberStyles.Float, CultureInfo.InvariantCulture, out o.QualityBudgetMegabits)
            || !(o.QualityBudgetMegabits >= 0.1f) || o.QualityBudgetMegabits > 100000f)
        {
            error = $"--quality-budget must be megabits per second from 0.1 to 100000 (got \"{budget}\")";
            return null;
        }
        if (!TrySwitch(line.Get("tile-quality"), out o.TileSizeQuality))
        {
            error = "--tile-quality must be on or off";
            return null;
        }
        if (!TrySwitch(line.Get("auto-quality"), out o.AutoQuality))
        {
            error = "--auto-quality must be on or off";
            return null;
        }
        switch ((line.Get("parity") ?? "auto").ToLowerInvariant())
        {
            case "auto": o.Parity = true; break;
            case "off": o.Parity = false; break;
            default:
                error = $"--parity must be auto or off (got \"{line.Get("parity")}\")";
                return null;
        }
        return o;
    }

    private static string? NullIfEmpty(string? text) => string.IsNullOrEmpty(text) ? null : text;

    private static bool TrySwitch(string? text, out bool value)
    {
        switch ((text ?? "on").ToLowerInvariant())
        {
            case "on" or "true" or "1" or "yes": value = true; return true;
            case "off" or "false" or "0" or "no": value = false; return true;
            default: value = false; return false;
        }
    }

    private static bool TryPort(CommandLine line, string name, out int port, out string error) =>
        TryRange(line, name, 1, 65535, out port, out error);

    private static bool TryRange(CommandLine line, string name, int min, int max, out int value, out string error) =>
        line.TryInt(name, min, max, out value, out error);
}
