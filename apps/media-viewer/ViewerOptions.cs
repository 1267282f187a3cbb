/*
 * Turns the viewer's arguments into an immutable set of ports, stream labels, output paths and
 * window size. Describe declares the option names, environment variables, default texts and help;
 * Read takes the filled command line, checks the ranges and builds the record, or returns null
 * with a reason. Program passes both to Start, while Parse joins them for callers that want the
 * help flag and the error themselves. A stream label that is not given is derived from the view's
 * label, and the six labels must end up different.
 */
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
    /// <summary>
    /// The defaults here repeat those of an empty command line, so a record built directly in code
    /// has the same values as a parsed one. A change to a port, the view's label or the size has to
    /// be made both here and in the option declarations.
    /// </summary>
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

    /// <summary>
    /// The five further labels are declared with a null default instead of a number, because
    /// TryLabel takes null to mean that the label follows the view's. A number there would pin the
    /// stream even when --label is changed. The help texts take their distances from the constants,
    /// so they cannot drift from the values used in Read.
    /// </summary>
    internal static CommandLine Describe() =>
        new CommandLine("MediaViewer",
                "Receives one device's streams on a stream server: its game view, its sound and microphone (played), its\n"
                + "camera picture, its point cloud (drawn as points in a turning 3D view) and the files it sends.\n"
                + "Each further stream's label defaults to the view's label plus a fixed distance, as the device gives them.")
            .ServerPortOption("UDP port the stream server listens on")
            .ClientPortOption()
            .NetworkAddresses()
            .SiteKeyOption()
            .Value("label", "ORVANE_LABEL", "1001", "label of the device's game view", "LABEL")
            .Value("audio-label", "ORVANE_AUDIO_LABEL", null, $"label of its sound (default: label + {AudioOffset})", "LABEL")
            .Value("mic-label", "ORVANE_MIC_LABEL", null, $"label of its microphone (default: label + {MicrophoneOffset})", "LABEL")
            .Value("pointcloud-label", "ORVANE_POINTCLOUD_LABEL", null, $"label of its point cloud (default: label + {PointCloudOffset})", "LABEL")
            .Value("webcam-label", "ORVANE_WEBCAM_LABEL", null, $"label of its camera picture (default: label + {WebcamOffset})", "LABEL")
            .Value("file-label", "ORVANE_FILE_LABEL", null, $"label of the files it sends (default: label + {FileOffset})", "LABEL")
            .Value("receive-dir", "ORVANE_RECEIVE_DIR", null, "write each received file here as received-<n>.bin (default: write nothing)", "DIR")
            .Value("frames", "ORVANE_FRAMES", "0", "quit after this many frames (0: run until the window closes)", "N")
            .Value("screenshot", "ORVANE_SCREENSHOT", null, "write a PNG of the window to this path when the run ends", "FILE")
            .Value("width", "ORVANE_WIDTH", "1280", "window width in pixels", "N")
            .Value("height", "ORVANE_HEIGHT", "720", "window height in pixels", "N");

    public static string HelpText => Describe().HelpText;

    /// <summary>The options, or null with the reason in <paramref name="error"/> (or <paramref name="help"/> set).</summary>
    public static ViewerOptions? Parse(string[] args, out bool help, out string error) => Describe().Read(args, Read, out help, out error);

    internal static ViewerOptions? Read(CommandLine line, out string error)
    {
        // Labels may be any int, negative ones included, so their bounds are the whole range of
        // the type.
        const int Min = int.MinValue, Max = int.MaxValue;
        // The chain stops at the first option that fails, which leaves that option's reason in
        // error. The view's label must be read before the further ones, since their fallbacks are
        // computed from it. The sums are unchecked and wrap round: a view label of 2147483647
        // gives a default sound label of -2147482649 instead of an exception.
        if (!line.TryInt(NetworkOptions.ServerPort, 1, 65535, out int serverPort, out error)
            || !line.TryInt(NetworkOptions.ClientPort, 1, 65535, out int clientPort, out error)
            || !line.TryInt("label", Min, Max, out int view, out error)
            || !TryLabel(line, "audio-label", unchecked(view + AudioOffset), out int audio, out error)
            || !TryLabel(line, "mic-label", unchecked(view + MicrophoneOffset), out int mic, out error)
            || !TryLabel(line, "pointcloud-label", unchecked(view + PointCloudOffset), out int cloud, out error)
            || !TryLabel(line, "webcam-label", unchecked(view + WebcamOffset), out int webcam, out error)
            || !TryLabel(line, "file-label", unchecked(view + FileOffset), out int file, out error)
            || !line.TryInt("frames", 0, Max, out int frames, out error)
            || !line.TryInt("width", 320, 16384, out int width, out error)
            || !line.TryInt("height", 240, 16384, out int height, out error))
            return null;
        var labels = new[] { view, audio, mic, cloud, webcam, file };
        // Decoders pick their chunks by label, so a shared label would hand one stream's data to
        // two of them. Given labels can clash with derived ones: --audio-label 3001 beside the
        // default view label 1001 meets the microphone's 1001 + 2000 and is refused.
        if (labels.Distinct().Count() != labels.Length)
        {
            error = "every stream needs a label of its own: " + string.Join(", ", labels);
            return null;
        }
        // A blank path counts as not given and becomes null, so later code does not try to use
        // spaces as a folder or file name.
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

    /// <summary>A label, or the view's label plus its distance when none is given.</summary>
    private static bool TryLabel(CommandLine line, string name, int fallback, out int value, out string error)
    {
        // Both out values are set first because the null test below can end the method without
        // calling TryInt. With view label 5000 and no --audio-label the result is 6000; with
        // --audio-label 7 TryInt replaces it by 7.
        error = string.Empty;
        value = fallback;
        return line.Get(name) == null || line.TryInt(name, int.MinValue, int.MaxValue, out value, out error);
    }
}
