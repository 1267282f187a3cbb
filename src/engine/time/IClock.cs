namespace Engine;

/// <summary>The one source of time the engine reads. Hosts advance it; tests swap it.</summary>
public interface IClock
{
    /// <summary>Seconds of real time since the application started.</summary>
    double RealtimeSinceStartup { get; }

    /// <summary>Signed 32-bit millisecond tick count; wraps from int.MaxValue to int.MinValue. Read from any thread.</summary>
    int TickCount { get; }
}
