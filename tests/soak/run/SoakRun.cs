/*
 * Starts the console under test as a child process, surrounds it with devices, and ticks until the
 * time is up or the console ends. Run parses the options; Go waits for the console's first status
 * before it starts the fleet and plans the timeline, then calls Tick in a loop, and Finish stops
 * everything and writes the report. Each tick first feeds console output to _watch, because the
 * probes and steps after it rely on what was read. All times are seconds on _clock, which starts
 * with the object, so the console's start-up counts as part of the run.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;

namespace Orvane.Soak;

/// <summary>
/// "Soak run": one soak from start to report. A single thread drives everything: the fleet's
/// dice, the timeline of hostile phases and measurements, the /proc readings of the console,
/// and the console's output.
/// </summary>
internal sealed partial class SoakRun : IDisposable
{
    public const string Product = "OrvaneSoak";

    private const double SampleSeconds = 1;
    private const double TickSeconds = 0.05;

    private readonly SoakOptions _o;
    /// <summary>
    /// Also handed to the watched processes, so the times of their lines and Now share one zero.
    /// </summary>
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private readonly string _folder;
    private readonly FleetPorts _ports = FleetPorts.Pick();
    private readonly List<string> _churnLog = new();
    private readonly ConsoleWatch _watch = new();
    private readonly List<ProcessSample> _samples = new();
    private readonly List<(double At, string Name, Action Act)> _timeline = new();
    private readonly Report _report;
    private readonly Fleet _fleet;
    private readonly Random _dice;
    private WatchedProcess? _console;
    private readonly List<IDisposable> _hostiles = new();
    /// <summary>
    /// Zero at first, so each falls due on the first tick its other conditions allow.
    /// </summary>
    private double _nextChurn, _nextSample, _nextRealChurn;
    /// <summary>
    /// Above zero, Tick starts no new churn.
    /// </summary>
    private int _frozen;
    /// <summary>
    /// Stays in order of time because each entry is queued 5 s ahead of a clock that only grows, so
    /// looking at the head is enough.
    /// </summary>
    private readonly Queue<(double At, RealDevice Device)> _realRestarts = new();

    private SoakRun(SoakOptions o)
    {
        _o = o;
        // The seed fixes the sequence of draws, not the moments at which they are made, so two
        // runs with one seed need not be identical.
        _dice = new Random(o.Seed);
        _fleet = new Fleet(o.Seed, _churnLog);
        _folder = o.Out ?? Directory.CreateTempSubdirectory("orvane-soak-").FullName;
        Directory.CreateDirectory(_folder);
        _report = new Report(o, _folder);
    }

    private double Now => _clock.Elapsed.TotalSeconds;

    private double Duration => _o.Minutes * 60;

    public static int Run(string[] args)
    {
        var o = SoakOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine("soak: " + error);
            Console.Error.Write(SoakOptions.HelpText);
            // Bad options end with 2, before any folder or process is made.
            return 2;
        }
        using var run = new SoakRun(o);
        return run.Go();
    }

    private int Go()
    {
        var apps = BuiltApps.Find();
        if (_o.DeviceDll != null) apps = apps with { Device = Path.GetFullPath(_o.DeviceDll) };
        Say($"logs in {_folder}; ports {_ports}; {_o.Minutes} min, {_o.Devices} devices ({_o.RealDevices} real), swarm {_o.Swarm}, seed {_o.Seed}");
        if (_o.RealDevices > 0 && apps.Device == null)
        {
            Say("apps/device is not built: no real devices this run");
            // The total stays the same: 32 devices with 2 real ones become 32 simulated ones.
            _o.RealDevices = 0;
        }
        var namesFile = Path.Combine(_folder, "CustomDeviceNames.txt");
        // Names an earlier run left: they must survive this one.
        File.WriteAllText(namesFile, "sim-11:Front row" + Environment.NewLine + "sim-13:Back: left" + Environment.NewLine);

        // The console runs through this tool's own "console" mode; what follows "--" is meant for
        // the console itself.
        _console = new WatchedProcess("console",
            [apps.Soak, "console", "--seed", _o.Seed.ToString(CultureInfo.InvariantCulture), "--", .. _ports.ConsoleArguments(Product, namesFile)],
            Path.Combine(_folder, "console.log"), _clock);
        // Ticks while it waits, since only Tick moves output lines into _watch.
        if (!PumpUntil(() => _watch.Statuses.Count > 0, 60))
        {
            Say("the console did not come up");
            _report.Fail("the console did not come up (see console.log)");
            // The exit code is null when the console is still running; Dispose then stops it.
            return _report.Write(_watch, _samples, _console.ExitCode);
        }
        _report.ConsolePid = _console.Id;

        // Simulated devices take the address numbers from 10 up and the real ones follow: with 32
        // devices, 2 of them real, that is 10 to 39, then 40 and 41.
        int simulated = _o.Devices - _o.RealDevices;
        for (int i = 0; i < simulated; i++)
        {
            var d = new SimulatedDevice(i, Fleet.Address(10 + i), _ports, Product);
            _fleet.Add(d);
            d.StartService(_fleet.PickName(d.Ip));
        }
        for (int i = 0; i < _o.RealDevices; i++)
        {
            // The service path cannot be null here: without a device build RealDevices is 0 and
            // the loop does not run.
            var r = new RealDevice(Fleet.Address(10 + simulated + i).ToString(), apps.Service, apps.Device!, _ports, Product, _folder);
            _fleet.Add(r);
            r.Start(_fleet.PickName(r.Ip));
        }
        _report.Started = Now;
        PlanTimeline();
        Say($"{_fleet.Simulated.Count} simulated and {_fleet.Real.Count} real devices started; {_timeline.Count} timeline steps");

        double end = Duration;
        while (Now < end)
        {
            Tick();
            if (_console.HasExited)
            {
                _report.Fail($"the console ended by itself at {Now:0.0} s with code {_console.ExitCode}");
                break;
            }
        }
        return Finish();
    }

    private void Tick()
    {
        double now = Now;
        foreach (var (at, line) in _console!.TakeFresh()) _watch.Take(at, line);
        _fleet.SyncApps();
        FollowProbes();
        // Steps that are due together run in one tick, in order. now is not read again, so a step
        // that sleeps makes no further step due until the next tick.
        while (_timeline.Count > 0 && _timeline[0].At <= now)
        {
            var step = _timeline[0];
            _timeline.RemoveAt(0);
            Say($"{now:0.0} s: {step.Name}");
            step.Act();
        }
        if (_frozen == 0 && now >= _nextChurn && now >= ChurnStart)
        {
            _fleet.ChurnOnce(now);
            // Between half and one and a half times the mean: 0.5 to 1.5 s with 32 devices.
            _nextChurn = now + ChurnMeanSeconds * (0.5 + _dice.NextDouble());
        }
        if (_frozen == 0 && now >= _nextRealChurn && now >= ChurnStart && _fleet.Real.Count > 0)
        {
            // Set before the attempt, so a try that stops no device also waits the full period.
            _nextRealChurn = now + RealChurnSeconds;
            var stopped = _fleet.StopOneReal(now);
            if (stopped != null) _realRestarts.Enqueue((now + 5, stopped));
        }
        // Not held back by _frozen: a real device that was stopped gets started again even during
        // measurements.
        while (_realRestarts.Count > 0 && _realRestarts.Peek().At <= now)
        {
            var r = _realRestarts.Dequeue().Device;
            r.Start(_fleet.PickName(r.Ip));
        }
        if (now >= _nextSample)
        {
            _nextSample = now + SampleSeconds;
            var sample = ProcessProbe.Read(_console.Id, now);
            // A failed reading leaves a gap in the samples rather than a zero, which would distort
            // the memory figures.
            if (sample != null) _samples.Add(sample.Value);
        }
        Thread.Sleep(TimeSpan.FromSeconds(TickSeconds));
    }

    private bool PumpUntil(Func<bool> condition, double seconds)
    {
        var deadline = Now + seconds;
        while (!condition())
        {
            // Asks once more, because the last tick may have met the condition just as the time
            // ran out.
            if (Now > deadline || _console!.HasExited) return condition();
            Tick();
        }
        return true;
    }

    private int Finish()
    {
        Say($"{Now:0.0} s: stopping");
        foreach (var h in _hostiles) h.Dispose();
        _hostiles.Clear();
        _fleet.Dispose();
        Tick();
        // Null means the console is still running, the normal case here; it is then asked to end,
        // and having to kill it counts as a failure.
        int? code = _console!.ExitCode;
        if (code == null)
        {
            bool inOrder = _console.Stop();
            code = _console.ExitCode;
            if (!inOrder) _report.Fail("the console did not end in order on SIGTERM");
        }
        // Catches the lines written while the console was ending, before the report is made from
        // _watch.
        foreach (var (at, line) in _console.TakeFresh()) _watch.Take(at, line);
        ReportProbes();
        File.WriteAllLines(Path.Combine(_folder, "churn.log"), _churnLog);
        // Formatted with the invariant culture, so a decimal comma cannot split a column.
        File.WriteAllLines(Path.Combine(_folder, "console-proc.csv"),
            _samples.Select(s => FormattableString.Invariant($"{s.At:0.0},{s.RssKb},{s.Threads},{s.Descriptors},{s.CpuSeconds:0.00}")).Prepend("seconds,rss_kb,threads,descriptors,cpu_seconds"));
        _report.ChurnActions = _fleet.Actions;
        _report.DeviceStarts = _fleet.Simulated.Sum(d => d.Starts) + _fleet.Real.Sum(r => r.Starts);
        _report.FramesSent = _fleet.Simulated.Sum(d => d.FramesSent);
        _report.KillsObeyed = _fleet.Simulated.Sum(d => d.KillsObeyed);
        return _report.Write(_watch, _samples, code);
    }

    private void Say(string text)
    {
        Console.Out.WriteLine("soak: " + text);
        Console.Out.Flush();
    }

    public void Dispose()
    {
        // After a normal end Finish has already emptied this list and disposed the fleet, so
        // Fleet.Dispose must bear a second call. _console is null if the run failed before
        // starting it.
        foreach (var h in _hostiles) h.Dispose();
        _fleet.Dispose();
        _console?.Dispose();
    }

    /// <summary>
    /// Each part must be from 0 to 255, as the casts to byte keep no more: 256 would become 0.
    /// </summary>
    private static IPAddress Loop(int a, int b, int c) => new(new byte[] { 127, (byte)a, (byte)b, (byte)c });
}
