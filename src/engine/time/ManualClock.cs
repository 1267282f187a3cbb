namespace Engine;

/// <summary>
/// A clock that moves only when told to. The tick count moves with real time but can be set
/// anywhere, including just before its wrap, so time-outs are tested without waiting.
/// </summary>
public sealed class ManualClock : IClock
{
    private double _realtime;
    private long _tickBase;
    private readonly object _lock = new();

    public double RealtimeSinceStartup
    {
        get { lock (_lock) return _realtime; }
    }

    public int TickCount
    {
        get { lock (_lock) return unchecked((int)(_tickBase + (long)Math.Floor(_realtime * 1000.0))); }
    }

    public void Advance(double seconds)
    {
        if (seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        lock (_lock) _realtime += seconds;
    }

    /// <summary>Makes <see cref="TickCount"/> read <paramref name="ticks"/> now; it goes on moving with <see cref="Advance"/>.</summary>
    public void SetTickCount(int ticks)
    {
        lock (_lock) _tickBase = ticks - (long)Math.Floor(_realtime * 1000.0);
    }

    /// <summary>Moves only the tick count, as if milliseconds passed on another clock.</summary>
    public void AdvanceTicks(int milliseconds)
    {
        lock (_lock) _tickBase += milliseconds;
    }
}
