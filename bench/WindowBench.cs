using System.Diagnostics;
using System.Globalization;
using Engine;

namespace Bench;

/// <summary>
/// The console's window against a bare Raylib-cs loop, in the same run: the bare loop idle and with 255 tiles
/// (see <see cref="BareLoop"/>), then the real console scene in a visible 1280x720 window host with 0 devices, 6 at
/// ULTRA_LOW 5 frames/s, 64 at ULTRA_LOW 20 frames/s with one MEDIUM full screen, and 255 at ULTRA_LOW 20 frames/s
/// with tiles small enough that the whole wall shows. Per step: CPU cores of the process (GL threads included), the
/// frame's work time (mean, p99), frames drawn a second, the tiles decoded and shown at rate, and the ratio to the
/// bare loop. Last, the 255-device console stalls for 2 seconds and the time until every tile is back at rate is
/// printed. Writes the figures as CSV (for "plot") to the path after --csv; --only N runs the bare loops and one step, --no-bare leaves the bare loops out, --shots DIR writes a screenshot of each step there;
/// --full-size-decode decodes every picture at its stream's size, as before tiles told their decoders how small they are;
/// --site-key runs the console and the devices under a site key made for the run (every service paired, every chunk
/// sealed and checked);
/// ORVANE_WINDOW_PARTS=1 also prints where a step's frames went (scene, UI, copy to the window) and the UI's batches.
/// </summary>
internal static class WindowBench
{
    private const double WarmupSeconds = 3;
    private const double MeasuredSeconds = 4;
    private const double StallSeconds = 2;

    private static readonly (string Name, int Devices, bool Medium, double Fps)[] Steps =
        [("0", 0, false, 20), ("6 ULTRA_LOW 5/s", 6, false, 5), ("64+MEDIUM fs", 64, true, 20), ("255", 255, false, 20)];

    public sealed record Figure(string Name, int Devices, double Cores, double MeanMs, double P99Ms, double DrawnPerSecond, double Fps, string Tiles);

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        string? csv = null;
        int only = -1;
        string? shots = null;
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--csv") csv = args[i + 1];
            if (args[i] == "--only") only = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
            if (args[i] == "--shots") shots = args[i + 1];
        }
        if (!ConsoleRun.HasDisplay)
        {
            Console.WriteLine("window: no display (./bench.sh runs it under xvfb-run)");
            return;
        }

        bool bare = !args.Contains("--no-bare");
        using var keyed = args.Contains("--site-key") ? KeyedSite.Start() : null;
        bool fullSizeDecode = args.Contains("--full-size-decode");
        var idle = bare ? Bare("idle") : new Figure("bare loop, idle (not run)", 0, double.NaN, double.NaN, double.NaN, 0, 0, "-");
        var tiles = bare ? Bare("tiles") : new Figure("bare loop, 255 tiles 20/s (not run)", 255, double.NaN, double.NaN, double.NaN, 0, 0, "-");
        var figures = new List<Figure> { idle, tiles };
        Console.WriteLine($"{"",-26} {"CPU cores",9} {"frame ms mean/p99",18} {"drawn/s",8} {"steps/s",8} {"tiles at rate",22} {"CPU ratio",10} {"p99 ratio",10}");
        Print(idle, null);
        Print(tiles, null);

        int servicePort = ConsoleRun.FreeTcpPort();
        using var console = new ConsoleRun(servicePort, window: true, visible: true);
        using var devices = new ChildProcess("sim-devices", "255", console.Options.ServerPort.ToString(CultureInfo.InvariantCulture),
            console.Options.ClientPort.ToString(CultureInfo.InvariantCulture), servicePort.ToString(CultureInfo.InvariantCulture), "20");
        if (devices.WaitFor("ready", TimeSpan.FromSeconds(60)) == null) throw new InvalidOperationException("the simulated devices did not start");
        console.Frames(1.0);
        var parts = console.Parts;
        if (fullSizeDecode)
            foreach (var sizes in parts.Manager.Scene?.FindObjectsOfType<Orvane.Supervisor.TileDecodeSizes>() ?? [])
                sizes.Enabled = false;
        var counters = new Dictionary<string, int[]>(StringComparer.Ordinal);
        foreach (var (name, n, medium, fps) in Steps)
        {
            if (only >= 0 && n != only) continue;
            for (int i = 0; i < n; i++)
            {
                var ip = DatagramFlood.Address(i).ToString();
                if (!parts.Assets.Clients.m_Clients.ContainsKey(ip)) parts.Registry.RegisterClient(ip + ";sim-" + (i + 1));
            }
            console.Frames(0.2);
            // A keyed console registers a device once its service proved the key, a connection each.
            if (!console.FramesUntil(() => parts.Manager.m_StreamClients.Count >= n, 30))
                throw new InvalidOperationException($"{parts.Manager.m_StreamClients.Count} of {n} devices registered");
            foreach (var (ip, record) in parts.Manager.m_StreamClients)
            {
                if (counters.ContainsKey(ip)) continue;
                var count = new int[1];
                counters[ip] = count;
                record.m_ServerNode!.GetComponentInChildren<Qelvo.GameViewDecoder>(includeInactive: true)!.OnReceivedTexture.AddListener(_ => count[0]++);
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
            // The whole wall in the window: 17 columns of 15 rows. The mosaic view would choose cells of its own (and
            // scroll a wall of 255), so it is told to leave the size to the grid.
            if (n > 64)
            {
                parts.MosaicBar.View.StopAutoLayout();
                parts.Mosaic.CellSize = new System.Numerics.Vector2(66, 34);
            }
            devices.Send(string.Format(CultureInfo.InvariantCulture, "run {0} {1} {2}", n, medium ? 1 : 0, fps));
            console.Frames(WarmupSeconds);
            var ips = Enumerable.Range(0, n).Select(i => DatagramFlood.Address(i).ToString()).ToArray();
            var step = MeasureStep(console, ips.Select(ip => counters[ip]).ToArray(), fps, MeasuredSeconds);
            var figure = new Figure(name, n, step.Cores, step.MeanMs, step.P99Ms, step.DrawnPerSecond, step.Fps,
                n == 0 ? "-" : medium ? $"decoded {step.DecodedAtRate}/{n}, shown fs {(step.FirstShown >= fps * 0.95 ? 1 : 0)}/1" : $"decoded {step.DecodedAtRate}/{n}, shown {step.ShownAtRate}/{n}");
            figures.Add(figure);
            if (shots != null)
            {
                Directory.CreateDirectory(shots);
                File.WriteAllBytes(Path.Combine(shots, $"window-{n}{(medium ? "-medium" : "")}.png"), ScreenCapture.CaptureScreenshotAsTexture().EncodeToPNG());
            }
            Print(figure, n <= 6 ? idle : tiles);
            if (n > 0 && keyed != null) Console.WriteLine($"{"",-26} keyed: {parts.Network.Server?.RefusedChunks ?? 0} chunks refused");
            if (n > 0) PrintDecodedSize(parts.Manager.m_StreamClients[DatagramFlood.Address(n - 1).ToString()]);
            // Under the full screen the tiles keep their last picture (the manager's rule): only the full-screen picture is shown.
            if (medium) Console.WriteLine($"{"",-26} full-screen device decoded at {step.FirstDecoded:F1} and shown at {step.FirstShown:F1} pictures/s (MEDIUM)");
            if (n == 255) Stall(console, ips.Select(ip => counters[ip]).ToArray(), fps);
        }
        devices.Send("stop");
        Console.WriteLine("CPU cores: the process, its GL threads included; frame ms: the frame's work (scene, drawing, uploads, swap), not the wait for the next;");
        Console.WriteLine("drawn/s: frames that drew and showed something; steps/s: frames run (input, network, routines); ratios: console / bare loop (idle loop for 0 and 6 devices, tile loop for the rest);");
        Console.WriteLine("tiles at rate: decoded (pictures the decoder published) and shown (pictures on the screen in a drawn frame) at 95% of the stream rate or more.");
        if (csv != null) WriteCsv(csv, figures);
    }

    private static void PrintDecodedSize(Orvane.Supervisor.StreamClient record)
    {
        var decoder = record.m_ServerNode?.GetComponentInChildren<Qelvo.GameViewDecoder>(includeInactive: true);
        var picture = decoder?.ReceivedTexture;
        if (decoder == null || picture == null) return;
        Console.WriteLine($"{"",-26} a tile's pictures decoded at {picture.Width}x{picture.Height} from a stream of {decoder.StreamSize.Width}x{decoder.StreamSize.Height}");
    }

    private static Figure Bare(string mode)
    {
        using var child = new ChildProcess("bare-loop", mode, "2", MeasuredSeconds.ToString(CultureInfo.InvariantCulture));
        var line = child.WaitFor("bare", TimeSpan.FromSeconds(60)) ?? throw new InvalidOperationException("the bare loop printed nothing");
        var w = line.Split(' ');
        double Get(string key) => double.Parse(w[Array.IndexOf(w, key) + 1], CultureInfo.InvariantCulture);
        string name = mode == "tiles" ? "bare loop, 255 tiles 20/s" : "bare loop, idle";
        return new Figure(name, mode == "tiles" ? 255 : 0, Get("cores"), Get("mean"), Get("p99"), Get("fps"), Get("fps"), "-");
    }

    private static void Print(Figure f, Figure? reference)
    {
        string ratios = reference == null ? "" : $"{f.Cores / reference.Cores,10:F2} {f.P99Ms / reference.P99Ms,10:F2}";
        Console.WriteLine($"{(reference == null ? f.Name : "console " + f.Name),-26} {f.Cores,9:F2} {f.MeanMs,8:F2} /{f.P99Ms,8:F2} {f.DrawnPerSecond,8:F1} {f.Fps,8:F1} {f.Tiles,22} {ratios}");
    }

    // Read by name, so that the benchmark also measures an engine from before frames were drawn only on change
    // (where every frame is drawn).
    private static readonly System.Reflection.PropertyInfo? DrawnProperty = typeof(WindowHost).GetProperty("FramesDrawn");

    private static long FramesDrawn(WindowHost window, long steps) => DrawnProperty?.GetValue(window) is long n ? n : steps;

    private readonly record struct Step(double Cores, double MeanMs, double P99Ms, double DrawnPerSecond, double Fps, int DecodedAtRate, int ShownAtRate, double FirstDecoded, double FirstShown);

    private static Step MeasureStep(ConsoleRun console, int[][] counters, double fps, double seconds)
    {
        int n = counters.Length;
        var window = console.Window!;
        var process = Process.GetCurrentProcess();
        process.Refresh();
        var cpu0 = process.TotalProcessorTime;
        long steps = 0;
        long drawn0 = FramesDrawn(window, steps);
        var start = counters.Select(c => c[0]).ToArray();
        var lastShown = (int[])start.Clone();
        var shown = new int[n];
        var times = new List<double>();
        double scene = 0, ui = 0, present = 0, batches = 0;
        int drawnFrames = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            long before = FramesDrawn(window, steps);
            times.Add(console.Frame());
            steps++;
            var parts = window.LastFrameTimes;
            scene += parts.SceneSeconds;
            ui += parts.UiSeconds;
            present += parts.PresentSeconds;
            if (FramesDrawn(window, steps) == before) continue;
            drawnFrames++;
            batches += window.LastUiBatches;
            // A picture counts as shown once a drawn frame came after it; several decoded in between show as one.
            for (int i = 0; i < n; i++)
            {
                int now = counters[i][0];
                if (now != lastShown[i]) shown[i]++;
                lastShown[i] = now;
            }
        }
        double elapsed = watch.Elapsed.TotalSeconds;
        process.Refresh();
        double cores = (process.TotalProcessorTime - cpu0).TotalSeconds / elapsed;
        var decodedAtEnd = counters.Select(c => c[0]).ToArray();
        // Pictures decoded in the last frames show in the next drawn frame: wait for it (a few frames), so that the
        // end of the window does not count them as never shown.
        for (int f = 0; f < 30; f++)
        {
            long before = FramesDrawn(window, steps);
            console.Frame();
            steps++;
            if (FramesDrawn(window, steps) == before) continue;
            for (int i = 0; i < n; i++)
                if (decodedAtEnd[i] != lastShown[i]) shown[i]++;
            break;
        }
        times.Sort();
        if (Environment.GetEnvironmentVariable("ORVANE_WINDOW_PARTS") != null)
            Console.WriteLine($"{"",-26} per step: scene {scene / times.Count * 1e3:F2} ms, UI {ui / times.Count * 1e3:F2} ms, present {present / times.Count * 1e3:F2} ms; {batches / Math.Max(1, drawnFrames):F1} batches per drawn frame");
        int decodedAtRate = 0, shownAtRate = 0;
        for (int i = 0; i < n; i++)
        {
            if ((decodedAtEnd[i] - start[i]) / elapsed >= fps * 0.95) decodedAtRate++;
            if (shown[i] / elapsed >= fps * 0.95) shownAtRate++;
        }
        return new Step(cores, times.Average() * 1e3, times[(int)(times.Count * 0.99)] * 1e3, (FramesDrawn(window, steps) - drawn0) / elapsed,
            times.Count / elapsed, decodedAtRate, shownAtRate, n > 0 ? (decodedAtEnd[0] - start[0]) / elapsed : 0, n > 0 ? shown[0] / elapsed : 0);
    }

    /// <summary>The console's main thread stops for a while; then, second by second, how many tiles decode at rate again.</summary>
    private static void Stall(ConsoleRun console, int[][] counters, double fps)
    {
        int n = counters.Length;
        Thread.Sleep(TimeSpan.FromSeconds(StallSeconds));
        // The frames after the stall: how many pictures each tile decoded in them, and what they cost.
        var before = counters.Select(c => c[0]).ToArray();
        var firstFrames = new List<double>();
        for (int f = 0; f < 3; f++) firstFrames.Add(console.Frame() * 1e3);
        int most = 0, total = 0;
        for (int i = 0; i < n; i++)
        {
            int d = counters[i][0] - before[i];
            total += d;
            most = Math.Max(most, d);
        }
        Console.WriteLine($"{"",-26} the 3 frames after a {StallSeconds:F0} s stall took {string.Join(", ", firstFrames.Select(t => t.ToString("F0", CultureInfo.InvariantCulture)))} ms and decoded {total} pictures, at most {most} of one tile");
        var clock = Stopwatch.StartNew();
        var marks = new List<string>();
        double? recovered = null;
        // Half-second windows, each judged over the last second.
        var history = new Queue<int[]>();
        history.Enqueue(counters.Select(c => c[0]).ToArray());
        double nextMark = 0.5;
        while (clock.Elapsed.TotalSeconds < 6)
        {
            console.Frame();
            if (clock.Elapsed.TotalSeconds < nextMark) continue;
            nextMark += 0.5;
            history.Enqueue(counters.Select(c => c[0]).ToArray());
            if (history.Count > 3) history.Dequeue();
            if (history.Count < 3) continue;
            var old = history.Peek();
            int atRate = 0;
            for (int i = 0; i < n; i++)
                if (counters[i][0] - old[i] >= fps * 0.95) atRate++;
            marks.Add($"{clock.Elapsed.TotalSeconds:F1} s: {atRate}");
            if (atRate == n && recovered == null) recovered = clock.Elapsed.TotalSeconds;
        }
        Console.WriteLine($"{"",-26} after a {StallSeconds:F0} s stall, tiles decoded at rate over the last second: {string.Join(", ", marks)}");
        Console.WriteLine($"{"",-26} every tile back at rate {(recovered is { } r ? $"within {r:F1} s (the first full second after the stall ends at 1.0 s)" : "NOT within 6 s")}");
    }

    private static void WriteCsv(string path, List<Figure> figures)
    {
        var c = CultureInfo.InvariantCulture;
        var lines = new List<string> { "name,devices,cores,mean_ms,p99_ms,drawn_per_s,steps_per_s" };
        foreach (var f in figures)
            lines.Add(string.Format(c, "{0},{1},{2:F3},{3:F3},{4:F3},{5:F1},{6:F1}", f.Name.Replace(",", ";"), f.Devices, f.Cores, f.MeanMs, f.P99Ms, f.DrawnPerSecond, f.Fps));
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        File.WriteAllLines(path, lines);
        Console.WriteLine($"figures written to {path}");
    }
}
