namespace Engine;

/// <summary>The local wall-clock time, for what happens at set hours. Tests swap the source.</summary>
public interface IWallClock
{
    DateTime LocalNow { get; }
}

public sealed class SystemWallClock : IWallClock
{
    public DateTime LocalNow => DateTime.Now;
}

/// <summary>
/// A wall clock that shows a set time and then moves with the engine clock, so stepping a
/// manual clock walks it through minutes, midnight or a date change.
/// </summary>
public sealed class ManualWallClock : IWallClock
{
    private DateTime _shown;
    private double _setAt;

    public ManualWallClock(DateTime now) => Set(now);

    public DateTime LocalNow => _shown + TimeSpan.FromSeconds(Time.Clock.RealtimeSinceStartup - _setAt);

    public void Set(DateTime now)
    {
        _shown = now;
        _setAt = Time.Clock.RealtimeSinceStartup;
    }
}

public static class WallClock
{
    private static IWallClock _source = new SystemWallClock();

    static WallClock()
    {
        EngineState.Resetting += () => _source = new SystemWallClock();
    }

    public static IWallClock Source
    {
        get => _source;
        set => _source = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static DateTime LocalNow => _source.LocalNow;
}
