namespace Engine;

/// <summary>
/// Turns a held key into repeated presses on the engine clock: one at the press, then after
/// <see cref="Delay"/> seconds one every <see cref="Interval"/> seconds while it stays held.
/// </summary>
internal sealed class KeyRepeat
{
    public const float Delay = 0.5f;
    public const float Interval = 0.04f;

    private readonly Dictionary<Key, double> _next = new();

    /// <summary>How many presses of <paramref name="key"/> this frame brings (0 when not held).</summary>
    public int Presses(Key key)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (Input.GetKeyDown(key))
        {
            _next[key] = now + Delay;
            return 1;
        }
        if (!Input.GetKey(key) || !_next.TryGetValue(key, out var next))
        {
            _next.Remove(key);
            return 0;
        }
        if (now < next) return 0;
        // A long frame brings several repeats, but never an unbounded burst.
        int n = Math.Min(32, 1 + (int)((now - next) / Interval));
        _next[key] = next + n * Interval;
        return n;
    }

    public void Reset() => _next.Clear();
}
