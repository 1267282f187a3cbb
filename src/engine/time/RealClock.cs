/*
 * Measures real time with a stopwatch started at construction; ticks come from Environment.
 */
using System.Diagnostics;

namespace Engine;

public sealed class RealClock : IClock
{
    private readonly Stopwatch _watch = Stopwatch.StartNew();

    public double RealtimeSinceStartup => _watch.Elapsed.TotalSeconds;

    public int TickCount => Environment.TickCount;
}
