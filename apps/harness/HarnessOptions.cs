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

    internal static CommandLine Describe() =>
        new CommandLine("Harness", "Simulates many streaming devices on one machine (client), or receives them in a mosaic (server).")
            .Value("mode", "ORVANE_HARNESS_MODE", "client", "client: simulated devices; server: the receiving mosaic; stereopi: a StereoPi board's MJPEG stream", "MODE")
            .Flag("windowless", "ORVANE_HARNESS_WINDOWLESS", "run without a window (the software rasteriser draws)")
            .Value("size", "ORVANE_HARNESS_SIZE", "6", "server mode: number of receiving nodes, on ports 40000, 40002, ...", "N")
            .Value("frames", "ORVANE_HARNESS_FRAMES", "0", "quit after this many frames (0: run until killed)", "N")
            .Value("frame-rate", "ORVANE_HARNESS_FRAME_RATE", "30", "frames per second of the windowless loop", "N")
            .Value("capture-size", "ORVANE_HARNESS_CAPTURE_SIZE", "256", "client mode: width and height of each device's capture", "N")
            .Value("screenshot", "ORVANE_HARNESS_SCREENSHOT", null, "with --frames: save the last frame's screen as this PNG file", "FILE")
            .Value("stereopi-protocol", "ORVANE_HARNESS_STEREOPI_PROTOCOL", "udp", "stereopi mode: udp (datagrams to the port) or tcp (the board connects to the port)", "udp|tcp")
            .Value("stereopi-port", "ORVANE_HARNESS_STEREOPI_PORT", "3001", "stereopi mode: local port the board's stream arrives on", "PORT")
            .PassThrough(ClientManager.StartPortFlag, StartPortVariable, "40000", "client mode: first port of the simulated devices", "N")
            .PassThrough(ClientManager.RenderTexturesFlag, RenderTexturesVariable, "1", "client mode: number of simulated devices", "N")
            .NetworkAddresses()
            .SiteKeyOption();

    public static string HelpText => Describe().HelpText;

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static HarnessOptions? Parse(string[] args, out bool help, out string error) => Describe().Read(args, Read, out help, out error);

    internal static HarnessOptions? Read(CommandLine line, out string error)
    {
        if (!line.TryChoice("mode", ["client", "server", "stereopi"], out var mode, out error)
            || !line.TryChoice("stereopi-protocol", ["udp", "tcp"], out var protocol, out error)
            || !line.TryInt("stereopi-port", 1, 65535, out var stereoPiPort, out error)
            || !line.TryInt("size", 0, int.MaxValue, out var size, out error)
            || !line.TryInt("frames", 0, int.MaxValue, out var frames, out error)
            || !line.TryInt("frame-rate", 1, int.MaxValue, out var frameRate, out error)
            || !line.TryInt("capture-size", 1, int.MaxValue, out var captureSize, out error))
            return null;
        return new HarnessOptions
        {
            Mode = mode switch { "server" => HarnessMode.Server, "stereopi" => HarnessMode.StereoPi, _ => HarnessMode.Client },
            Windowless = line.Has("windowless"),
            Size = size,
            Frames = frames,
            FrameRate = frameRate,
            CaptureSize = captureSize,
            Screenshot = line.Get("screenshot"),
            StereoPiProtocol = protocol == "tcp" ? QvProtocol.TCP : QvProtocol.UDP,
            StereoPiPort = stereoPiPort,
            ClientFlags = line.PassedThrough.ToArray(),
        };
    }
}
