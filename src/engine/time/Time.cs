namespace Engine;

/// <summary>Read-only view of the engine clock and the frame counters the host keeps.</summary>
public static class Time
{
    private static IClock _clock = new RealClock();

    public static IClock Clock
    {
        get => _clock;
        set => _clock = value ?? throw new ArgumentNullException(nameof(value));
    }

    /// <summary>Real time in seconds since start, read live (not frozen per frame).</summary>
    public static float RealtimeSinceStartup => (float)_clock.RealtimeSinceStartup;

    public static double RealtimeSinceStartupAsDouble => _clock.RealtimeSinceStartup;

    /// <summary>Game time in seconds at the start of the current frame; scaled by <see cref="TimeScale"/>.</summary>
    public static float GameTime { get; internal set; }

    /// <summary>Seconds of game time the last frame lasted.</summary>
    public static float DeltaTime { get; internal set; }

    /// <summary>Seconds of real time the last frame lasted.</summary>
    public static float UnscaledDeltaTime { get; internal set; }

    public static int FrameCount { get; internal set; }

    public static float TimeScale { get; set; } = 1f;

    /// <summary>The signed 32-bit millisecond tick count; safe from any thread.</summary>
    public static int TickCount => _clock.TickCount;

    internal static void Reset()
    {
        GameTime = 0;
        DeltaTime = 0;
        UnscaledDeltaTime = 0;
        FrameCount = 0;
        TimeScale = 1f;
    }
}
