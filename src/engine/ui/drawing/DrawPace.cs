namespace Engine;

/// <summary>
/// When a frame whose changes came without the operator's input is drawn. For each texture the UI
/// shows it keeps the time between its new versions; a frame whose only change is new pictures is
/// due once the fastest shown stream could have brought its next one since the last drawn frame,
/// so pictures that arrive in between are shown together and a wall of streams is drawn at the
/// rate of its fastest one, not at the rate of all their arrivals together. Other changes without
/// input (status texts, rates, a blinking caret) wait at most <see cref="PassiveWait"/>. Input
/// draws at once, whatever this says.
/// </summary>
public sealed class DrawPace
{
    /// <summary>The longest a change without input waits for the next drawn frame.</summary>
    public const double PassiveWait = 0.1;

    /// <summary>Share of the fastest stream's interval after which its next picture is taken to be due (arrivals jitter).</summary>
    public const double DueShare = 0.75;

    /// <summary>When the fastest shown stream is slower than one picture in this long, pictures wait for none: each shows at once.</summary>
    public const double LongestWait = 0.25;

    /// <summary>A texture that showed no new version for this long is forgotten.</summary>
    private const double ForgetAfter = 5.0;

    private readonly Dictionary<Texture, Entry> _entries = new(ReferenceEqualityComparer.Instance);
    private readonly List<Texture> _stale = new();
    private double _lastDrawn = double.NegativeInfinity;
    private double _lastSweep;

    private sealed class Entry
    {
        public int Version;
        public double Changed;
        public double Interval = double.PositiveInfinity;
    }

    /// <summary>The shortest interval between two pictures among the textures shown now, infinite before two were seen.</summary>
    public double FastestInterval { get; private set; } = double.PositiveInfinity;

    /// <summary>Notes the versions of the textures this frame's list shows (those with a non-empty rectangle).</summary>
    public void Observe(IReadOnlyList<UiDrawCommand> commands, IReadOnlyList<Rect> bounds, double now)
    {
        double fastest = double.PositiveInfinity;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            if (c.Kind != UiDrawKind.Texture || c.Texture == null || !(bounds[i].Width > 0)) continue;
            if (!_entries.TryGetValue(c.Texture, out var e))
            {
                _entries[c.Texture] = new Entry { Version = c.Texture.Version, Changed = now };
                continue;
            }
            if (e.Version != c.Texture.Version)
            {
                // Smoothed: decodes land on frame boundaries, so single intervals jump by a frame either way.
                double sample = now - e.Changed;
                e.Interval = double.IsPositiveInfinity(e.Interval) ? sample : e.Interval * 0.8 + sample * 0.2;
                e.Changed = now;
                e.Version = c.Texture.Version;
            }
            // A stream that stopped no longer counts as fast.
            if (now - e.Changed < ForgetAfter && e.Interval < fastest) fastest = e.Interval;
        }
        FastestInterval = fastest;
        if (now - _lastSweep > ForgetAfter)
        {
            _lastSweep = now;
            foreach (var (texture, e) in _entries)
                if (now - e.Changed > ForgetAfter || texture.IsDestroyed) _stale.Add(texture);
            foreach (var t in _stale) _entries.Remove(t);
            _stale.Clear();
        }
    }

    /// <summary>Whether a frame whose changes came without input is drawn now; <paramref name="onlyPictures"/>: it brings nothing but new pictures.</summary>
    public bool Due(double now, bool onlyPictures = true)
    {
        double wait = FastestInterval <= LongestWait ? FastestInterval * DueShare : 0;
        if (!onlyPictures) wait = Math.Min(wait > 0 ? wait : PassiveWait, PassiveWait);
        return !(now - _lastDrawn < wait);
    }

    public void Drawn(double now) => _lastDrawn = now;
}
