using System.Net;
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// A headless scene on a manual clock with every broadcast kept on loopback. Worker loops run in
/// real time, so waiting for them means stepping frames until a condition holds, within a bound
/// that only keeps a broken build from hanging the run.
/// </summary>
internal sealed class Rig : LoopbackScene
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    public static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    public Rig() : base(Patience, LoopbackBroadcast)
    {
    }

    public ManualClock Clock => Host.Clock!;

    /// <summary>Moves only the tick count, then runs one frame of no game time.</summary>
    public void Tick(int ms)
    {
        Clock.AdvanceTicks(ms);
        Host.Step(0f);
    }

    /// <summary>Steps frames of <paramref name="seconds"/> each, with a breath of real time between them, until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, float seconds = 0f) => Pump(condition, seconds);

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool Settle(Func<bool> condition, TimeSpan? patience = null) => WaitFor(condition, patience ?? Patience);
}
