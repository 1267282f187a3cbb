/*
 * Turns the console's output into figures that the report can check. Take is given one line at a
 * time with its arrival time, sorts it by its opening words and adds to the lists, counters and
 * final lines held here; the query methods then search those lists by time window. Status lines
 * and the end line carry "name=number" words, which Fields parses into dictionaries. The queries
 * rely on lines being taken in the order they arrive, since they treat the first match as the
 * earliest and the last entry as the newest.
 */
using System.Globalization;

namespace Orvane.Soak;

/// <summary>What the audited console's output says, taken line by line as it arrives.</summary>
internal sealed class ConsoleWatch
{
    public readonly List<(double At, Dictionary<string, double> Fields)> Statuses = new();
    public readonly List<(double At, string Ip)> Registrations = new();
    public readonly List<string> Violations = new();
    /// <summary>
    /// Take stops adding at 200 entries, so a console that logs errors without end cannot fill
    /// memory; a count of 200 means "200 or more".
    /// </summary>
    public readonly List<string> OtherErrors = new();
    public Dictionary<string, double>? Ended;
    public string? NamesFinal;
    public long Lines;
    public long ServerMessageLines;
    public long DuplicateConsoleLines;

    /// <summary>Lines that began inside a device name: a name holding a line break broke the log.</summary>
    public long ForgedLines;

    /// <summary>The text some device names carry after a line break, to see whether it ever starts a line.</summary>
    public const string ForgedText = "Register : 10.0.0.1 [forged]";

    public Dictionary<string, double>? Last => Statuses.Count > 0 ? Statuses[^1].Fields : null;

    /// <summary>
    /// The branches that recognise a line return, so it lands in one list only. The forged-text
    /// count comes first and does not return: such a line also starts with "Register : " and goes
    /// on to be recorded as a registration.
    /// </summary>
    public void Take(double at, string line)
    {
        Lines++;
        if (line.StartsWith(ForgedText, StringComparison.Ordinal)) ForgedLines++;
        if (line.StartsWith("soak: status ", StringComparison.Ordinal))
        {
            Statuses.Add((at, Fields(line["soak: status ".Length..])));
            return;
        }
        if (line.StartsWith("soak: console ended ", StringComparison.Ordinal))
        {
            Ended = Fields(line["soak: console ended ".Length..]);
            return;
        }
        if (line.StartsWith("soak: names ", StringComparison.Ordinal))
        {
            // A names line that does not end in " final" counts as a violation; the final one is
            // kept whole for the report to search.
            if (line.EndsWith(" final", StringComparison.Ordinal)) NamesFinal = line;
            else Violations.Add(line);
            return;
        }
        if (line.Contains("soak: violation", StringComparison.Ordinal))
        {
            Violations.Add(line);
            return;
        }
        if (line.StartsWith("Register : ", StringComparison.Ordinal))
        {
            int end = line.IndexOf(" [", StringComparison.Ordinal);
            if (end > 0) Registrations.Add((at, line["Register : ".Length..end]));
            return;
        }
        if (line.StartsWith("server message received as: ", StringComparison.Ordinal)) ServerMessageLines++;
        if (line.Contains("A supervisor is already running on the network", StringComparison.Ordinal)) DuplicateConsoleLines++;
        if (line.StartsWith("[error] ", StringComparison.Ordinal) && OtherErrors.Count < 200) OtherErrors.Add(line);
    }

    /// <summary>The first registration of the address at or after the moment, or null.</summary>
    public double? RegisteredAfter(string ip, double since)
    {
        foreach (var (at, registered) in Registrations)
            if (at >= since && registered == ip) return at;
        return null;
    }

    /// <summary>Pictures per second over the status lines between two moments, and the mean of streaming devices then.</summary>
    public (double PicturesPerSecond, double Streaming) PictureRate(double from, double to)
    {
        (double At, Dictionary<string, double> F)? first = null, last = null;
        double streaming = 0;
        int n = 0;
        foreach (var s in Statuses)
        {
            if (s.At < from || s.At > to) continue;
            first ??= s;
            last = s;
            streaming += s.Fields.GetValueOrDefault("streaming");
            n++;
        }
        // Less than a second between the first and last line gives no usable rate, so both results
        // are NaN, which callers must expect.
        if (first == null || last == null || last.Value.At - first.Value.At < 1) return (double.NaN, double.NaN);
        // The counter is cumulative, so the rate is its rise over the console's own clock "t", not
        // over arrival times: 100 pictures at t=10 and 400 at t=20 make 30 per second.
        double pictures = last.Value.F.GetValueOrDefault("pictures") - first.Value.F.GetValueOrDefault("pictures");
        double seconds = last.Value.F.GetValueOrDefault("t") - first.Value.F.GetValueOrDefault("t");
        return (pictures / seconds, streaming / n);
    }

    /// <summary>
    /// The largest value of a field over the status lines from one moment to another, both
    /// included; NaN if none of them carries it. The first value replaces NaN outright, because
    /// Math.Max would keep returning NaN.
    /// </summary>
    public double MaxField(string name, double from, double to)
    {
        double max = double.NaN;
        foreach (var s in Statuses)
            if (s.At >= from && s.At <= to && s.Fields.TryGetValue(name, out var v)) max = double.IsNaN(max) ? v : Math.Max(max, v);
        return max;
    }

    private static Dictionary<string, double> Fields(string text)
    {
        var fields = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var word in text.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = word.IndexOf('=');
            // "t=12 tiles=5 mode=x" yields t and tiles only: a word without "=", with nothing
            // before it or with a value that is no number is dropped. A repeated name keeps its
            // last value.
            if (eq > 0 && double.TryParse(word[(eq + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v)) fields[word[..eq]] = v;
        }
        return fields;
    }
}
