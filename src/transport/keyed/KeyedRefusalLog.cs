using Engine;
using Qelvo.Security;

namespace Qelvo;

/// <summary>
/// Counts the keyed messages an endpoint refused and lets one line per sender through per second, with the refusal
/// and how many more came meanwhile: a hostile host flooding a port costs the log one line a second. Thread-safe,
/// since the listeners that refuse run on workers. Time is the engine's tick count, so tests move it.
/// </summary>
public sealed class KeyedRefusalLog
{
    public const int IntervalMs = 1000;

    // Senders tracked at once; past it the table starts afresh, which at worst lets a line through early.
    private const int MaxSenders = 1024;

    private readonly string _what;
    private readonly Action<string> _write;
    private readonly Dictionary<string, (int LoggedAt, int Suppressed)> _senders = new();
    private readonly Lock _gate = new();
    private long _count;

    /// <param name="what">Names what was refused, as the line starts: "QvClient: a text".</param>
    /// <param name="write">Where the line goes; a warning in the application log unless a caller says otherwise.</param>
    public KeyedRefusalLog(string what, Action<string>? write = null)
    {
        _what = what;
        _write = write ?? Log.Warning;
    }

    /// <summary>Refusals counted since this log was made.</summary>
    public long Count => Interlocked.Read(ref _count);

    public void Refused(string sender, KeyedRefusal why, string? detail = null)
    {
        Interlocked.Increment(ref _count);
        int now = Engine.Time.TickCount;
        int suppressed;
        lock (_gate)
        {
            if (_senders.TryGetValue(sender, out var seen) && unchecked(now - seen.LoggedAt) < IntervalMs)
            {
                _senders[sender] = (seen.LoggedAt, seen.Suppressed + 1);
                return;
            }
            if (_senders.Count >= MaxSenders) _senders.Clear();
            suppressed = seen.Suppressed;
            _senders[sender] = (now, 0);
        }
        var line = $"{_what} from {sender} was refused: {why}";
        if (detail != null) line += " (" + detail + ")";
        if (suppressed > 0) line += $", {suppressed} more from there since the last report";
        _write(line);
    }
}
