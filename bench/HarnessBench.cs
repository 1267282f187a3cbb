/*
 * Finds the stream count at which a streaming client process, or the receiving nodes in this
 * process, begins to lose frames. Run either becomes the client (RunClient) or prints the table;
 * Table climbs the ladder of stream counts and has MeasureStep launch a child process per rung
 * while the receiving scene is stepped here. Besides the loopback traffic, the two sides are tied
 * by the port numbers passed as arguments and by the child's output: a ready line, then stats
 * lines that ClientStats formats on one side and parses on the other. Both keep running totals,
 * and rates come from the difference between two snapshots.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.Harness;
using Orvane.Supervisor;
using Qelvo;

namespace Bench;

/// <summary>
/// How many simulated streams one harness client process sustains, and how many the receiving side
/// decodes, before frames are dropped. The client is the harness's own scene (the client manager's
/// nodes, each a camera, an encoder and a network manager in the client role) in a process of its
/// own, windowless at the harness's frame rate, every node capturing 320x180 at 10 frames per second
/// with the similar-frame test off. The receiving side is the harness's receiving nodes (a network
/// manager in the server role feeding a decoder) in this process. Steps double the stream count.
/// </summary>
internal static class HarnessBench
{
    public const string ClientMode = "client";

    private const int Capture = 320;
    private const double StreamFps = 10;
    // A window's rate: the encoder's requests fall on frame boundaries, so at 30 frames a second 10/s rounds down to about 8.
    private const double ClientLoopFps = 60;
    private const double ReceiverLoopFps = 60;
    private const double RateShare = 0.95;
    private const double ConnectSeconds = 15;
    /// <summary>
    /// Longer than the one second between the client's reports, so that a first stats line can be
    /// in before MeasureStep takes its opening snapshot.
    /// </summary>
    private const double WarmupSeconds = 1.5;
    private const double MeasuredSeconds = 3;
    private const double BudgetSeconds = 55;
    /// <summary>
    /// Must rise and begin with 1: the first rung supplies the reference rate, Table stops at the
    /// first count above max, and the last entry is the default max.
    /// </summary>
    private static readonly int[] Steps = [1, 2, 4, 8, 16, 32, 64, 128];

    /// <summary>
    /// Rates are frames per second per stream. ClientCores is processor seconds per second of wall
    /// time, and ReceiverMsPerFrame is the mean time inside host.Step, without the pacing sleep.
    /// </summary>
    private sealed record Step(int Streams, double ClientLoopFps, double SentMean, double SentMin, double ClientCores,
        double ArrivedMean, double DecodedMean, double DecodedMin, double ReceiverMsPerFrame)
    {
        /// <summary>The rate one stream alone reaches: the ceiling the pacing on frame boundaries leaves.</summary>
        public double Reference { get; set; }

        /// <summary>
        /// Judged on the slowest stream, so that a starved one is not hidden by the mean. Reference
        /// starts at 0, against which any rate passes, so Table sets it before reading this.
        /// </summary>
        public bool ClientKeepsUp => SentMin >= Reference * RateShare;

        // Measured against what the client sent, not what arrived: arrivals are counted on the receiving main thread,
        // which a saturated receiver slows down together with its decoding.
        public bool ReceiverKeepsUp => DecodedMean >= SentMean * RateShare && DecodedMin > 0;
    }

    public static void Run(string[] args)
    {
        if (args.Length > 0 && args[0] == ClientMode)
        {
            RunClient(args[1..]);
            return;
        }
        int max = Steps[^1];
        // Stops one short of the end so that args[i + 1] exists; a --max with nothing after it
        // leaves the default. With --max 20 the ladder runs 1, 2, 4, 8, 16.
        for (int i = 0; i + 1 < args.Length; i++)
        {
            if (args[i] == "--max") max = int.Parse(args[i + 1], CultureInfo.InvariantCulture);
        }
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        Log.MinimumLevel = LogLevel.Error;
        Table(max);
    }

    private static void Table(int max)
    {
        Console.WriteLine($"one harness client process (windowless, frame loop {ClientLoopFps:F0}/s) streaming N cameras at {Capture}x{Capture * 9 / 16}, " +
                          $"{StreamFps:F0} frames/s each, similar-frame test off,");
        Console.WriteLine($"into N receiving nodes (network manager + GameViewDecoder, harness defaults) in this process at {ReceiverLoopFps:F0} frames/s; loopback; cores: {Environment.ProcessorCount}");
        Console.WriteLine($"{"streams",7} {"client fps",10} {"sent/s mean/min",16} {"client cores",12} {"arrived/s",9} {"decoded/s mean/min",19} {"recv ms/frame",13}   {"client",6} {"receiver",8}");
        var total = Stopwatch.StartNew();
        double lastStepSeconds = 0;
        Step? clientBest = null, receiverBest = null;
        // Sticky: once a side has failed, a later rung that passes no longer counts. Passing at 8,
        // dropping at 16 and passing at 32 gives a best of 8.
        bool clientFailed = false, receiverFailed = false;
        double? reference = null;
        foreach (int n in Steps)
        {
            if (n > max) break;
            // Predicts the next rung at one and a half times the last: 45 s gone and an 8 s rung
            // give 45 + 12 = 57, over 55, so the run stops here. The first rung is predicted at 0
            // and runs.
            if (total.Elapsed.TotalSeconds + lastStepSeconds * 1.5 > BudgetSeconds)
            {
                Console.WriteLine($"(stopped before {n} streams: the run keeps under {BudgetSeconds:F0} s)");
                break;
            }
            var stepWatch = Stopwatch.StartNew();
            Step step;
            try
            {
                step = MeasureStep(n);
            }
            catch (Exception e) when (e is TimeoutException or InvalidOperationException)
            {
                Console.WriteLine($"{n,7} failed: {e.Message}");
                break;
            }
            lastStepSeconds = stepWatch.Elapsed.TotalSeconds;
            // Set by the first rung, which has one stream; its mean and its minimum are the same
            // number, so that rung passes the client test.
            reference ??= step.SentMean;
            step.Reference = reference.Value;
            Console.WriteLine($"{n,7} {step.ClientLoopFps,10:F1} {step.SentMean,8:F1}/{step.SentMin,-7:F1} {step.ClientCores,12:F2} {step.ArrivedMean,9:F1} " +
                              $"{step.DecodedMean,10:F1}/{step.DecodedMin,-8:F1} {step.ReceiverMsPerFrame,13:F2}   {(step.ClientKeepsUp ? "ok" : "drops"),6} {(step.ReceiverKeepsUp ? "ok" : "drops"),8}");
            if (step.ClientKeepsUp && !clientFailed) clientBest = step;
            else clientFailed = true;
            if (step.ReceiverKeepsUp && !receiverFailed) receiverBest = step;
            else receiverFailed = true;
            if (clientFailed && receiverFailed) break;
        }
        Console.WriteLine("sent/s: frames per second each stream's encoder handed to its network manager (mean, and the slowest stream);");
        Console.WriteLine("arrived/s: frames whose first chunk reached a receiving node; decoded/s: pictures its decoder published;");
        Console.WriteLine($"client: ok while every stream sends at least {RateShare:P0} of what one stream alone sends ({reference ?? 0:F1}/s of the {StreamFps:F0}/s asked for);");
        Console.WriteLine($"receiver: ok while it decodes at least {RateShare:P0} of what the client sent.");
        Console.WriteLine($"one harness client process sustains {(clientBest?.Streams ?? 0)} streams at {reference ?? 0:F1} frames/s" +
                          $"{(clientFailed ? "" : " (the largest step tried)")}; " +
                          $"the receiving side decodes every frame of {(receiverBest?.Streams ?? 0)} streams " +
                          $"({(receiverBest == null ? 0 : receiverBest.DecodedMean * receiverBest.Streams):F0} pictures/s in all){(receiverFailed ? "" : " (the largest step tried)")}; " +
                          $"machine cores: {Environment.ProcessorCount}{LoadAverage()}");
    }

    /// <summary>The machine's load when the run ended, where the system tells it: other work shares the cores.</summary>
    private static string LoadAverage()
    {
        try
        {
            var fields = File.ReadAllText("/proc/loadavg").Split(' ');
            return fields.Length >= 3 ? $", load average {fields[0]} {fields[1]} {fields[2]}" : string.Empty;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return string.Empty;
        }
    }

    /// <summary>
    /// Measures one rung in order: build the receiving nodes, launch the client, step until each
    /// stream has shown a picture, warm up, snapshot the counters, step through the window,
    /// snapshot again. Throws TimeoutException or InvalidOperationException when no valid figure
    /// can be had, and Table catches both.
    /// </summary>
    private static Step MeasureStep(int n)
    {
        // Two ports per stream: stream i has the server at basePort + 2i and its client at the
        // next one. From 43000, stream 3 uses 43006 and 43007.
        int basePort = FreePortRange(2 * n);
        using var host = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = false,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            RenderScreen = false,
            SceneName = HarnessScene.ServerSceneName,
        });
        var arrived = new int[n];
        var decoded = new int[n];
        for (int i = 0; i < n; i++)
        {
            // A for loop has one variable for all its turns, so the listeners need a copy of their
            // own; capturing i itself would leave them indexing with n.
            int index = i;
            var node = HarnessScene.ServerNodeObject();
            node.Name = "ServerNode_" + i.ToString(CultureInfo.InvariantCulture);
            var network = node.GetComponent<QvNetworkManager>()!;
            network.ShowLog = false;
            network.ServerSettings.ServerListenPort = basePort + 2 * i;
            network.ClientSettings.ClientListenPort = basePort + 2 * i + 1;
            network.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                // Counts a frame by the chunk at offset 0, so its size in chunks does not matter
                // and a frame that loses a later chunk still counts as arrived.
                if (FrameChunkHeader.TryRead(chunk, out var header) && header.Offset == 0) arrived[index]++;
            });
            node.GetComponentInChildren<GameViewDecoder>()!.OnReceivedTexture.AddListener(_ => decoded[index]++);
        }

        // Declared after host, so it is disposed first: the client is ended before the receiving
        // scene goes, also when an exception leaves the step.
        using var client = new ChildProcess("harness", ClientMode, n.ToString(CultureInfo.InvariantCulture), basePort.ToString(CultureInfo.InvariantCulture));
        var watch = Stopwatch.StartNew();
        var stepTime = TimeSpan.Zero;
        long steps = 0;
        var frame = TimeSpan.FromSeconds(1.0 / ReceiverLoopFps);
        var next = TimeSpan.Zero;
        // Runs one frame, then sleeps until the next is due. Due times are added up from a fixed
        // start, so a sleep that overruns is made good by a shorter one afterwards.
        void PacedStep()
        {
            var before = watch.Elapsed;
            host.Step();
            stepTime += watch.Elapsed - before;
            steps++;
            next += frame;
            var wait = next - watch.Elapsed;
            // More than four frames late, about 67 ms at 60 a second, the schedule restarts from
            // now; otherwise the loop would run flat out to catch up on the missed frames.
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -frame * 4) next = watch.Elapsed;
        }

        // The client's lines are read on a thread of their own so that the receiving loop keeps its pace.
        ClientStats? latest = null;
        var ready = new ManualResetEventSlim();
        var reader = new Thread(() =>
        {
            try
            {
                while (true)
                {
                    var line = client.ReadLine(TimeSpan.FromSeconds(30));
                    if (line == null) break;
                    // Pairs with Volatile.Read on the main thread. A report is a fresh object that
                    // is not changed after parsing, so a reader sees a whole one, old or new.
                    if (line.StartsWith("ready", StringComparison.Ordinal)) ready.Set();
                    else if (ClientStats.TryParse(line, out var stats)) Volatile.Write(ref latest, stats);
                }
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException or IOException or AggregateException)
            {
                // The client process was ended at the end of the step.
            }
        }) { IsBackground = true, Name = "harness client lines" };
        reader.Start();

        // The ready line alone is not enough: a stream that had not yet shown a picture would
        // enter the window with its connection time counted as dropped frames.
        while (!ready.IsSet || Array.Exists(decoded, d => d == 0))
        {
            if (watch.Elapsed.TotalSeconds > ConnectSeconds)
                throw new TimeoutException($"{Array.FindAll(decoded, d => d == 0).Length} of {n} streams showed no picture within {ConnectSeconds:F0} s");
            PacedStep();
        }
        var warm = watch.Elapsed.TotalSeconds + WarmupSeconds;
        while (watch.Elapsed.TotalSeconds < warm) PacedStep();

        var clientStart = Volatile.Read(ref latest) ?? throw new InvalidOperationException("the harness client reported nothing");
        // Copies, because the listeners go on raising the same arrays; a kept reference would make
        // the differences 0.
        var arrivedStart = (int[])arrived.Clone();
        var decodedStart = (int[])decoded.Clone();
        stepTime = TimeSpan.Zero;
        steps = 0;
        var cpuStart = client.ProcessorTime;
        var measured = Stopwatch.StartNew();
        while (measured.Elapsed.TotalSeconds < MeasuredSeconds) PacedStep();
        double seconds = measured.Elapsed.TotalSeconds;
        var cpu = client.ProcessorTime - cpuStart;
        var clientEnd = Volatile.Read(ref latest)!;
        if (clientEnd.Sent.Length != n) throw new InvalidOperationException($"the harness client reported {clientEnd.Sent.Length} streams, not {n}");

        // The client's counts are divided by the client's own clock, as its reports do not fall on
        // the edges of this window. Reports at 4.010 s with 34 frames and 7.020 s with 64 give 30
        // / 3.01 = 9.97 a second.
        double clientSeconds = clientEnd.Seconds - clientStart.Seconds;
        // The same report at both ends would mean a division by 0.
        if (clientSeconds <= 0) throw new InvalidOperationException("the harness client's reports did not move on");
        var sent = new double[n];
        var arrivedRate = new double[n];
        var decodedRate = new double[n];
        for (int i = 0; i < n; i++)
        {
            sent[i] = (clientEnd.Sent[i] - clientStart.Sent[i]) / clientSeconds;
            arrivedRate[i] = (arrived[i] - arrivedStart[i]) / seconds;
            decodedRate[i] = (decoded[i] - decodedStart[i]) / seconds;
        }
        return new Step(n, (clientEnd.Loops - clientStart.Loops) / clientSeconds, sent.Average(), sent.Min(), cpu.TotalSeconds / seconds,
            arrivedRate.Average(), decodedRate.Average(), decodedRate.Min(), steps == 0 ? 0 : stepTime.TotalMilliseconds / steps);
    }

    /// <summary>What the client process reports once a second: its clock, its frame loops and each stream's frames sent so far.</summary>
    private sealed record ClientStats(double Seconds, long Loops, long[] Sent)
    {
        public const string Prefix = "stats ";

        /// <summary>
        /// Format(2.0041, 120, [20, 19]) gives "stats 2.004 120 20,19". The invariant culture keeps
        /// the decimal point a dot on both sides, whatever the machine's language.
        /// </summary>
        public static string Format(double seconds, long loops, long[] sent) =>
            Prefix + seconds.ToString("F3", CultureInfo.InvariantCulture) + " " + loops.ToString(CultureInfo.InvariantCulture) + " "
            + string.Join(",", sent.Select(s => s.ToString(CultureInfo.InvariantCulture)));

        /// <summary>
        /// Gives false for a line that is not a complete report, and stats is then not to be used:
        /// it is null.
        /// </summary>
        public static bool TryParse(string line, out ClientStats stats)
        {
            stats = null!;
            if (!line.StartsWith(Prefix, StringComparison.Ordinal)) return false;
            var parts = line[Prefix.Length..].Split(' ');
            if (parts.Length != 3) return false;
            if (!double.TryParse(parts[0], NumberStyles.Float, CultureInfo.InvariantCulture, out var seconds)) return false;
            if (!long.TryParse(parts[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var loops)) return false;
            var counts = parts[2].Split(',');
            var sent = new long[counts.Length];
            for (int i = 0; i < counts.Length; i++)
                if (!long.TryParse(counts[i], NumberStyles.Integer, CultureInfo.InvariantCulture, out sent[i])) return false;
            stats = new ClientStats(seconds, loops, sent);
            return true;
        }
    }

    /// <summary>
    /// The client process: the harness's client scene with COUNT nodes from START-PORT, each encoder
    /// at 10 frames per second, paced in real time until its standard input ends; a stats line a second.
    /// </summary>
    private static void RunClient(string[] args)
    {
        int count = int.Parse(args[0], CultureInfo.InvariantCulture);
        int startPort = int.Parse(args[1], CultureInfo.InvariantCulture);
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        Log.MinimumLevel = LogLevel.Error;

        using var host = new HeadlessHost(new HeadlessOptions
        {
            ManualTime = false,
            ScreenWidth = 1280,
            ScreenHeight = 720,
            RenderScreen = false,
            SceneName = HarnessScene.ClientSceneName,
        });
        var manager = HarnessScene.BuildClient(new HarnessOptions
        {
            CaptureSize = Capture,
            ClientFlags = [ClientManager.StartPortFlag, startPort.ToString(CultureInfo.InvariantCulture), ClientManager.RenderTexturesFlag, count.ToString(CultureInfo.InvariantCulture)],
        });
        host.Step();
        var sent = new long[count];
        for (int i = 0; i < manager.Nodes.Count && i < count; i++)
        {
            int index = i;
            var node = manager.Nodes[i];
            node.GetComponent<QvNetworkManager>()!.ShowLog = false;
            var encoder = node.GetComponentInChildren<GameViewEncoder>()!;
            encoder.StreamFPS = (float)StreamFps;
            encoder.ignoreSimilarTexture = false;
            encoder.OnDataByteReadyEvent.AddListener(chunk =>
            {
                if (FrameChunkHeader.TryRead(chunk, out var header) && header.Offset == 0) sent[index]++;
            });
        }
        // Printed after the counters are attached, and flushed because the parent is waiting for
        // this line.
        Console.WriteLine($"ready {manager.Nodes.Count} nodes");
        Console.Out.Flush();

        using var stopping = new CancellationTokenSource();
        // End of standard input is the order to stop. Console.ReadLine blocks, so it has a thread
        // of its own; a background one, so it cannot keep the process alive.
        var input = new Thread(() =>
        {
            try
            {
                while (Console.ReadLine() != null) { }
            }
            catch (IOException)
            {
            }
            // Outside the try, so that a read error stops the loop just as the end of input does.
            stopping.Cancel();
        }) { IsBackground = true, Name = "harness client input" };
        input.Start();

        var watch = Stopwatch.StartNew();
        var frame = TimeSpan.FromSeconds(1.0 / ClientLoopFps);
        var next = TimeSpan.Zero;
        var report = TimeSpan.FromSeconds(1);
        long loops = 0;
        while (!stopping.IsCancellationRequested)
        {
            host.Step();
            loops++;
            if (watch.Elapsed >= report)
            {
                // Moves on by a second from the last due time, not from now, so a late report does
                // not shift those after it; the line carries the real elapsed time, so lateness
                // does not skew the rates.
                report += TimeSpan.FromSeconds(1);
                Console.WriteLine(ClientStats.Format(watch.Elapsed.TotalSeconds, loops, sent));
                Console.Out.Flush();
            }
            next += frame;
            var wait = next - watch.Elapsed;
            if (wait > TimeSpan.Zero) Thread.Sleep(wait);
            else if (wait < -frame * 4) next = watch.Elapsed;
        }
    }

    /// <summary>The first port of <paramref name="count"/> consecutive UDP ports that were free a moment ago, clear of the harness's default 40000 range.</summary>
    private static int FreePortRange(int count)
    {
        // Tries a start every 256 ports and stays below 60000. For 128 streams, 256 ports, the
        // last start is 59640, ending at 59895.
        for (int start = 43000; start + count < 60000; start += 256)
        {
            var held = new List<Socket>();
            try
            {
                bool free = true;
                for (int p = start; p < start + count && free; p++)
                {
                    var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                    held.Add(s);
                    try
                    {
                        s.Bind(new IPEndPoint(IPAddress.Any, p));
                    }
                    catch (SocketException)
                    {
                        free = false;
                    }
                }
                // The finally block releases the ports before the caller gets the number, so that
                // the nodes can bind them.
                if (free) return start;
            }
            finally
            {
                foreach (var s in held) s.Dispose();
            }
        }
        throw new InvalidOperationException($"no {count} consecutive free UDP ports");
    }
}
