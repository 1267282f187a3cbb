using System.Diagnostics;
using System.Net;
using Engine;
using Orvane.Device;
using Qelvo;

namespace Bench;

/// <summary>
/// Main-thread time of one frame of the device's own scene, paced at the device's 60 frames a second, streaming at
/// each quality profile in asynchronous fast mode (libjpeg-turbo on a worker), in the window host and windowless.
/// The reference is the same scene with the stream stopped (rate 0). The transport runs but finds no console, so
/// chunks are queued and dropped rather than sent; the stream benchmark measures sending.
/// </summary>
internal static class DeviceFrameBench
{
    private const double FrameRate = 60;
    private const double WarmupSeconds = 0.5;
    private const double MeasuredSeconds = 1.0;
    private const double BudgetMs = 5.0;
    private const string Reference = "(no stream)";
    private const string Empty = "(empty scene: the host alone)";

    private readonly record struct Times(double Mean, double P50, double P95, double Max, double OverBudget);

    public static void Run(string[] args)
    {
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        NetworkSettings.LocalAddress = IPAddress.Loopback;
        Log.MinimumLevel = LogLevel.Error;
        var set = BenchProfiles.Load();
        var profiles = set.Profiles.Where(p => args.Length == 0 || args.Contains(p.Name, StringComparer.OrdinalIgnoreCase)).ToList();

        Console.WriteLine($"main-thread ms per frame at {FrameRate:F0} frames/s, asynchronous fast mode; goal: under {BudgetMs:F0} ms;");
        Console.WriteLine($"speed ratio: mean of the scene without a stream / mean with it (1: streaming costs nothing).");
        foreach (bool window in new[] { true, false })
        {
            string host = window ? "window host (GL)" : "windowless (software rasteriser)";
            var reference = Measure(window, BenchProfiles.Copy(set.Default ?? profiles[0], p => p.m_StreamFPS = 0));
            if (reference == null)
            {
                Console.WriteLine($"{host}: skipped, no window can be opened; ./bench.sh runs the benchmarks under xvfb-run when DISPLAY is empty");
                continue;
            }
            Console.WriteLine();
            Console.WriteLine($"{host,-34} {"capture",-10} {"rate",4} {"mean",8} {"p50",8} {"p95",8} {"max",8} {">5 ms",7}   speed ratio");
            if (Measure(window, null) is { } empty)
                Print(Empty, "-", 0, empty, reference.Value);
            Print(Reference, "-", 0, reference.Value, reference.Value);
            foreach (var profile in profiles)
            {
                var times = Measure(window, BenchProfiles.Copy(profile, p =>
                {
                    p.m_AsyncMode = true;
                    p.m_FastMode = true;
                }));
                if (times != null)
                    Print(profile.Name, $"{profile.m_Width}x{profile.m_Height}", profile.m_StreamFPS, times.Value, reference.Value);
            }
        }
        Console.WriteLine();
        Console.WriteLine("mean, p50, p95, max: one whole frame on the main thread (scene ticks, routines, capture, readback, chunking,");
        Console.WriteLine("rendering the screen, and in the window the UI and the buffer swap); >5 ms: share of frames over the goal.");
        Console.WriteLine("Under Xvfb without a GPU, GL is Mesa's software renderer, so window figures measure the CPU as well.");
    }

    private static void Print(string name, string size, int rate, Times t, Times reference) =>
        Console.WriteLine($"{name,-34} {size,-10} {rate,4} {t.Mean,8:F2} {t.P50,8:F2} {t.P95,8:F2} {t.Max,8:F2} {t.OverBudget,7:P0}   {reference.Mean / t.Mean,6:F2}");

    /// <summary>The device's scene streaming at <paramref name="profile"/> (none: an empty scene); null when no window can be opened.</summary>
    private static Times? Measure(bool window, StreamQualityProfile? profile)
    {
        var options = new DeviceOptions
        {
            Windowless = !window,
            BrokerPort = 0,
            ServerPort = 47398,
            ClientPort = 0,
            // Asleep, the world's objects are off and frames cost less than an awake device's.
            SleepAfter = 0f,
        };
        if (window)
        {
            WindowHost host;
            try
            {
                host = new WindowHost(new WindowOptions { Title = "OrvaneDevice bench", VSync = false, SceneName = DeviceScene.SceneName });
            }
            catch (InvalidOperationException)
            {
                return null;
            }
            using (host)
            {
                if (profile != null)
                    DeviceScene.Build(options, BenchProfiles.Only(profile));
                return Paced(() => host.Step());
            }
        }
        using var headless = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = false,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            // As the windowless device runs: nothing shows the screen.
            RenderScreen = false,
            SceneName = DeviceScene.SceneName,
        });
        if (profile != null)
            DeviceScene.Build(options, BenchProfiles.Only(profile));
        return Paced(() => headless.Step());
    }

    /// <summary>Steps frames at the device's rate, sleeping out the rest of each frame, and times each step.</summary>
    private static Times Paced(Action step)
    {
        var frame = TimeSpan.FromSeconds(1.0 / FrameRate);
        var watch = Stopwatch.StartNew();
        var next = TimeSpan.Zero;
        var samples = new List<double>(256);
        while (watch.Elapsed.TotalSeconds < WarmupSeconds + MeasuredSeconds)
        {
            long start = Stopwatch.GetTimestamp();
            step();
            double ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (watch.Elapsed.TotalSeconds > WarmupSeconds)
                samples.Add(ms);
            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero)
                Thread.Sleep(wait);
            else if (wait < -frame * 4)
                next = watch.Elapsed;
        }
        samples.Sort();
        double Quantile(double q) => samples[Math.Clamp((int)Math.Ceiling(q * samples.Count) - 1, 0, samples.Count - 1)];
        return new Times(samples.Average(), Quantile(0.5), Quantile(0.95), samples[^1], samples.Count(s => s > BudgetMs) / (double)samples.Count);
    }
}
