using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// A headless scene on a manual clock with every broadcast kept on loopback. Worker loops run in
/// real time, so waiting for them means stepping frames until a condition holds, within a bound
/// that only keeps a broken build from hanging the run.
/// </summary>
internal sealed class Rig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(15);
    public static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    public Rig()
    {
        Assert.True(Settle(() => Loom.numThreads == 0), "workers of an earlier test are still running");
        Host = new HeadlessHost(new HeadlessOptions { RenderScreen = false });
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = LoopbackBroadcast;
        Logs = new LogCapture();
    }

    public HeadlessHost Host { get; }

    public ManualClock Clock => Host.Clock!;

    public LogCapture Logs { get; }

    /// <summary>Runs frames of <paramref name="seconds"/> game time each (the tick count moves with them).</summary>
    public void Frames(int count, float seconds = 0.05f) => Host.Step(count, seconds);

    /// <summary>Moves only the tick count, then runs one frame of no game time.</summary>
    public void Tick(int ms)
    {
        Clock.AdvanceTicks(ms);
        Host.Step(0f);
    }

    /// <summary>Steps frames of <paramref name="seconds"/> each, with a breath of real time between them, until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, float seconds = 0f)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Host.Step(seconds);
            Thread.Sleep(1);
        }
        return true;
    }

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

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool Settle(Func<bool> condition, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Thread.Sleep(2);
        }
        return true;
    }

    public void Dispose()
    {
        Host.Dispose();
        Logs.Dispose();
        NetworkSettings.Reset();
        // Stopped loops end at their next check; the next test must not see them.
        Settle(() => Loom.numThreads == 0);
    }
}

/// <summary>Every line the application log receives while it is alive, from any thread.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToArray();

    public int Count(string fragment) => Lines.Count(l => l.Text.Contains(fragment, StringComparison.Ordinal));

    public bool Any(string fragment) => Count(fragment) > 0;

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogLevel level) => _lines.Enqueue((level, message));
}

internal static class Ports
{
    /// <summary>A port P whose UDP and TCP sides, and those of P + 1, were free a moment ago.</summary>
    public static int FreePair()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int p;
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                probe.Bind(new IPEndPoint(IPAddress.Any, 0));
                p = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            if (p >= 65535) continue;
            if (Free(p) && Free(p + 1)) return p;
        }
        throw new InvalidOperationException("no free pair of ports");
    }

    private static bool Free(int port)
    {
        try
        {
            using var u = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            u.Bind(new IPEndPoint(IPAddress.Any, port));
            using var t = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            t.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
