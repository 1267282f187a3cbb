using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// Chunks a keyed server refused, counted by sender and <see cref="KeyedRefusal"/>, and the log line about them: at
/// most one a second per sender, with what was refused since its last line. The table is bounded, so that forged
/// source addresses cannot grow it without end: past <see cref="MaxSenders"/> the rest are counted together.
/// </summary>
/// <remarks>Noted by the listener, read from any thread.</remarks>
internal sealed class ChunkRefusals
{
    public const int ReportMs = 1000;
    public const int MaxSenders = 4096;

    // Where senders beyond the table's bound are counted: 0.0.0.0 sends nothing.
    private const uint Others = 0;
    private static readonly int Kinds = Enum.GetValues<KeyedRefusal>().Length;

    private sealed class Sender
    {
        public readonly long[] Total = new long[Kinds];
        public readonly int[] SinceReport = new int[Kinds];
        public int NextReport;
        public bool Reported;
    }

    private readonly object _gate = new();
    private readonly Dictionary<uint, Sender> _senders = new();
    private long _total;

    public long Total
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>Refusals of <paramref name="why"/> from <paramref name="address"/> so far.</summary>
    public long Count(uint address, KeyedRefusal why)
    {
        lock (_gate) return _senders.TryGetValue(address, out var s) ? s.Total[(int)why] : 0;
    }

    /// <summary>Counts one refusal at tick count <paramref name="now"/>; the log line when one is due, else null.</summary>
    public string? Note(uint address, KeyedRefusal why, int now)
    {
        lock (_gate)
        {
            _total++;
            if (!_senders.TryGetValue(address, out var s))
            {
                if (_senders.Count >= MaxSenders) address = Others;
                if (!_senders.TryGetValue(address, out s)) _senders[address] = s = new Sender();
            }
            s.Total[(int)why]++;
            s.SinceReport[(int)why]++;
            if (s.Reported && unchecked(now - s.NextReport) < 0) return null;
            s.Reported = true;
            s.NextReport = unchecked(now + ReportMs);
            var line = Line(address, s.SinceReport);
            Array.Clear(s.SinceReport);
            return line;
        }
    }

    private static string Line(uint address, int[] counts)
    {
        int all = 0;
        var parts = new List<string>();
        for (int i = 0; i < counts.Length; i++)
        {
            if (counts[i] == 0) continue;
            all += counts[i];
            parts.Add($"{(KeyedRefusal)i} {counts[i]}");
        }
        var from = address == Others ? $"more than {MaxSenders} senders" : QvAddress.ToText(address);
        return $"QvServer: refused {all} stream chunk{(all == 1 ? "" : "s")} from {from} without a valid site key seal ({string.Join(", ", parts)})";
    }
}
