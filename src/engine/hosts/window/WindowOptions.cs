namespace Engine;

/// <summary>How the window host opens its window and keeps time.</summary>
public sealed record WindowOptions
{
    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public string Title { get; init; } = "Orvane";

    /// <summary>Frames per second <see cref="WindowHost.Run"/> aims at; 0 or less: the display's refresh rate (60 when unknown).</summary>
    public int TargetFps { get; init; }

    /// <summary>Opens no visible window (tests; frames still render into the screen surface).</summary>
    public bool Hidden { get; init; }

    /// <summary>Waits for the display's vertical blank where the driver offers it (never for a hidden window).</summary>
    public bool VSync { get; init; } = true;

    /// <summary>A manual clock (tests) instead of real time: <see cref="WindowHost.Step(float)"/> moves it.</summary>
    public bool ManualTime { get; init; }

    /// <summary>
    /// Changes that come without the operator's input (new pictures, status texts) are drawn at the pace of the
    /// fastest shown stream, or a tenth of a second, rather than in the frame they happen; input still draws at
    /// once. Unset: on under the real clock, off under a manual clock, where every step draws what changed.
    /// </summary>
    public bool? PaceChanges { get; init; }

    /// <summary>The TrueType font of labels; none: DejaVu Sans from fonts-dejavu-core.</summary>
    public string? FontPath { get; init; }

    public string SceneName { get; init; } = "Main";

    /// <summary>Opens the window in this slot of a grid of windows of its size over the monitor (<see cref="WindowPlacement"/>); none: where the desktop puts it.</summary>
    public int? Slot { get; init; }
}
