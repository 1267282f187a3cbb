/*
 * Reads the settings of the pipeline demo from the command line or the environment: run length,
 * screenshot, window size and the encoder's starting state. Describe declares the options with
 * their default texts, and Read checks their ranges and builds the record, or returns null with a
 * reason. Parse joins the two and also reports whether help was asked for.
 */
using Engine;

namespace Orvane.PipelineDemo;

/// <summary>The demo's command line; every option can also come from the environment.</summary>
internal sealed record DemoOptions
{
    /// <summary>
    /// The values rise and include the default of 40. The --quality option accepts anything from 1
    /// to 100, so the starting quality need not be one of these, and code that steps through them
    /// has to cope with a value such as 50.
    /// </summary>
    public static readonly int[] Qualities = [10, 25, 40, 60, 80, 95];

    /// <summary>Frames to run before quitting; 0 runs until Esc or the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Where a PNG of the window is written when the run ends; none writes nothing.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>
    /// These defaults repeat the texts given in Describe, so a record made in code matches an empty
    /// command line; change both together.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;
    public int Quality { get; init; } = 40;
    public float StreamFps { get; init; } = 20f;
    public bool GZip { get; init; }
    public bool FastMode { get; init; }
    public bool AsyncMode { get; init; }

    internal static CommandLine Describe() =>
        new CommandLine("PipelineDemo",
                "Left: a small animated scene seen by a camera. Right: the same view after the game view encoder, the\n"
                + "frame chunks and the game view decoder, all in this process (no network).\n"
                + "Keys: G gzip on/off, F FastMode on/off, A AsyncMode on/off, Q cycle the quality, Esc quit.")
            .Value("frames", "ORVANE_DEMO_FRAMES", "0", "quit after this many frames (0: run until Esc)", "N")
            .Value("screenshot", "ORVANE_DEMO_SCREENSHOT", null, "write a PNG of the window to this path when the run ends", "FILE")
            .Value("width", "ORVANE_DEMO_WIDTH", "1280", "window width in pixels", "N")
            .Value("height", "ORVANE_DEMO_HEIGHT", "720", "window height in pixels", "N")
            .Value("quality", "ORVANE_DEMO_QUALITY", "40", "JPEG quality to start with (1 to 100)", "N")
            .Value("stream-fps", "ORVANE_DEMO_STREAM_FPS", "20", "frames per second the encoder captures", "N")
            .Flag("gzip", "ORVANE_DEMO_GZIP", "start with gzip on")
            .Flag("fast", "ORVANE_DEMO_FAST", "start with FastMode (libjpeg-turbo) on")
            .Flag("async", "ORVANE_DEMO_ASYNC", "start with AsyncMode (codec work on workers) on");

    public static string HelpText => Describe().HelpText;

    /// <summary>The options, or null with the reason in <paramref name="error"/> (or <paramref name="help"/> set).</summary>
    public static DemoOptions? Parse(string[] args, out bool help, out string error) => Describe().Read(args, Read, out help, out error);

    internal static DemoOptions? Read(CommandLine line, out string error)
    {
        // The checks run in order and stop at the first failure, so error names one option even
        // when several are wrong. The lower bound of stream-fps is passed with aboveMin, which
        // makes 0 a limit to exceed: a rate of 0 would never capture a frame.
        if (!line.TryInt("frames", 0, int.MaxValue, out int frames, out error)
            || !line.TryInt("width", 320, 16384, out int width, out error)
            || !line.TryInt("height", 240, 16384, out int height, out error)
            || !line.TryInt("quality", 1, 100, out int quality, out error)
            || !line.TryFloat("stream-fps", 0f, 240f, out float fps, out error, aboveMin: true))
            return null;
        // A blank path becomes null, which means that no screenshot is written. The three flags
        // need no check, since they are either present or not.
        var screenshot = line.Get("screenshot");
        return new DemoOptions
        {
            Frames = frames,
            ScreenshotPath = string.IsNullOrWhiteSpace(screenshot) ? null : screenshot,
            Width = width,
            Height = height,
            Quality = quality,
            StreamFps = fps,
            GZip = line.Has("gzip"),
            FastMode = line.Has("fast"),
            AsyncMode = line.Has("async"),
        };
    }
}
