using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor;

/// <summary>
/// Keyed messages refused, counted per sender, with one log line a second per sender at most: a host that sends
/// forged or replayed traffic in a loop must not flood the log, yet the operator learns who sent it and why.
/// Thread-safe; the receive loops of several connections share one.
/// </summary>
public sealed class PeerRefusalLog
{
    public const int ReportIntervalMilliseconds = 1000;

    /// <summary>Senders remembered at once; past this the table starts afresh, losing only who was logged when.</summary>
    public const int MaxSenders = 4096;

    private readonly string _prefix;
    private readonly SenderLineGate _lines;
    private long _total;

    public PeerRefusalLog(string prefix, TimeProvider? clock = null)
    {
        _prefix = prefix;
        var time = clock ?? TimeProvider.System;
        _lines = new SenderLineGate(() => unchecked((int)(long)(time.GetTimestamp() * 1000.0 / time.TimestampFrequency)), ReportIntervalMilliseconds, MaxSenders);
    }

    /// <summary>Every refusal noted so far, logged or not.</summary>
    public long Total => Interlocked.Read(ref _total);

    public void Note(string sender, KeyedRefusal why, string detail = "")
    {
        Interlocked.Increment(ref _total);
        if (!_lines.TryPass(sender, out int unlogged)) return;
        var more = unlogged > 0 ? $" ({unlogged} more refused since the last line)" : string.Empty;
        Log.Warning(_prefix + $"refused {why} from {sender}{(detail.Length > 0 ? ": " + detail : string.Empty)}{more}");
    }
}
