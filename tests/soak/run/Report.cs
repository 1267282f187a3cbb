/*
 * Holds the figures gathered during a soak and judges them at the end. The run fills the public
 * fields and may call Fail along the way; Write then adds the console's watched output, its /proc
 * samples and its exit code, and makes the checks. Each failed check adds a sentence to one shared
 * list, which decides both the result line and the return value. The checks therefore all come
 * before the first line of the report is composed, and the fields must be filled before Write is
 * called.
 */
using System.Globalization;
using System.Text;

namespace Orvane.Soak;

/// <summary>The figures of one soak, the checks made on them, and report.md.</summary>
internal sealed class Report(SoakOptions options, string folder)
{
    public sealed record ProbeResult(string Phase, int Restarted, int Registered, double WorstRegistration, int Labelled, double WorstLabel, double Window);

    /// <summary>Allowed growth of resident memory between the two churn windows.</summary>
    public const double MemoryGrowthShare = 0.10;

    /// <summary>
    /// Added on top of the share, so a small process is not failed for a few megabytes: from 200
    /// MB, growth is allowed up to 200 * 1.1 + 24 = 244 MB.
    /// </summary>
    public const long MemoryGrowthSlackKb = 24 * 1024;

    /// <summary>
    /// Compared between the highest counts of the two windows, not their medians, so one short peak
    /// in the second window can use it up.
    /// </summary>
    public const int ThreadSlack = 6;

    public const int DescriptorSlack = 12;

    private readonly List<string> _failures = new();

    public int ConsolePid;
    /// <summary>
    /// This and the other moments are seconds on the clock that also stamps the samples and the
    /// watched lines; Write compares them directly, and takes options.Minutes * 60 as the end of
    /// the run.
    /// </summary>
    public double Started;
    public double BlockEnd;
    /// <summary>
    /// SecondConsoleFrom left at 0 means that phase did not run, and Write then skips the checks
    /// that depend on it.
    /// </summary>
    public double SecondConsoleFrom, SecondConsoleTo;
    public int SecondConsoleReported, SecondConsoleStreams;
    public bool SecondConsoleEnded;
    public double SwarmFrom, SwarmTo;
    public long SwarmSent;
    public readonly Dictionary<string, long> FloodSent = new(StringComparer.Ordinal);
    /// <summary>
    /// NaN until measured. NaN carries through the divisions in Write and fails the comparison
    /// there, so a missing measurement cannot pass as a good one.
    /// </summary>
    public (double PicturesPerSecond, double Streaming) StreamBaseline = (double.NaN, double.NaN), StreamFlooded = (double.NaN, double.NaN);
    public readonly List<ProbeResult> Probes = new();
    public long MemoryBeforeLargeFrames, MemoryDuringLargeFrames;

    /// <summary>Room above the large frames' budget for what else a console may take meanwhile.</summary>
    public const long LargeFrameSlackKb = 160 * 1024;
    public int ChurnActions, DeviceStarts, KillsObeyed;
    public long FramesSent;

    public void Fail(string why) => _failures.Add(why);

    /// <summary>
    /// Formats the same under every culture, and shows a figure that was never measured as "-".
    /// </summary>
    private static string F(double v, string format = "0.0") => double.IsNaN(v) ? "-" : v.ToString(format, CultureInfo.InvariantCulture);

    public int Write(ConsoleWatch watch, List<ProcessSample> samples, int? exitCode)
    {
        var md = new StringBuilder();
        void Line(string text = "") => md.AppendLine(text);
        double duration = options.Minutes * 60;

        // A null exit code differs from 0 too, so a console that gave none fails here as "none".
        if (exitCode != 0) Fail($"the console's exit code is {(exitCode?.ToString(CultureInfo.InvariantCulture) ?? "none")}");
        var ended = watch.Ended;
        if (ended == null) Fail("the console printed no end line (it did not end in order)");
        else
        {
            // A counter absent from the end line reads as 0 and passes; the indexer in the message
            // is reached only when the key exists.
            if (ended.GetValueOrDefault("stale") > 0) Fail($"{ended["stale"]} times a tile was drawn in two frames for a device not in the registry");
            if (ended.GetValueOrDefault("labels") > 0) Fail($"{ended["labels"]} times a tile showed another name than its device's");
            if (ended.GetValueOrDefault("names-lost") > 0) Fail($"{ended["names-lost"]} custom names were lost");
        }
        // The spaces around "lost=0" make it match as a whole word, so neither a longer number nor
        // a longer field name ending in "lost" satisfies it.
        if (watch.NamesFinal == null || !watch.NamesFinal.Contains(" lost=0 ", StringComparison.Ordinal)) Fail("names check: " + (watch.NamesFinal ?? "no final names line"));
        // Ten are enough to show what went wrong; further ones do not raise the failure count.
        foreach (var v in watch.Violations.Take(10)) Fail("console: " + v);
        if (watch.ForgedLines > 0) Fail($"{watch.ForgedLines} lines of the console's log began inside a device name");
        long forgedElsewhere = 0;
        foreach (var log in Directory.GetFiles(folder, "device-*.log"))
            forgedElsewhere += File.ReadLines(log).Count(l => l.StartsWith(ConsoleWatch.ForgedText, StringComparison.Ordinal));
        if (forgedElsewhere > 0) Fail($"{forgedElsewhere} lines of the real devices' logs began inside a device name");
        var namesFile = Path.Combine(folder, "CustomDeviceNames.txt");
        // "a:b" is a good line, while "ab" and "a:b:c" are bad: a name that brought its own colon
        // or line break into the file shows up this way. Empty lines are ignored, and a missing
        // file counts as no bad lines.
        var badNameLines = File.Exists(namesFile) ? File.ReadAllText(namesFile).Split(Environment.NewLine).Count(l => l.Length > 0 && l.Count(c => c == ':') != 1) : 0;
        if (badNameLines > 0) Fail($"{badNameLines} lines of the names file do not hold exactly one \":\"");

        // Memory and threads: two windows of churn alone, after every hostile phase.
        double span = (duration - BlockEnd - 5) / 3;
        // The time left after BlockEnd and 5 seconds of settling is cut in three; the first third
        // is compared with the last. With a duration of 3600 and BlockEnd at 1795, span is 600, w1
        // covers 1800 to 2400 and w2 starts at 3000.
        var w1 = samples.Where(s => s.At >= BlockEnd + 5 && s.At < BlockEnd + 5 + span).ToList();
        var w2 = samples.Where(s => s.At >= duration - span).ToList();
        // Only shown in the table, as the level before the swarm; no check uses it.
        var early = samples.Where(s => s.At >= Started + 10 && s.At < SwarmFrom).ToList();
        // The median keeps a single spike from deciding the memory check. For an even count it is
        // the upper of the two middle values, and 0 for an empty window.
        long Median(List<ProcessSample> w) => w.Count == 0 ? 0 : w.Select(s => s.RssKb).OrderBy(x => x).ElementAt(w.Count / 2);
        int MaxThreads(List<ProcessSample> w) => w.Count == 0 ? 0 : w.Max(s => s.Threads);
        int MaxFds(List<ProcessSample> w) => w.Count == 0 ? 0 : w.Max(s => s.Descriptors);
        if (w1.Count < 2 || w2.Count < 2) Fail("too few /proc samples in the churn windows");
        else
        {
            long m1 = Median(w1), m2 = Median(w2);
            if (m2 > m1 * (1 + MemoryGrowthShare) + MemoryGrowthSlackKb) Fail($"resident memory grew from {m1 / 1024} MB to {m2 / 1024} MB");
            if (MaxThreads(w2) > MaxThreads(w1) + ThreadSlack) Fail($"threads grew from at most {MaxThreads(w1)} to {MaxThreads(w2)}");
            if (MaxFds(w2) > MaxFds(w1) + DescriptorSlack) Fail($"open descriptors grew from at most {MaxFds(w1)} to {MaxFds(w2)}");
        }

        if (SecondConsoleFrom > 0 && SecondConsoleReported == 0) Fail("the second console did not report \"A supervisor is already running on the network\"");
        // Leaves out the first two seconds of the second console, so the rate covers the time when
        // both were running.
        var duringSecond = watch.PictureRate(SecondConsoleFrom + 2, SecondConsoleTo);
        // Divided by the mean number of streaming devices, because churn changes that number: 300
        // pictures per second from 10 devices and 240 from 8 are both 30 per device.
        double basePer = StreamBaseline.PicturesPerSecond / StreamBaseline.Streaming;
        double floodPer = StreamFlooded.PicturesPerSecond / StreamFlooded.Streaming;
        double secondPer = duringSecond.PicturesPerSecond / duringSecond.Streaming;
        // Written as a negated >= and not as <, because every comparison with NaN is false: this
        // way a rate that could not be measured fails.
        if (SecondConsoleFrom > 0 && !(secondPer >= 0.7 * basePer))
            Fail($"while a second console ran, a device's pictures fell from {F(basePer, "0.00")}/s to {F(secondPer, "0.00")}/s");
        if (SecondConsoleStreams > 0) Fail($"the second console took {SecondConsoleStreams} stream connections of devices");

        foreach (var p in Probes)
        {
            // Both conditions are needed: a device that never registered shows in the count, one
            // that was late shows in the worst time. Labels are judged the same way below.
            if (p.Registered < p.Restarted || p.WorstRegistration > p.Window)
                Fail($"{p.Phase}: {p.Registered} of {p.Restarted} restarted devices registered, the slowest after {F(p.WorstRegistration)} s (window {F(p.Window)} s)");
            if (p.Labelled < p.Restarted || p.WorstLabel > p.Window)
                Fail($"{p.Phase}: {p.Labelled} of {p.Restarted} restarted applications got their label, the slowest after {F(p.WorstLabel)} s");
        }
        // Half the baseline is enough here, against 0.7 for the second console: from 30 pictures
        // per second a device may drop to 15. There is no guard for a skipped phase, so missing
        // measurements fail.
        if (!(floodPer >= 0.5 * basePer)) Fail($"under the stream flood a device's pictures fell from {F(basePer, "0.00")}/s to {F(floodPer, "0.00")}/s");

        // Everything is in KB, like the samples, hence the division of the byte budget. Memory may
        // rise by the assembler's whole shared budget plus the slack, but not in step with the
        // number of forged frames.
        long largeBound = MemoryBeforeLargeFrames + Qelvo.FrameAssembler.SharedBudgetBytes / 1024 + LargeFrameSlackKb;
        if (MemoryDuringLargeFrames > largeBound)
            Fail($"forged chunks of the largest frames took resident memory from {MemoryBeforeLargeFrames / 1024} MB to {MemoryDuringLargeFrames / 1024} MB");

        // Looks at the last third of the churn time, when the swarm's tiles must have gone again;
        // only the devices and the two hostile services may still have one.
        double tilesAfterSwarm = watch.MaxField("tiles", duration - span, duration);
        if (tilesAfterSwarm > options.Devices + 2) Fail($"{tilesAfterSwarm} tiles at the end, for {options.Devices} devices and 2 hostile services");

        Line($"# Soak: {F(options.Minutes)} min, {options.Devices} devices ({options.RealDevices} real), swarm {options.Swarm}, seed {options.Seed}");
        Line();
        // Reads the list as it stands now, so a check added below this point would change the
        // return value without appearing in the report.
        Line(_failures.Count == 0 ? "Result: **pass**" : $"Result: **FAIL** ({_failures.Count})");
        foreach (var f in _failures) Line("- " + f);
        Line();
        Line("| figure | value |");
        Line("|---|---|");
        void Row(string name, string value) => Line($"| {name} | {value} |");
        Row("churn actions (service stop/start/restart, app crash, real device stop)", ChurnActions.ToString(CultureInfo.InvariantCulture));
        Row("device starts", DeviceStarts.ToString(CultureInfo.InvariantCulture));
        Row("frames sent by simulated devices", FramesSent.ToString(CultureInfo.InvariantCulture));
        Row("KILL orders obeyed by simulated applications", KillsObeyed.ToString(CultureInfo.InvariantCulture));
        Row("registrations seen", watch.Registrations.Count.ToString(CultureInfo.InvariantCulture));
        // The newest status line serves for totals, since these counters run from the console's
        // start; it is null if no status line arrived, and the rows are then left out.
        var last = watch.Last;
        if (last != null)
        {
            Row("console frames", F(last.GetValueOrDefault("frames"), "0"));
            Row("pictures shown (all tiles)", F(last.GetValueOrDefault("pictures"), "0"));
            Row("operator renames / orders / resets", $"{F(last.GetValueOrDefault("renames"), "0")} / {F(last.GetValueOrDefault("orders"), "0")} / {F(last.GetValueOrDefault("resets"), "0")}");
        }
        Row("worst frame (ms)", F(watch.MaxField("worstframe", 0, duration), "0"));
        if (ended != null)
            Row("stale tiles / wrong labels / names lost (of given)", $"{F(ended.GetValueOrDefault("stale"), "0")} / {F(ended.GetValueOrDefault("labels"), "0")} / {F(ended.GetValueOrDefault("names-lost"), "0")} (of {F(ended.GetValueOrDefault("names-given"), "0")})");
        Row("most tiles at once", F(ended?.GetValueOrDefault("max-tiles") ?? double.NaN, "0"));
        Row("console log lines / \"server message\" lines / lines begun inside a device name", $"{watch.Lines} / {watch.ServerMessageLines} / {watch.ForgedLines}");
        Row("resident memory, MB: early / churn window 1 / window 2 / peak",
            $"{Median(early) / 1024} / {Median(w1) / 1024} / {Median(w2) / 1024} / {(samples.Count > 0 ? samples.Max(s => s.RssKb) / 1024 : 0)}");
        Row("threads, most: early / window 1 / window 2 / peak", $"{MaxThreads(early)} / {MaxThreads(w1)} / {MaxThreads(w2)} / {(samples.Count > 0 ? samples.Max(s => s.Threads) : 0)}");
        Row("descriptors, most: early / window 1 / window 2", $"{MaxFds(early)} / {MaxFds(w1)} / {MaxFds(w2)}");
        // CPU time is cumulative, so the last sample holds the total up to that moment.
        Row("console CPU seconds", F(samples.Count > 0 ? samples[^1].CpuSeconds : double.NaN));
        Row("second console: duplicate reports / stream connections it took / ended in order",
            $"{SecondConsoleReported} / {SecondConsoleStreams} / {SecondConsoleEnded}");
        Row("pictures per streaming device per s: before / while the second console runs", $"{F(basePer, "0.00")} / {F(secondPer, "0.00")}");
        Row("swarm: announcements sent / most tiles during it", $"{SwarmSent} / {F(watch.MaxField("tiles", SwarmFrom, SwarmTo + 2), "0")}");
        foreach (var (name, sent) in FloodSent) Row($"flood of {name}: datagrams sent from 127.0.0.250", sent.ToString(CultureInfo.InvariantCulture));
        foreach (var p in Probes)
            Row($"{p.Phase}: restarted devices registered / labelled, slowest (s)", $"{p.Registered}/{p.Restarted} in {F(p.WorstRegistration)} ; {p.Labelled}/{p.Restarted} in {F(p.WorstLabel)}");
        Row("pictures per streaming device per s: before / during the stream flood", $"{F(basePer, "0.00")} / {F(floodPer, "0.00")}");
        Row("resident memory, MB: before / most while forged chunks announced 64 MiB frames for every label",
            $"{MemoryBeforeLargeFrames / 1024} / {MemoryDuringLargeFrames / 1024}");
        var text = md.ToString();
        File.WriteAllText(Path.Combine(folder, "report.md"), text);
        Console.Out.Write(text);
        Console.Out.WriteLine("soak: report in " + Path.Combine(folder, "report.md"));
        // 0 for a pass and 1 for any failure, in the manner of a process exit code.
        return _failures.Count == 0 ? 0 : 1;
    }
}
