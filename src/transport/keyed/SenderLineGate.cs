namespace Qelvo;

/// <summary>
/// One log line per sender per interval, and how many were held back meanwhile: a host that floods a port with
/// refused traffic costs the log one line a second, yet the next line says how much came. Thread-safe, for the
/// listeners and connection readers on their workers. Times are milliseconds of a clock that may wrap (a tick count).
/// </summary>
public sealed class SenderLineGate
{
    private readonly Func<int> _nowMs;
    private readonly int _intervalMs;
    private readonly int _maxSenders;
    private readonly Dictionary<string, (int LoggedAt, int HeldBack)> _senders = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    /// <param name="maxSenders">Senders remembered at once; past it the table starts afresh, which at worst lets a line through early.</param>
    public SenderLineGate(Func<int> nowMs, int intervalMs, int maxSenders)
    {
        _nowMs = nowMs;
        _intervalMs = intervalMs;
        _maxSenders = maxSenders;
    }

    /// <summary>True when a line about <paramref name="sender"/> may go now, with the lines held back since its last one.</summary>
    public bool TryPass(string sender, out int heldBack)
    {
        int now = _nowMs();
        lock (_gate)
        {
            bool known = _senders.TryGetValue(sender, out var seen);
            if (known && unchecked(now - seen.LoggedAt) < _intervalMs)
            {
                _senders[sender] = (seen.LoggedAt, seen.HeldBack + 1);
                heldBack = 0;
                return false;
            }
            if (!known && _senders.Count >= _maxSenders) _senders.Clear();
            heldBack = seen.HeldBack;
            _senders[sender] = (now, 0);
            return true;
        }
    }
}
