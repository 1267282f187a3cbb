using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.MediaViewer;

/// <summary>The viewer's command line; every option can also come from the environment.</summary>
public sealed record ViewerOptions
{
    // A device puts its further streams at these distances from its view's label.
    public const int AudioOffset = 1000;
    public const int MicrophoneOffset = 2000;
    public const int PointCloudOffset = 3000;
    public const int WebcamOffset = 4000;
    public const int FileOffset = 7000;

    public int ServerPort { get; init; } = 3333;
    public int ClientPort { get; init; } = 3334;
    public int ViewLabel { get; init; } = 1001;
    public int AudioLabel { get; init; } = 1001 + AudioOffset;
    public int MicrophoneLabel { get; init; } = 1001 + MicrophoneOffset;
    public int PointCloudLabel { get; init; } = 1001 + PointCloudOffset;
    public int WebcamLabel { get; init; } = 1001 + WebcamOffset;
    public int FileLabel { get; init; } = 1001 + FileOffset;

    /// <summary>Where received files are written; none writes nothing.</summary>
    public string? ReceiveDir { get; init; }

    /// <summary>Frames to run before quitting; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>A PNG of the window written when the run ends.</summary>
    public string? Screenshot { get; init; }

    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    private static CommandLine Describe() =>
        new CommandLine("MediaViewer",
                "Receives one device's streams on a stream server: its game view, its sound and microphone (played), its\n"
                + "camera picture, its point cloud (drawn as points in a turning 3D view) and the files it sends.\n"
                + "Each further stream's label defaults to the view's label plus a fixed distance, as the device gives them.")
            .Value("server-port", "ORVANE_SERVER_PORT", "3333", "UDP port the stream server listens on")
            .Value("client-port", "ORVANE_CLIENT_PORT", "3334", "UDP port the devices listen on")
            .Value("label", "ORVANE_LABEL", "1001", "label of the device's game view")
            .Value("audio-label", "ORVANE_AUDIO_LABEL", null, $"label of its sound (default: label + {AudioOffset})")
            .Value("mic-label", "ORVANE_MIC_LABEL", null, $"label of its microphone (default: label + {MicrophoneOffset})")
            .Value("pointcloud-label", "ORVANE_POINTCLOUD_LABEL", null, $"label of its point cloud (default: label + {PointCloudOffset})")
            .Value("webcam-label", "ORVANE_WEBCAM_LABEL", null, $"label of its camera picture (default: label + {WebcamOffset})")
            .Value("file-label", "ORVANE_FILE_LABEL", null, $"label of the files it sends (default: label + {FileOffset})")
            .Value("receive-dir", "ORVANE_RECEIVE_DIR", null, "write each received file here as received-<n>.bin (default: write nothing)")
            .Value("frames", "ORVANE_FRAMES", "0", "quit after this many frames (0: run until the window closes)")
            .Value("screenshot", "ORVANE_SCREENSHOT", null, "write a PNG of the window to this path when the run ends")
            .Value("width", "ORVANE_WIDTH", "1280", "window width in pixels")
            .Value("height", "ORVANE_HEIGHT", "720", "window height in pixels");

    public static string HelpText =>
        Describe().HelpText + string.Join(Environment.NewLine, NetworkSettings.HelpLines) + Environment.NewLine;

    /// <summary>The options, or null with the reason in <paramref name="error"/> (or <paramref name="help"/> set).</summary>
    public static ViewerOptions? Parse(string[] args, out bool help, out string error)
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
        if (!TryInt(line, "server-port", 1, 65535, null, out int serverPort, ref error)
            || !TryInt(line, "client-port", 1, 65535, null, out int clientPort, ref error)
            || !TryInt(line, "label", int.MinValue, int.MaxValue, null, out int view, ref error)
            || !TryInt(line, "audio-label", int.MinValue, int.MaxValue, unchecked(view + AudioOffset), out int audio, ref error)
            || !TryInt(line, "mic-label", int.MinValue, int.MaxValue, unchecked(view + MicrophoneOffset), out int mic, ref error)
            || !TryInt(line, "pointcloud-label", int.MinValue, int.MaxValue, unchecked(view + PointCloudOffset), out int cloud, ref error)
            || !TryInt(line, "webcam-label", int.MinValue, int.MaxValue, unchecked(view + WebcamOffset), out int webcam, ref error)
            || !TryInt(line, "file-label", int.MinValue, int.MaxValue, unchecked(view + FileOffset), out int file, ref error)
            || !TryInt(line, "frames", 0, int.MaxValue, null, out int frames, ref error)
            || !TryInt(line, "width", 320, 16384, null, out int width, ref error)
            || !TryInt(line, "height", 240, 16384, null, out int height, ref error))
            return null;
        var labels = new[] { view, audio, mic, cloud, webcam, file };
        if (labels.Distinct().Count() != labels.Length)
        {
            error = "every stream needs a label of its own: " + string.Join(", ", labels);
            return null;
        }
        var receiveDir = line.Get("receive-dir");
        var screenshot = line.Get("screenshot");
        return new ViewerOptions
        {
            ServerPort = serverPort,
            ClientPort = clientPort,
            ViewLabel = view,
            AudioLabel = audio,
            MicrophoneLabel = mic,
            PointCloudLabel = cloud,
            WebcamLabel = webcam,
            FileLabel = file,
            ReceiveDir = string.IsNullOrWhiteSpace(receiveDir) ? null : receiveDir,
            Frames = frames,
            Screenshot = string.IsNullOrWhiteSpace(screenshot) ? null : screenshot,
            Width = width,
            Height = height,
        };
    }

    /// <summary>A whole number in range; an option without a value of its own takes <paramref name="fallback"/>.</summary>
    private static bool TryInt(CommandLine line, string name, int min, int max, int? fallback, out int value, ref string error)
    {
        var text = line.Get(name);
        if (text == null && fallback is int given)
        {
            value = given;
            return true;
        }
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out value) && value >= min && value <= max)
            return true;
        error = $"--{name}: \"{text}\" is not a whole number in {min}..{max}";
        return false;
    }
}
