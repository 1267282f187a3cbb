using System.Net;
using Engine;
using Qelvo;
using Xunit;

namespace Orvane.TestSupport;

/// <summary>
/// A headless scene (manual clock unless asked otherwise) with every broadcast kept on loopback and the log captured.
/// Worker loops run in real time, so waiting for them means stepping frames until a condition holds, within a
/// patience that only keeps a broken build from hanging the run. The test projects' rigs build on it.
/// </summary>
public abstract class LoopbackScene : IDisposable
{
    private readonly TimeSpan _patience;

    /// <param name="screen">The headless screen's size; the host's own when not given.</param>
    protected LoopbackScene(TimeSpan patience, IPAddress broadcastAddress, bool manualTime = true, (int Width, int Height)? screen = null)
    {
        _patience = patience;
        Assert.True(WaitFor(() => Loom.numThreads == 0, patience), "workers of an earlier test are still running");
        var defaults = new HeadlessOptions();
        Host = new HeadlessHost(new HeadlessOptions
        {
            RenderScreen = false,
            ManualTime = manualTime,
            ScreenWidth = screen?.Width ?? defaults.ScreenWidth,
            ScreenHeight = screen?.Height ?? defaults.ScreenHeight,
        });
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = broadcastAddress;
        Logs = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public LogCapture Logs { get; }

    /// <summary>Runs frames of <paramref name="seconds"/> game time each (the tick count moves with them).</summary>
    public void Frames(int count = 1, float seconds = 0.05f) => Host.Step(count, seconds);

    /// <summary>Runs frames of no time for a stretch of real time, for "nothing more happens" checks.</summary>
    public void PumpFor(TimeSpan span)
    {
        var end = DateTime.UtcNow + span;
        while (DateTime.UtcNow < end)
        {
            Host.Step(0f);
            Thread.Sleep(2);
        }
    }

    /// <summary>Steps frames of <paramref name="frameSeconds"/> each, with a breath of real time between them, until the condition holds.</summary>
    protected bool Pump(Func<bool> condition, float frameSeconds, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? _patience);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Host.Step(frameSeconds);
            // A real clock needs the breath to move at all.
            Thread.Sleep(Host.Clock == null ? 5 : 1);
        }
        return true;
    }

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool WaitFor(Func<bool> condition, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Thread.Sleep(2);
        }
        return true;
    }

    /// <summary>What a rig puts back after the host is gone and before the workers are waited for.</summary>
    protected virtual void Restore()
    {
    }

    /// <summary>What a rig removes once the workers have ended.</summary>
    protected virtual void CleanUp()
    {
    }

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        NetworkSettings.Reset();
        Restore();
        // Stopped loops end at their next check; the next test must not see them.
        WaitFor(() => Loom.numThreads == 0, _patience);
        CleanUp();
    }
}
