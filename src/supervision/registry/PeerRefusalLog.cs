using Engine;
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
    private readonly TimeProvider _clock;
    private readonly Lock _gate = new();
    private readonly Dictionary<string, (long NextLine, int Unlogged)> _senders = new(StringComparer.Ordinal);
    private long _total;

    public PeerRefusalLog(string prefix, TimeProvider? clock = null)
    {
        _prefix = prefix;
        _clock = clock ?? TimeProvider.System;
    }

    /// <summary>Every refusal noted so far, logged or not.</summary>
    public long Total => Interlocked.Read(ref _total);

    public void Note(string sender, KeyedRefusal why, string detail = "")
    {
        Interlocked.Increment(ref _total);
        long now = _clock.GetTimestamp() * 1000 / _clock.TimestampFrequency;
        int unlogged;
        lock (_gate)
        {
            if (_senders.TryGetValue(sender, out var entry) && now < entry.NextLine)
            {
                _senders[sender] = (entry.NextLine, entry.Unlogged + 1);
                return;
            }
            if (_senders.Count >= MaxSenders && !_senders.ContainsKey(sender)) _senders.Clear();
            unlogged = entry.Unlogged;
            _senders[sender] = (now + ReportIntervalMilliseconds, 0);
        }
        var more = unlogged > 0 ? $" ({unlogged} more refused since the last line)" : string.Empty;
        Log.Warning(_prefix + $"refused {why} from {sender}{(detail.Length > 0 ? ": " + detail : string.Empty)}{more}");
    }
}
