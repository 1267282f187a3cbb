using System.Globalization;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Harness;

public enum HarnessMode
{
    Client,
    Server,
    StereoPi,
}

/// <summary>
/// The command line of the test harness; every option can also come from the environment. The
/// simulating side's own flags, "-startPort N" and "-renderTextures N", are read by its client
/// manager and pass through untouched.
/// </summary>
public sealed record HarnessOptions
{
    public const string StartPortVariable = "ORVANE_HARNESS_START_PORT";
    public const string RenderTexturesVariable = "ORVANE_HARNESS_RENDER_TEXTURES";

    public HarnessMode Mode { get; init; } = HarnessMode.Client;
    public bool Windowless { get; init; }

    /// <summary>Server mode: number of receiving nodes and tiles.</summary>
    public int Size { get; init; } = 6;

    /// <summary>Frames to run before quitting; 0 runs until killed.</summary>
    public int Frames { get; init; }

    public int FrameRate { get; init; } = 30;

    /// <summary>With <see cref="Frames"/>: a PNG of the last frame's screen.</summary>
    public string? Screenshot { get; init; }

    /// <summary>Client mode: width and height of each simulated device's capture.</summary>
    public int CaptureSize { get; init; } = 256;

    /// <summary>StereoPi mode: how the board's MJPEG stream arrives.</summary>
    public QvProtocol StereoPiProtocol { get; init; } = QvProtocol.UDP;

    /// <summary>StereoPi mode: the local port the stream arrives on.</summary>
    public int StereoPiPort { get; init; } = 3001;

    /// <summary>Client mode: what the client manager reads as its command line.</summary>
    public IReadOnlyList<string> ClientFlags { get; init; } = Array.Empty<string>();

    private static CommandLine Describe() =>
        new CommandLine("Harness", "Simulates many streaming devices on one machine (client), or receives them in a mosaic (server).")
            .Value("mode", "ORVANE_HARNESS_MODE", "client", "client: simulated devices; server: the receiving mosaic; stereopi: a StereoPi board's MJPEG stream")
            .Flag("windowless", "ORVANE_HARNESS_WINDOWLESS", "run without a window (the software rasteriser draws)")
            .Value("size", "ORVANE_HARNESS_SIZE", "6", "server mode: number of receiving nodes, on ports 40000, 40002, ...")
            .Value("frames", "ORVANE_HARNESS_FRAMES", "0", "quit after this many frames (0: run until killed)")
            .Value("frame-rate", "ORVANE_HARNESS_FRAME_RATE", "30", "frames per second of the windowless loop")
            .Value("capture-size", "ORVANE_HARNESS_CAPTURE_SIZE", "256", "client mode: width and height of each device's capture")
            .Value("screenshot", "ORVANE_HARNESS_SCREENSHOT", null, "with --frames: save the last frame's screen as this PNG file")
            .Value("stereopi-protocol", "ORVANE_HARNESS_STEREOPI_PROTOCOL", "udp", "stereopi mode: udp (datagrams to the port) or tcp (the board connects to the port)")
            .Value("stereopi-port", "ORVANE_HARNESS_STEREOPI_PORT", "3001", "stereopi mode: local port the board's stream arrives on");

    public static IReadOnlyList<string> FlagHelpLines { get; } = new[]
    {
        $"  {ClientManager.StartPortFlag + " N",-28} client mode: first port of the simulated devices (default 40000) [{StartPortVariable}]",
        $"  {ClientManager.RenderTexturesFlag + " N",-28} client mode: number of simulated devices (default 1) [{RenderTexturesVariable}]",
    };

    public static string HelpText =>
        Describe().HelpText + string.Join(Environment.NewLine, FlagHelpLines) + Environment.NewLine
        + string.Join(Environment.NewLine, NetworkSettings.HelpLines) + Environment.NewLine;

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static HarnessOptions? Parse(string[] args, out bool help, out string error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        help = false;
        var flags = new List<string>();
        // The environment's values first, so that flags on the command line, read later, win.
        AddFromEnvironment(flags, ClientManager.StartPortFlag, environment(StartPortVariable));
        AddFromEnvironment(flags, ClientManager.RenderTexturesFlag, environment(RenderTexturesVariable));
        var rest = new List<string>();
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == ClientManager.StartPortFlag || args[i] == ClientManager.RenderTexturesFlag)
            {
                flags.Add(args[i]);
                if (i + 1 < args.Length) flags.Add(args[++i]);
                continue;
            }
            rest.Add(args[i]);
        }

        var line = Describe();
        if (!line.Parse(rest.ToArray(), out error)) return null;
        if (line.HelpRequested)
        {
            help = true;
            return null;
        }
        if (line.Rest.Count > 0)
        {
            error = "unexpected argument " + line.Rest[0];
            return null;
        }
        HarnessMode mode;
        switch (line.Get("mode"))
        {
            case "client":
                mode = HarnessMode.Client;
                break;
            case "server":
                mode = HarnessMode.Server;
                break;
            case "stereopi":
                mode = HarnessMode.StereoPi;
                break;
            default:
                error = $"--mode is client, server or stereopi, not \"{line.Get("mode")}\"";
                return null;
        }
        QvProtocol protocol;
        switch (line.Get("stereopi-protocol")?.ToLowerInvariant())
        {
            case "udp":
                protocol = QvProtocol.UDP;
                break;
            case "tcp":
                protocol = QvProtocol.TCP;
                break;
            default:
                error = $"--stereopi-protocol is udp or tcp, not \"{line.Get("stereopi-protocol")}\"";
                return null;
        }
        int stereoPiPort = line.GetInt("stereopi-port", -1);
        if (stereoPiPort < 1 || stereoPiPort > 65535)
        {
            error = $"--stereopi-port must be a port from 1 to 65535, not \"{line.Get("stereopi-port")}\"";
            return null;
        }
        var options = new HarnessOptions
        {
            Mode = mode,
            Windowless = line.Has("windowless"),
            Size = line.GetInt("size", 6),
            Frames = line.GetInt("frames", 0),
            FrameRate = line.GetInt("frame-rate", 30),
            CaptureSize = line.GetInt("capture-size", 256),
            Screenshot = line.Get("screenshot"),
            StereoPiProtocol = protocol,
            StereoPiPort = stereoPiPort,
            ClientFlags = flags,
        };
        if (options.Size < 0 || options.Frames < 0 || options.FrameRate <= 0 || options.CaptureSize <= 0)
        {
            error = "--size and --frames cannot be negative, --frame-rate and --capture-size must be positive";
            return null;
        }
        return options;
    }

    private static void AddFromEnvironment(List<string> flags, string flag, string? value)
    {
        if (string.IsNullOrWhiteSpace(value)) return;
        flags.Add(flag);
        flags.Add(value.Trim());
    }
}
