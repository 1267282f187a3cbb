/*
 * Measures how the console copes with a growing number of streaming devices and prints one table
 * row per step. Run reads the options and calls RunOnce headless and, where a display exists,
 * again in a window; each pass starts its own console and its own child process of devices.
 * RunOnce registers the step's clients, hooks a picture counter to each decoder, tells the child
 * how many devices to stream, lets the load settle and hands over to MeasureStep. The counters are
 * one-element arrays shared by the decoders' listeners and MeasureStep, so a listener must be
 * attached before its device is measured.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using Qelvo;

namespace Bench;

/// <summary>
/// How many devices the console shows at their full frame rate: simulated devices (a process of their own, one
/// loopback address each, see <see cref="SimulatedDevices"/>) stream ULTRA_LOW pictures at 20 frames per second into
/// the real console scene, which runs at 60 frames per second; the 64-device step also has one device at MEDIUM
/// shown full screen. Per step: the tiles' picture rates, the console's main-thread time per frame, its CPU use,
/// resident memory, allocated bytes per second and collections.
/// </summary>
internal static class ScaleBench
{
    /// <summary>
    /// Handed to the child as its start rate and used for the at-rate limit: 20 * 0.95 = 19
    /// pictures per second, or 76 in a 4-second measurement.
    /// </summary>
    private const double StreamFps = 20;
    private const double WarmupSeconds = 3;
    private const double MeasuredSeconds = 4;

    /// <summary>
    /// Keep this ascending: RunOnce adds clients and does not remove them, so a smaller step after
    /// a larger one would be measured with the larger step's clients still registered.
    /// </summary>
    private static readonly (int Devices, bool Medium)[] Steps = [(0, false), (8, false), (32, false), (64, false), (64, true), (128, false), (255, false)];

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        int max = 255;
        // Stopping one short of the end leaves an option without a value unread; of a repeated
        // option the last value counts.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--max") max = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }

        bool headlessOnly = args.Contains("--headless");
        // -1 means no filter, so --only 0 can still pick the step without devices; --only 64 picks
        // both 64-device steps.
        int only = -1;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--only") only = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        RunOnce(max, only, window: false);
        if (!headlessOnly && ConsoleRun.HasDisplay)
            RunOnce(max, only, window: true);
        Console.WriteLine("decoded/s: pictures a tile's decoder published per second (median); shown/s: console frames per second in which a tile got a new picture;");
        Console.WriteLine("at rate: tiles shown at 95% of the stream rate or more; main ms/frame: time in the console's frame (scene, drawing, uploads, swap);");
        Console.WriteLine("CPU cores: the console process only (in the window host its software GL threads included);");
        Console.WriteLine("B/chunk: bytes the console allocated per chunk datagram its devices sent.");
    }

    private static void RunOnce(int max, int only, bool window)
    {
        int servicePort = ConsoleRun.FreeTcpPort();
        using var console = new ConsoleRun(servicePort, window);
        // The order is the one SimulatedDevices.Run parses: count, server port, client port,
        // service port, rate. The count stays 255 whatever --max says; the run command limits how
        // many stream.
        using var devices = new ChildProcess("sim-devices", "255", console.Options.ServerPort.ToString(CultureInfo.InvariantCulture),
            console.Options.ClientPort.ToString(CultureInfo.InvariantCulture), servicePort.ToString(CultureInfo.InvariantCulture),
            StreamFps.ToString(CultureInfo.InvariantCulture));
        // The child prints this line once its listeners and sockets are bound, so no step starts
        // before them; [6..] cuts off the word and its space and keeps the rest for the heading.
        var ready = devices.WaitFor("ready", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the simulated devices did not start");
        Console.WriteLine($"console: {console.HostName}; devices: {ready[6..]}; stream rate {StreamFps} frames/s, console at {ConsoleRun.FrameRate} frames/s");
        Console.WriteLine($"{"devices",-13} {"decoded/s",9} {"shown/s median/min",19} {"at rate",8} {"main ms/frame mean/p99/max",27} {"fps",5} {"CPU cores",9} {"RSS MB",7} {"alloc MB/s",10} {"gen0/s",7} {"B/chunk",8}");
        console.Frames(1.0);

        var parts = console.Parts;
        var pictures = new Dictionary<string, int[]>(StringComparer.Ordinal);
        using var allocationTypes = AllocationTypes.StartIfAsked();
        foreach (var (n, medium) in Steps)
        {
            if (n > max || (only >= 0 && n != only)) continue;
            for (int i = 0; i < n; i++)
            {
                var ip = DatagramFlood.Address(i).ToString();
                if (!parts.Assets.Clients.m_Clients.ContainsKey(ip)) parts.Registry.RegisterClient(ip + ";sim-" + (i + 1));
            }
            console.Frames(0.2);
            foreach (var (ip, record) in parts.Manager.m_StreamClients)
            {
                // Clients of earlier steps are still here; a second listener on the same decoder
                // would count each picture twice.
                if (pictures.ContainsKey(ip)) continue;
                var count = new int[1];
                pictures[ip] = count;
                record.m_ServerNode!.GetComponentInChildren<GameViewDecoder>(includeInactive: true)!.OnReceivedTexture.AddListener(_ => count[0]++);
            }
            string first = DatagramFlood.Address(0).ToString();
            if (medium)
            {
                parts.Manager.m_FullscreenStreamClient = parts.Manager.m_StreamClients[first];
                parts.Assets.FullscreenDevice.Value = first;
                parts.Assets.Fullscreen.Value = true;
            }
            else if (parts.Assets.Fullscreen.Value)
            {
                parts.Assets.Fullscreen.Value = false;
            }
            // The child numbers devices from 1, so the 1 sent for the MEDIUM step means address 0,
            // the one put on full screen above: "run 64 1".
            devices.Send($"run {n} {(medium ? 1 : 0)}");
            console.Frames(WarmupSeconds);
            allocationTypes?.Print("warm-up", 0);
            var row = MeasureStep(console, devices, pictures, n);
            string name = medium ? $"{n}+MEDIUM fs" : n.ToString(CultureInfo.InvariantCulture);
            Console.WriteLine($"{name,-13} {row.DecodedMedian,9:F1} {row.TileFpsMedian,11:F1} /{row.TileFpsMin,5:F1} {row.AtRate,5}/{n,-3} {row.MeanMs,9:F2} /{row.P99Ms,6:F2} /{row.MaxMs,6:F2} {row.Fps,5:F0} {row.Cores,9:F2} " +
                              $"{row.RssMB,7:F0} {row.AllocMBps,10:F2} {row.Gen0PerSecond,7:F1} {row.BytesPerChunk,8:F0}");
            if (medium) Console.WriteLine($"{"",-13} full-screen device at {row.FirstFps:F1} pictures/s (MEDIUM)");
            allocationTypes?.Print("while measured");
        }
        devices.Send("stop");
    }

    private readonly record struct Row(double DecodedMedian, double TileFpsMedian, double TileFpsMin, int AtRate, double FirstFps, double MeanMs, double P99Ms, double MaxMs,
        double Fps, double Cores, double RssMB, double AllocMBps, double Gen0PerSecond, double BytesPerChunk);

    /// <summary>
    /// Takes readings before and after about four seconds of console frames and divides the
    /// differences by the time that really passed. Call it after the run command and the warm-up,
    /// or the start of the stream falls into the figures.
    /// </summary>
    private static Row MeasureStep(ConsoleRun console, ChildProcess devices, Dictionary<string, int[]> pictures, int n)
    {
        var ips = Enumerable.Range(0, n).Select(i => DatagramFlood.Address(i).ToString()).ToArray();
        var start = ips.Select(ip => pictures.TryGetValue(ip, out var c) ? c[0] : 0).ToArray();
        var process = Process.GetCurrentProcess();
        var cpu0 = process.TotalProcessorTime;
        long alloc0 = GC.GetTotalAllocatedBytes(precise: false);
        int gen0 = GC.CollectionCount(0);
        long chunks0 = DatagramsSent(devices);
        // Room for twice the expected frames, 4 * 60 * 2 = 480, so that growing the list does not
        // add to the allocations being measured.
        var times = new List<double>(capacity: (int)(MeasuredSeconds * ConsoleRun.FrameRate * 2));
        // An address without a decoder gets a counter that stays at 0, which keeps the indexes of
        // counters, shown and ips in step.
        var counters = ips.Select(ip => pictures.TryGetValue(ip, out var c) ? c : new int[1]).ToArray();
        var last = counters.Select(c => c[0]).ToArray();
        var shown = new int[n];
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < MeasuredSeconds)
        {
            times.Add(console.Frame());
            // A tile shows at most one new picture per console frame, however many were decoded in it.
            for (int i = 0; i < n; i++)
            {
                int now = counters[i][0];
                if (now != last[i]) shown[i]++;
                last[i] = now;
            }
        }
        double seconds = watch.Elapsed.TotalSeconds;
        // Process caches its figures; without this the working set read below could be an old one.
        process.Refresh();
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / seconds;
        long allocated = GC.GetTotalAllocatedBytes(precise: false) - alloc0;
        int collections = GC.CollectionCount(0) - gen0;
        // At least 1, so that nothing is divided by zero; in a step without any datagrams B/chunk
        // then shows the step's whole allocation.
        long chunks = Math.Max(1, DatagramsSent(devices) - chunks0);

        var decoded = ips.Select((ip, i) => (counters[i][0] - start[i]) / seconds).ToArray();
        var rates = shown.Select(s => s / seconds).ToArray();
        // With no devices a single zero gives the median and the minimum below an element to
        // index.
        var sorted = rates.Length == 0 ? [0.0] : rates.Order().ToArray();
        times.Sort();
        // For an even count this takes the upper of the two middle values: with 8 devices index 4,
        // the fifth lowest.
        double decodedMedian = decoded.Length == 0 ? 0 : decoded.Order().ElementAt(decoded.Length / 2);
        // The times are sorted by now: of 240 frames, index 237 gives the p99 and the last one the
        // maximum. The rates keep device order, so rates[0] belongs to the first address, the
        // full-screen device in the MEDIUM step.
        return new Row(decodedMedian,
            sorted[sorted.Length / 2], sorted[0], rates.Count(r => r >= StreamFps * 0.95), rates.Length > 0 ? rates[0] : 0,
            times.Average() * 1e3, times[(int)(times.Count * 0.99)] * 1e3, times[^1] * 1e3, times.Count / seconds,
            cores, process.WorkingSet64 / 1048576.0, allocated / seconds / 1048576.0, collections / seconds, (double)allocated / chunks);
    }

    /// <summary>Datagrams the simulated devices have sent so far (handshakes included, a few per device and second).</summary>
    private static long DatagramsSent(ChildProcess devices)
    {
        devices.Send("sent");
        var line = devices.WaitFor("sent", TimeSpan.FromSeconds(5));
        if (line == null) return 0;
        // The reply reads "sent F frames D datagrams X failures", so word 3 is the datagram count.
        var words = line.Split(' ');
        return long.Parse(words[3], CultureInfo.InvariantCulture);
    }
}
