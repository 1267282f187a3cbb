using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>
/// A headless scene on a manual clock with every broadcast kept on loopback and a temporary
/// folder for files. Worker loops run in real time, so waiting for them means stepping frames
/// until a condition holds, within a bound that only keeps a broken build from hanging the run.
/// </summary>
internal sealed class ConsoleRig : IDisposable
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    /// <param name="manualTime">False: real time, for tests with other processes whose clocks run on their own.</param>
    public ConsoleRig(bool manualTime = true)
    {
        Assert.True(Settle(() => Loom.numThreads == 0), "workers of an earlier test are still running");
        Host = new HeadlessHost(new HeadlessOptions { RenderScreen = false, ManualTime = manualTime });
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        Logs = new LogCapture();
        Folder = Directory.CreateTempSubdirectory("orvane-console-tests-").FullName;
        // The console keeps its sort there; one test's choice must not reach the next.
        Preferences.FilePath = Path.Combine(Folder, Preferences.FileName);
    }

    public HeadlessHost Host { get; }

    public ManualClock? Clock => Host.Clock;

    public TestInput Input => Host.Input;

    public LogCapture Logs { get; }

    /// <summary>A temporary folder of this test, removed at the end.</summary>
    public string Folder { get; }

    /// <summary>Runs frames of <paramref name="seconds"/> game time each.</summary>
    public void Frames(int count = 1, float seconds = 0.05f) => Host.Step(count, seconds);

    /// <summary>Steps frames (with a breath of real time between them) until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition, float frameSeconds = 0.05f, TimeSpan? patience = null)
    {
        var deadline = DateTime.UtcNow + (patience ?? Patience);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline) return condition();
            Host.Step(frameSeconds);
            Thread.Sleep(Host.Clock == null ? 5 : 1);
        }
        return true;
    }

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool Settle(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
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
        SharedAssets.UnloadAll();
        Settle(() => Loom.numThreads == 0);
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Every line the application log receives while it is alive, from any thread.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly ConcurrentQueue<(LogLevel Level, string Text)> _lines = new();

    public LogCapture() => Log.MessageReceived += OnMessage;

    public IReadOnlyList<(LogLevel Level, string Text)> Lines => _lines.ToArray();

    public int Count(string text) => Lines.Count(l => l.Text == text);

    public bool Has(string text) => Count(text) > 0;

    public bool HasError(string fragment) => Lines.Any(l => l.Level == LogLevel.Error && l.Text.Contains(fragment, StringComparison.Ordinal));

    public void Dispose() => Log.MessageReceived -= OnMessage;

    private void OnMessage(string message, string stackTrace, LogLevel level) => _lines.Enqueue((level, message));
}

internal static class Ports
{
    /// <summary>A UDP port that was free a moment ago.</summary>
    public static int FreeUdp()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A TCP port that was free a moment ago.</summary>
    public static int FreeTcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
