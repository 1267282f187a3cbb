using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device;

/// <summary>The command line of the supervised device; every option can also come from the environment.</summary>
public sealed record DeviceOptions
{
    public int ServerPort { get; init; } = 3333;
    public int ClientPort { get; init; } = 3334;
    public int Label { get; init; } = 1001;
    public bool Windowless { get; init; }
    public string Product { get; init; } = "OrvaneDevice";

    /// <summary>Frames to run before quitting; 0 runs until killed.</summary>
    public int Frames { get; init; }

    /// <summary>Profile to start with; none: the profile file's default.</summary>
    public string? Quality { get; init; }

    /// <summary>Port of the console's broker asked for the label; 0 does not ask.</summary>
    public int BrokerPort { get; init; } = SupervisionPorts.Broker;

    public int FrameRate { get; init; } = 60;

    /// <summary>With <see cref="Frames"/>: a PNG of the last frame's screen.</summary>
    public string? Screenshot { get; init; }

    /// <summary>A file that gets one line per frame handed to the network, for fault tests; null: none.</summary>
    public string? FrameLog { get; init; }

    /// <summary>
    /// Seconds without a held key, mouse button or finger before the windowed device sleeps; 0 never. A windowless
    /// device gets no input at all, so it never sleeps whatever this says: asleep, it would stream a still picture for ever.
    /// </summary>
    public float SleepAfter { get; init; } = DefaultSleepAfter;

    public const float DefaultSleepAfter = 5f;

    /// <summary>Also stream what the scene sounds like, under <see cref="MediaLabels.Audio"/>.</summary>
    public bool StreamAudio { get; init; }

    /// <summary>Also stream the first microphone, under <see cref="MediaLabels.Microphone"/>.</summary>
    public bool StreamMic { get; init; }

    /// <summary>Index of the camera device to stream under <see cref="MediaLabels.Webcam"/>; none streams no camera.</summary>
    public int? StreamWebcam { get; init; }

    /// <summary>Also stream the main camera's view as a point cloud, under <see cref="MediaLabels.PointCloud"/>.</summary>
    public bool StreamPointCloud { get; init; }

    /// <summary>A file sent once, under <see cref="MediaLabels.File"/>, when the console's server is found.</summary>
    public string? SendFile { get; init; }

    /// <summary>The keys and mouse gestures of the window, for --help.</summary>
    public static IReadOnlyList<string> KeyHelpLines { get; } = new[]
    {
        "Keys and mouse (window only):",
        "  right mouse drag   turn the view",
        "  = / -              zoom in / out while held (two-finger pinch on a touch screen)",
        "  T                  show or hide the touch markers",
        "  P                  save a screenshot",
        "  any key, mouse button or finger held for 1 s wakes a sleeping device",
        "  five fingers, or left mouse button + R, held 30 s   reload the scene",
    };

    private static CommandLine Describe() =>
        new CommandLine("OrvaneDevice", "A supervised device: streams its marked cameras to the console and obeys its commands.")
            .Value("server-port", "ORVANE_SERVER_PORT", "3333", "UDP port the console's stream server listens on")
            .Value("client-port", "ORVANE_CLIENT_PORT", "3334", "UDP port this device listens on")
            .Value("label", "ORVANE_LABEL", "1001", "stream label until the console's broker gives one")
            .Flag("windowless", "ORVANE_WINDOWLESS", "run without a window (the software rasteriser draws)")
            .Value("product", "ORVANE_PRODUCT", "OrvaneDevice", "product name of the application")
            .Value("frames", "ORVANE_FRAMES", "0", "quit after this many frames (0: run until killed)")
            .Value("quality", "ORVANE_QUALITY", null, "stream quality profile to start with (default: the profile file's default)")
            .Value("broker-port", "ORVANE_BROKER_PORT", SupervisionPorts.Broker.ToString(), "UDP port of the console's broker asked for the label (0: do not ask)")
            .Value("frame-rate", "ORVANE_FRAME_RATE", "60", "frames per second of the windowless loop")
            .Value("screenshot", "ORVANE_SCREENSHOT", null, "with --frames: save the last frame's screen as this PNG file")
            .Value("frame-log", "ORVANE_FRAME_LOG", null, "for tests: write to this file a line per frame sent (with its digest)")
            .Value("sleep-after", "ORVANE_SLEEP_AFTER", DefaultSleepAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "seconds without a held key, mouse button or finger before the window's scene sleeps (0: never; windowless never sleeps)")
            .Flag("stream-audio", "ORVANE_STREAM_AUDIO", $"also stream the scene's sound (a soft chime) under label + {MediaLabels.AudioOffset}")
            .Flag("stream-mic", "ORVANE_STREAM_MIC", $"also stream the first microphone (OpenAL capture) under label + {MediaLabels.MicrophoneOffset}")
            .FlagWithOptionalValue("stream-webcam", "ORVANE_STREAM_WEBCAM", "0",
                $"also stream camera device N (0: the built-in test pattern, always listed) under label + {MediaLabels.WebcamOffset}")
            .Flag("stream-pointcloud", "ORVANE_STREAM_POINTCLOUD", $"also stream the main camera's view with its depth as a point cloud under label + {MediaLabels.PointCloudOffset}")
            .Value("send-file", "ORVANE_SEND_FILE", null, $"send this file once, when the console's server is found, under label + {MediaLabels.FileOffset}");

    public static string HelpText =>
        Describe().HelpText + string.Join(Environment.NewLine, NetworkSettings.HelpLines) + Environment.NewLine
        + Environment.NewLine + string.Join(Environment.NewLine, KeyHelpLines) + Environment.NewLine;

    /// <summary>The options, or null with the reason in <paramref name="error"/>.</summary>
    public static DeviceOptions? Parse(string[] args, out bool help, out string error)
    {
        var line = Describe();
        help = false;
        if (!line.Parse(args, out error))
            return null;
        if (line.HelpRequested)
        {
            help = true;
            return null;
        }
        if (line.Rest.Count > 0)
        {
            error = $"unexpected argument \"{line.Rest[0]}\"";
            return null;
        }
        var options = new DeviceOptions
        {
            Windowless = line.Has("windowless"),
            Product = line.Get("product") ?? "OrvaneDevice",
            Quality = line.Get("quality"),
            Screenshot = line.Get("screenshot"),
            FrameLog = string.IsNullOrEmpty(line.Get("frame-log")) ? null : line.Get("frame-log"),
        };
        if (!TryInt(line, "server-port", 1, 65535, out var serverPort, ref error)
            || !TryInt(line, "client-port", 1, 65535, out var clientPort, ref error)
            || !TryInt(line, "label", int.MinValue, int.MaxValue, out var label, ref error)
            || !TryInt(line, "frames", 0, int.MaxValue, out var frames, ref error)
            || !TryInt(line, "broker-port", 0, 65535, out var brokerPort, ref error)
            || !TryInt(line, "frame-rate", 1, 1000, out var frameRate, ref error)
            || !TrySeconds(line, "sleep-after", out var sleepAfter, ref error))
            return null;
        if (options.Screenshot != null && line.GetInt("frames", 0) <= 0)
        {
            error = "--screenshot needs --frames";
            return null;
        }
        if (string.IsNullOrWhiteSpace(options.Product))
        {
            error = "--product needs a name";
            return null;
        }
        int? webcam = null;
        if (line.Has("stream-webcam"))
        {
            if (!TryInt(line, "stream-webcam", 0, 255, out var device, ref error))
                return null;
            webcam = device;
        }
        var sendFile = line.Get("send-file");
        if (sendFile != null && !File.Exists(sendFile))
        {
            error = $"--send-file: there is no file \"{sendFile}\"";
            return null;
        }
        return options with
        {
            ServerPort = serverPort,
            ClientPort = clientPort,
            Label = label,
            Frames = frames,
            BrokerPort = brokerPort,
            FrameRate = frameRate,
            SleepAfter = sleepAfter,
            StreamAudio = line.Has("stream-audio"),
            StreamMic = line.Has("stream-mic"),
            StreamWebcam = webcam,
            StreamPointCloud = line.Has("stream-pointcloud"),
            SendFile = sendFile,
        };
    }

    /// <summary>Up to a day; NaN and infinities are refused.</summary>
    private static bool TrySeconds(CommandLine line, string name, out float value, ref string error)
    {
        var text = line.Get(name);
        if (!float.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out value)
            || !(value >= 0f && value <= 86400f))
        {
            error = $"--{name}: \"{text}\" is not a number of seconds in 0..86400";
            return false;
        }
        return true;
    }

    private static bool TryInt(CommandLine line, string name, int min, int max, out int value, ref string error)
    {
        var text = line.Get(name);
        if (!int.TryParse(text, System.Globalization.NumberStyles.AllowLeadingSign, System.Globalization.CultureInfo.InvariantCulture, out value)
            || value < min || value > max)
        {
            error = $"--{name}: \"{text}\" is not a whole number in {min}..{max}";
            return false;
        }
        return true;
    }
}
