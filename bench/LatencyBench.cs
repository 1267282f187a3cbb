using System.Diagnostics;
using System.Globalization;
using Engine;
using Qelvo;

namespace Bench;

/// <summary>
/// From capture to the decoded picture on the console, at MEDIUM on loopback with both ends at 60 frames per second:
/// the device's own scene in a process of its own (<see cref="LatencyDevice"/>) stamps the time into every picture,
/// and the real console here, showing that device full screen, reads the stamp back from each decoded picture. Ages
/// are taken when the decoder publishes the picture and at the end of that console frame (drawn, uploaded, swapped).
/// </summary>
internal static class LatencyBench
{
    private const int HostNumber = 7;
    private const double MeasuredSeconds = 10;

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        int servicePort = ConsoleRun.FreeTcpPort();
        using var console = new ConsoleRun(servicePort, window: true);
        var o = console.Options;
        using var device = new ChildProcess("latency-device", o.ServerPort.ToString(CultureInfo.InvariantCulture), o.ClientPort.ToString(CultureInfo.InvariantCulture),
            servicePort.ToString(CultureInfo.InvariantCulture), HostNumber.ToString(CultureInfo.InvariantCulture));
        var ready = device.WaitFor("ready", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the device did not start");
        Console.WriteLine($"console: {console.HostName} at {ConsoleRun.FrameRate} frames/s; device: {ready[6..]}, windowless at {LatencyDevice.FrameRate} frames/s");

        // The registry starts empty at the scene's first frames; devices come after.
        console.Frames(1.0);
        string ip = "127.0.0." + HostNumber;
        var parts = console.Parts;
        parts.Registry.RegisterClient(ip + ";latency-device");
        if (!console.FramesUntil(() => parts.Manager.m_StreamClients.ContainsKey(ip), 5))
            throw new InvalidOperationException("the console made no tile for the device");
        var record = parts.Manager.m_StreamClients[ip];
        var decoder = record.m_ServerNode!.GetComponentInChildren<GameViewDecoder>(includeInactive: true)!;
        parts.Manager.m_FullscreenStreamClient = record;
        parts.Assets.FullscreenDevice.Value = ip;
        parts.Assets.Fullscreen.Value = true;

        var published = new List<double>();
        var pending = new List<int>();
        int unreadable = 0;
        decoder.OnReceivedTexture.AddListener(texture =>
        {
            if (texture is Texture2D picture && FrameStamp.TryRead(picture, out int stamp))
            {
                int age = (FrameStamp.NowMs() - stamp) & 0xFFFF;
                if (age < 10_000)
                {
                    published.Add(age);
                    pending.Add(stamp);
                    return;
                }
            }
            unreadable++;
        });
        // The device learns the console's address from its announcements, the first 5 s after the server starts.
        if (!console.FramesUntil(() => published.Count > 0, 30))
            throw new InvalidOperationException($"no stamped picture arrived ({unreadable} unreadable)");
        console.Frames(2);
        published.Clear();
        pending.Clear();
        unreadable = 0;

        var shown = new List<double>();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MeasuredSeconds)
        {
            console.Frame();
            int end = (int)(console.LastFrameEnd * 1000 / Stopwatch.Frequency) & 0xFFFF;
            foreach (int stamp in pending) shown.Add((end - stamp) & 0xFFFF);
            pending.Clear();
        }
        double seconds = watch.Elapsed.TotalSeconds;
        Print("capture -> published by the decoder", published);
        Print("capture -> end of that console frame (shown)", shown);
        Console.WriteLine($"{published.Count / seconds:F1} pictures/s arrived; {unreadable} unreadable stamps; MEDIUM streams at {StreamCase.FromProfile("MEDIUM").StreamFps} frames/s;");
        Console.WriteLine("capture: the device frame whose tick stamped the picture (the cameras render at its end).");
    }

    private static void Print(string name, List<double> ages)
    {
        if (ages.Count == 0)
        {
            Console.WriteLine($"{name,-46} no pictures");
            return;
        }
        var sorted = ages.Order().ToArray();
        double Pct(double p) => sorted[Math.Min(sorted.Length - 1, (int)(p * sorted.Length))];
        Console.WriteLine($"{name,-46} median {Pct(0.5),5:F0} ms   p99 {Pct(0.99),5:F0} ms   min {sorted[0],4:F0}   max {sorted[^1],5:F0}   ({sorted.Length} pictures)");
    }
}
