using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.ConsoleApp;
using Qelvo;

namespace Bench;

/// <summary>
/// The real console scene in this process: a hidden window host under a display (GPU drawing and texture uploads
/// included), a headless host otherwise, on ports of its own, stepped at 60 frames per second on the real clock.
/// </summary>
internal sealed class ConsoleRun : IDisposable
{
    public const float FrameRate = 60f;

    private readonly WindowHost? _window;
    private readonly HeadlessHost? _headless;
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly TimeSpan _frame = TimeSpan.FromSeconds(1.0 / FrameRate);
    private TimeSpan _next;
    private readonly string _folder;

    /// <param name="window">Try a window host first (needs a display).</param>
    /// <param name="visible">Show the window (its frames then also go to the display), as an operator's console does.</param>
    public ConsoleRun(int servicePort, bool window = true, bool visible = false)
    {
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        _folder = Directory.CreateTempSubdirectory("orvane-bench-console-").FullName;
        if (window && HasDisplay)
        {
            try
            {
                _window = new WindowHost(new WindowOptions { Width = 1280, Height = 720, Hidden = !visible, VSync = false, Title = "console bench", SceneName = "Console" });
            }
            catch (Exception e)
            {
                Console.WriteLine($"no window ({e.Message}); the console runs headless, without drawing or uploads");
            }
        }
        if (_window == null)
            _headless = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, SceneName = "Console" });
        Options = new ConsoleOptions
        {
            ServerPort = FreeUdpPort(),
            ClientPort = FreeUdpPort(),
            AnnouncePort = FreeUdpPort(),
            BrokerPort = FreeUdpPort(),
            ServicePort = servicePort,
            AutoQuality = false,
            NamesFile = Path.Combine(_folder, "CustomDeviceNames.txt"),
        };
        Parts = ConsoleScene.Build(Options);
        Parts.Network.ShowLog = false;
    }

    public static bool HasDisplay => !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"));

    public bool Windowed => _window != null;

    /// <summary>The window host, when the console runs in one.</summary>
    public WindowHost? Window => _window;

    /// <summary>Stopwatch timestamp at which the last frame's work (drawing and swap included) ended.</summary>
    public long LastFrameEnd { get; private set; }

    public ConsoleOptions Options { get; }

    public ConsoleParts Parts { get; }

    public string HostName => _window != null ? $"window host ({(_window.Options.Hidden ? "hidden" : "visible")}, 1280x720, Xvfb)" : "headless host";

    /// <summary>One frame; returns the seconds the main thread spent in it. Waits out the rest of the frame after.</summary>
    public double Frame()
    {
        long start = Stopwatch.GetTimestamp();
        if (_window != null) _window.Step();
        else _headless!.Step();
        LastFrameEnd = Stopwatch.GetTimestamp();
        double spent = Stopwatch.GetElapsedTime(start, LastFrameEnd).TotalSeconds;
        _next += _frame;
        var wait = _next - _clock.Elapsed;
        if (wait > TimeSpan.Zero) Thread.Sleep(wait);
        else if (wait < -_frame * 4) _next = _clock.Elapsed;
        return spent;
    }

    public void Frames(double seconds)
    {
        var until = _clock.Elapsed + TimeSpan.FromSeconds(seconds);
        while (_clock.Elapsed < until) Frame();
    }

    public bool FramesUntil(Func<bool> condition, double patienceSeconds)
    {
        var until = _clock.Elapsed + TimeSpan.FromSeconds(patienceSeconds);
        while (!condition())
        {
            if (_clock.Elapsed > until) return false;
            Frame();
        }
        return true;
    }

    public void Dispose()
    {
        _window?.Dispose();
        _headless?.Dispose();
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { }
    }

    public static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    public static int FreeTcpPort()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
