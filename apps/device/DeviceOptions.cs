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

    /// <summary>The device's name, for its window's title; the device service passes its own.</summary>
    public string DeviceName { get; init; } = Environment.MachineName;

    /// <summary>Size of the window.</summary>
    public int WindowWidth { get; init; } = 1280;
    public int WindowHeight { get; init; } = 720;

    /// <summary>The window's slot among windows of its size over the screen; none: where the desktop puts it.</summary>
    public int? WindowSlot { get; init; }

    /// <summary>"PRODUCT: NAME (ADDRESS)": which device a window is, among several on one screen.</summary>
    public string WindowTitle(string address) => $"{Product}: {DeviceName} ({address})";

    /// <summary>Where P saves its screenshots; none: the user's pictures folder.</summary>
    public string? CapturesDir { get; init; }

    /// <summary>A file that gets one line per frame handed to the network, for fault tests; null: none.</summary>
    public string? FrameLog { get; init; }

    /// <summary>
    /// Seconds after the last key, mouse button or touch before the windowed device sleeps; 0 never. A windowless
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

    /// <summary>
    /// Parity chunks after each frame of the view: a share in percent (0: none, "off"), or null ("auto", the
    /// default): only what a console asks for.
    /// </summary>
    public int? ParityPercent { get; init; }

    /// <summary>The keys and mouse gestures of the window, for --help.</summary>
    public static IReadOnlyList<string> KeyHelpLines { get; } = new[]
    {
        "Keys and mouse (window only):",
        "  right mouse drag   turn the view",
        "  = / -              zoom in / out while held (two-finger pinch on a touch screen)",
        "  T                  show or hide the touch markers",
        "  P                  save a screenshot (into --captures-dir)",
        "  any key, mouse button or finger held for 1 s wakes a sleeping device",
        "  five fingers, or left mouse button + R, held 30 s   reload the scene",
    };

    /// <summary>The profiles of the read-only data folder, for a parse that is given none.</summary>
    private static readonly Lazy<StreamQualityProfileSet> DataFolderProfiles = new(StreamQualityProfileFile.LoadFromDataFolder);

    private static CommandLine Describe(StreamQualityProfileSet profiles) =>
        new CommandLine("OrvaneDevice", "A supervised device: streams its marked cameras to the console and obeys its commands.")
            .Section(KeyHelpLines)
            .ServerPortOption()
            .ClientPortOption("UDP port this device listens on")
            .Value("label", "ORVANE_LABEL", "1001", "stream label until the console's broker gives one")
            .Flag("windowless", "ORVANE_WINDOWLESS", "run without a window (the software rasteriser draws)")
            .ProductOption("OrvaneDevice", "product name of the application")
            .Value("frames", "ORVANE_FRAMES", "0", "quit after this many frames (0: run until killed)")
            .Value("quality", "ORVANE_QUALITY", null, QualityHelp(profiles), "NAME")
            .BrokerPortOption("UDP port of the console's broker asked for the label (0: do not ask)")
            .NetworkAddresses()
            .SiteKeyOption()
            .Value("frame-rate", "ORVANE_FRAME_RATE", "60", "frames per second of the windowless loop")
            .Value("screenshot", "ORVANE_SCREENSHOT", null, "with --frames: save the last frame's screen as this PNG file")
            .Value("device-name", "ORVANE_DEVICE_NAME", null, "the device's name in its window's title (default: the machine's name)", "NAME")
            .Value("window-size", "ORVANE_WINDOW_SIZE", "1280x720", "size of the window", "WIDTHxHEIGHT")
            .Value("window-slot", "ORVANE_WINDOW_SLOT", null, "open the window in slot N of a grid of windows of its size over the screen (0: top-left)", "N")
            .Value("captures-dir", "ORVANE_CAPTURES_DIR", null, "folder of the screenshots P saves (default: the user's pictures folder)", "DIR")
            .Value("frame-log", "ORVANE_FRAME_LOG", null, "for tests: write to this file a line per frame sent (with its digest)")
            .Value("sleep-after", "ORVANE_SLEEP_AFTER", DefaultSleepAfter.ToString(System.Globalization.CultureInfo.InvariantCulture),
                "seconds after the last key, mouse button or touch (pressed, held or let go) before the window's scene sleeps (0: never; windowless never sleeps)", "SECONDS")
            .Flag("stream-audio", "ORVANE_STREAM_AUDIO", $"also stream the scene's sound (a soft chime) under label + {MediaLabels.AudioOffset}")
            .Flag("stream-mic", "ORVANE_STREAM_MIC", $"also stream the first microphone (OpenAL capture) under label + {MediaLabels.MicrophoneOffset}")
            .FlagWithOptionalValue("stream-webcam", "ORVANE_STREAM_WEBCAM", "0",
                $"also stream camera device N (0: the built-in test pattern, always listed) under label + {MediaLabels.WebcamOffset}")
            .Flag("stream-pointcloud", "ORVANE_STREAM_POINTCLOUD", $"also stream the main camera's view with its depth as a point cloud under label + {MediaLabels.PointCloudOffset}")
            .Value("parity", "ORVANE_PARITY", "auto", "parity chunks after each frame, for the console to rebuild lost chunks: off, auto (as much as the console asks for) or N percent of the frame's chunks (0 to 100)", "off|auto|N")
            .Value("send-file", "ORVANE_SEND_FILE", null, $"send this file once, when the console's server is found, under label + {MediaLabels.FileOffset}");

    public static string HelpText => Describe(DataFolderProfiles.Value).HelpText;

    /// <summary>The options, or null with the reason in <paramref name="error"/>; a --quality must name one of <paramref name="profiles"/>.</summary>
    public static DeviceOptions? Parse(string[] args, out bool help, out string error, StreamQualityProfileSet? profiles = null)
    {
        var known = profiles ?? DataFolderProfiles.Value;
        return Describe(known).Read(args, (CommandLine line, out string reason) => Read(line, known, out reason), out help, out error);
    }

    /// <summary>For the device's start: its options, or null with the exit code when the help, the version or a refusal ends the run.</summary>
    internal static DeviceOptions? Start(string[] args, StreamQualityProfileSet profiles, out int exitCode) =>
        Describe(profiles).Start(args, (CommandLine line, out string reason) => Read(line, profiles, out reason), out exitCode);

    private static DeviceOptions? Read(CommandLine line, StreamQualityProfileSet profiles, out string error)
    {
        error = string.Empty;
        var options = new DeviceOptions
        {
            Windowless = line.Has("windowless"),
            Product = line.Get("product") ?? "OrvaneDevice",
            Quality = line.Get("quality"),
            Screenshot = line.Get("screenshot"),
            CapturesDir = string.IsNullOrEmpty(line.Get("captures-dir")) ? null : line.Get("captures-dir"),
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
        if (options.Quality != null)
        {
            if (!TryQuality(line, profiles, out var quality, out error))
                return null;
            options = options with { Quality = quality };
        }
        var deviceName = line.Get("device-name");
        if (deviceName != null && deviceName.Trim().Length == 0)
        {
            error = "--device-name needs a name";
            return null;
        }
        if (!TrySize(line, "window-size", out var windowWidth, out var windowHeight, out error))
            return null;
        int? slot = null;
        if (line.Get("window-slot") != null)
        {
            if (!TryInt(line, "window-slot", 0, 1000, out var s, ref error))
                return null;
            slot = s;
        }
        options = options with
        {
            DeviceName = deviceName ?? Environment.MachineName,
            WindowWidth = windowWidth,
            WindowHeight = windowHeight,
            WindowSlot = slot,
        };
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
        int? parity;
        var parityText = (line.Get("parity") ?? "auto").Trim().ToLowerInvariant();
        if (parityText == "auto")
            parity = null;
        else if (parityText == "off")
            parity = 0;
        else if (int.TryParse(parityText, System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var percent) && percent <= 100)
            parity = percent;
        else
        {
            error = $"--parity must be off, auto or a percentage from 0 to 100 (got \"{line.Get("parity")}\")";
            return null;
        }
        return options with
        {
            ParityPercent = parity,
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

    /// <summary>"WIDTHxHEIGHT", each from 64 to 8192.</summary>
    private static bool TrySize(CommandLine line, string name, out int width, out int height, out string error)
    {
        width = height = 0;
        error = string.Empty;
        var text = line.Get(name) ?? string.Empty;
        var parts = text.Split('x', 'X');
        if (parts.Length == 2
            && int.TryParse(parts[0], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out width)
            && int.TryParse(parts[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out height)
            && width is >= 64 and <= 8192 && height is >= 64 and <= 8192)
            return true;
        error = $"{line.Origin(name)}: \"{text}\" is not WIDTHxHEIGHT with each from 64 to 8192";
        return false;
    }

    /// <summary>Up to a day; NaN and infinities are refused.</summary>
    private static bool TrySeconds(CommandLine line, string name, out float value, ref string error) =>
        line.TryFloat(name, 0f, 86400f, out value, out error, " seconds");

    private static bool TryInt(CommandLine line, string name, int min, int max, out int value, ref string error) =>
        line.TryInt(name, min, max, out value, out error);

    private static string QualityHelp(StreamQualityProfileSet profiles) =>
        profiles.Profiles.Count == 0
            ? $"stream quality profile to start with (none can be: {StreamQualityProfileFile.FileName} lists no profile)"
            : $"stream quality profile to start with: {CommandLine.Either(Names(profiles))} (default: {profiles.Default?.Name ?? "the encoder's own settings"})";

    /// <summary>A profile of the file by its name, in whatever case it is given; the name as the file spells it.</summary>
    private static bool TryQuality(CommandLine line, StreamQualityProfileSet profiles, out string quality, out string error)
    {
        if (profiles.Profiles.Count > 0) return line.TryChoice("quality", Names(profiles), out quality, out error);
        quality = string.Empty;
        error = $"{line.Origin("quality")}: there is no stream quality profile to start with ({StreamQualityProfileFile.FileName} lists none)";
        return false;
    }

    private static string[] Names(StreamQualityProfileSet profiles) => profiles.Profiles.Select(p => p.Name).ToArray();
}
