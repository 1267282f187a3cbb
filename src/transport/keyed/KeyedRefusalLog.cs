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
    private readonly SenderLineGate _lines = new(() => Engine.Time.TickCount, IntervalMs, MaxSenders);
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

    /// <summary>Counts a refusal that its caller reports in a way of its own.</summary>
    public void CountOnly() => Interlocked.Increment(ref _count);

    /// <summary>
    /// What a refused exchange message says of its sender's clock, for an <see cref="KeyedRefusal.OutOfTime"/>
    /// line: the site's clocks must agree within a minute, and this says by how much they do not.
    /// </summary>
    public static string? ClockDetail(KeyedRefusal why, ReadOnlySpan<byte> message)
    {
        if (why != KeyedRefusal.OutOfTime || TaggedExchange.PeekStamp(message) is not { } stamp) return null;
        long seconds = (stamp - DateTimeOffset.UtcNow.ToUnixTimeMilliseconds()) / 1000;
        return $"its clock is {seconds:+0;-0} s from this host's";
    }

    public void Refused(string sender, KeyedRefusal why, string? detail = null)
    {
        Interlocked.Increment(ref _count);
        if (!_lines.TryPass(sender, out int suppressed)) return;
        var line = $"{_what} from {sender} was refused: {why}";
        if (detail != null) line += " (" + detail + ")";
        if (suppressed > 0) line += $", {suppressed} more from there since the last report";
        _write(line);
    }
}
