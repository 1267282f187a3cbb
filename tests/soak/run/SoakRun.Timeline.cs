/*
 * Plans the hostile phases and measurements of a soak as a list of timed steps, and follows the
 * devices restarted to measure how fast they come back. PlanTimeline only fills _timeline; the
 * steps act later, when Tick finds them due, and pass floods, the swarm and the second console on
 * to each other through captured locals. Probe steps add to _probes, FollowProbes fills in the
 * times on each tick, and ReportProbes sums them up per phase at the end. Random churn is held
 * back through _frozen while the measurements run.
 */
namespace Orvane.Soak;

internal sealed partial class SoakRun
{
    /// <summary>Devices restarted by each registration measurement.</summary>
    private const int ProbedDevices = 4;

    /// <summary>
    /// Seconds on the run's clock before which Tick makes no random change to the fleet.
    /// </summary>
    private const double ChurnStart = 8;

    /// <summary>
    /// The more devices, the shorter the wait between churn actions: 32 devices give 1 s on
    /// average, 200 give 0.16 s.
    /// </summary>
    private double ChurnMeanSeconds => 32.0 / Math.Max(1, _o.Devices);

    /// <summary>
    /// An eighth of the run between stops of real devices: 225 s in a run of 30 minutes, and 30 s
    /// in runs of up to 4 minutes.
    /// </summary>
    private double RealChurnSeconds => Math.Max(30, Duration / 8);

    /// <summary>The length of one hostile phase or measurement window.</summary>
    private double Phase => Math.Clamp(Duration / 15, 8, 30);

    /// <summary>
    /// Entries stay after they are complete, since ReportProbes needs them all at the end.
    /// </summary>
    private readonly List<RestartProbe> _probes = new();

    /// <summary>A device restarted at a known moment: when the console registered it again, when its application got a label.</summary>
    private sealed class RestartProbe(string phase, SimulatedDevice device, double at)
    {
        public string PhaseName { get; } = phase;
        public SimulatedDevice Device { get; } = device;
        public double At { get; } = at;
        /// <summary>
        /// Seconds on the run's clock; null for as long as the device has not come back, which the
        /// report counts as missing.
        /// </summary>
        public double? Registered { get; set; }
        public double? Labelled { get; set; }
    }

    private void At(double at, string name, Action act) => _timeline.Add((at, name, act));

    private void PlanTimeline()
    {
        double p = Phase;
        // At 4% of the run but no sooner than 12 s, so after ChurnStart: 72 s in a run of 30
        // minutes.
        double t = Math.Max(12, Duration * 0.04);
        // Captured by the steps below: one step sets them, a later one stops what it finds there
        // and sets them back to null.
        WatchedProcess? second = null;
        Flood? flood = null;
        Swarm? swarm = null;

        At(t, "a service that never reads (127.0.0.240) and one that sends a megabyte of garbage (127.0.0.241)", () =>
        {
            _hostiles.Add(new HostileService(Loop(0, 0, 240), _ports, garbage: false));
            _hostiles.Add(new HostileService(Loop(0, 0, 241), _ports, garbage: true));
        });
        t += 2;

        // With no swarm t does not advance here, so everything after it comes two phases earlier.
        if (_o.Swarm > 0)
        {
            At(t, $"announcements from {_o.Swarm} addresses", () =>
            {
                swarm = new Swarm(_o.Swarm, _ports);
                _report.SwarmFrom = Now;
            });
            At(t + p, "the swarm stops", () =>
            {
                _report.SwarmSent = swarm?.Sent ?? 0;
                swarm?.Dispose();
                swarm = null;
                _report.SwarmTo = Now;
            });
            // The operator resets the tiles left without a connection.
            t += 2 * p;
        }

        // A count rather than a flag; the step that ends the second console takes it back.
        // Restarts of real devices already queued still happen.
        At(t, "measurements begin: churn frozen", () => _frozen++);
        t += 3;
        Probe(t, "baseline", () => { });
        t += p;
        Probe(t, "announcement flood", () => flood = new Flood(Loop(0, 0, 250), _ports, Flood.Target.Announcements));
        t += p;
        At(t, "the announcement flood stops", () => StopFlood(ref flood, "announcements"));
        t += 2;
        Probe(t, "broker flood", () => flood = new Flood(Loop(0, 0, 250), _ports, Flood.Target.Broker));
        t += p;
        At(t, "the broker flood stops", () => StopFlood(ref flood, "broker"));
        // The restarted devices stream again before the picture rates are taken.
        t += 5;
        // The steps run after this method has moved t to its final value, so they capture copies
        // such as this one instead of t.
        double baseFrom = t;
        t += p;
        // Leaves out the first second of the flood. With phases of 30 s and a baseline from 234 s,
        // the flood starts at 264 s and its rate is taken from 265 to 294 s.
        double floodFrom = t + 1;
        At(t, "stream flood", () => flood = new Flood(Loop(0, 0, 250), _ports, Flood.Target.Stream));
        t += p;
        double floodTo = t;
        At(t, "the stream flood stops", () =>
        {
            StopFlood(ref flood, "stream");
            _report.StreamBaseline = _watch.PictureRate(baseFrom, floodFrom - 1);
            _report.StreamFlooded = _watch.PictureRate(floodFrom, floodTo);
        });
        t += 2;
        double largeFrom = t;
        At(t, "forged chunks of frames of the largest length, for every label", () =>
        {
            // The peak of resident memory since the picture baseline began, for comparison with
            // the peak during the forged chunks. Without samples it is 0, where Max alone would
            // throw.
            _report.MemoryBeforeLargeFrames = _samples.Where(s => s.At >= baseFrom && s.At < floodFrom).Select(s => s.RssKb).DefaultIfEmpty(0).Max();
            flood = new Flood(Loop(0, 0, 250), _ports, Flood.Target.LargeFrames);
        });
        t += p;
        At(t, "the forged chunks stop", () =>
        {
            StopFlood(ref flood, "large frames");
            _report.MemoryDuringLargeFrames = _samples.Where(s => s.At >= largeFrom).Select(s => s.RssKb).DefaultIfEmpty(0).Max();
        });
        t += 3;

        At(t, "a second console on the same machine", () =>
        {
            var apps = BuiltApps.Find();
            var names = Path.Combine(_folder, "second-console-names.txt");
            second = new WatchedProcess("second console", [apps.Console, .. _ports.ConsoleArguments(Product, names)],
                Path.Combine(_folder, "second-console.log"), _clock);
            _report.SecondConsoleFrom = Now;
        });
        At(t + p, "the second console goes; churn again", () =>
        {
            // Nothing else drains this console's output, so this is all it has written since its
            // start. Taken before Stop, so lines written while ending are not counted.
            var log = second?.TakeFresh() ?? new();
            _report.SecondConsoleReported = log.Count(l => l.Line.Contains("A supervisor is already running on the network", StringComparison.Ordinal));
            _report.SecondConsoleStreams = log.Count(l => l.Line.StartsWith("OnClientConnected: ", StringComparison.Ordinal));
            _report.SecondConsoleEnded = second?.Stop() ?? false;
            _report.SecondConsoleTo = Now;
            second?.Dispose();
            second = null;
            _frozen--;
        });
        t += p;
        // Set while planning, not when the moment comes: 359 s for 30 minutes with a swarm.
        _report.BlockEnd = t;
        // Tick looks only at the first entry, so the list must be in order of time.
        _timeline.Sort((a, b) => a.At.CompareTo(b.At));
    }

    private void StopFlood(ref Flood? flood, string name)
    {
        // Nothing to stop also means nothing to record, so an earlier count under this name is
        // kept.
        if (flood == null) return;
        flood.Dispose();
        _report.FloodSent[name] = flood.Sent;
        flood = null;
    }

    /// <summary>Starts the phase, then restarts a few running devices and follows them back.</summary>
    private void Probe(double at, string phase, Action begin)
    {
        At(at, phase + ": " + ProbedDevices + " devices restarted", () =>
        {
            // Comes before the restarts, so the devices have to come back while the flood is
            // already running.
            begin();
            // The list must be fixed here: run a second time, the query would draw new dice and
            // pass over the devices just stopped. Fewer than four are picked when fewer are
            // running.
            var picked = _fleet.Simulated.Where(d => d.ServiceRunning).OrderBy(_ => _dice.Next()).Take(ProbedDevices).ToList();
            foreach (var d in picked) d.StopService();
            // Their connections end at once; the console drops them within a frame or two.
            Thread.Sleep(300);
            // Read after the pause, so the measured times leave out the 300 ms; the picked devices
            // share this one starting moment.
            double now = Now;
            foreach (var d in picked)
            {
                d.StartService(_fleet.PickName(d.Ip));
                _probes.Add(new RestartProbe(phase, d, now));
            }
        });
    }

    private void FollowProbes()
    {
        foreach (var probe in _probes)
        {
            // Keeps the first answer. Tick has handed the console's fresh lines to _watch before
            // this runs.
            probe.Registered ??= _watch.RegisteredAfter(probe.Device.Ip, probe.At);
            // This is the moment the label was noticed, so it is only as fine as the ticks.
            if (probe.Labelled == null && probe.Device.AppLabel != 0) probe.Labelled = Now;
        }
    }

    private void ReportProbes()
    {
        foreach (var group in _probes.GroupBy(p => p.PhaseName))
        {
            var registered = group.Where(p => p.Registered != null).Select(p => p.Registered!.Value - p.At).ToList();
            var labelled = group.Where(p => p.Labelled != null).Select(p => p.Labelled!.Value - p.At).ToList();
            // Gives the slowest return, not the mean: with returns after 1.2, 2.0 and 3.1 s and
            // one device missing, it reports 4 restarted, 3 registered, 3.1 s. NaN stands for none
            // returned.
            _report.Probes.Add(new Report.ProbeResult(group.Key, group.Count(), registered.Count,
                registered.Count > 0 ? registered.Max() : double.NaN, labelled.Count, labelled.Count > 0 ? labelled.Max() : double.NaN, Phase));
        }
    }
}
