namespace Engine;

/// <summary>
/// What of the screen a new draw list changes against the list last drawn: the rectangles to draw
/// again, each command's rectangle on the screen after its clips (empty for what lies off the
/// screen or under a later opaque command, which is then neither drawn nor uploaded), and whether
/// the change is only new pictures in textures already shown. Pure bookkeeping, no drawing: a host
/// keeps one and hands it each frame's list; it remembers the list only once told it was drawn.
/// </summary>
public sealed class UiDamage
{
    /// <summary>Beyond this many separate rectangles the damage becomes the one rectangle holding them all.</summary>
    public const int MaxRects = 12;

    /// <summary>Occluders smaller than this share of the screen are not looked for: they hide little and would cost a test per command.</summary>
    private const float OccluderShare = 0.1f;

    private readonly List<UiDrawCommand> _drawn = new();
    private readonly List<Rect> _drawnBounds = new();
    private readonly List<int> _drawnVersions = new();
    private readonly List<Rect> _bounds = new();
    private readonly List<int> _versions = new();
    private readonly List<Rect> _rects = new();
    private readonly List<Rect> _clipStack = new();
    private readonly List<int> _occluders = new();
    private readonly Dictionary<(string, float), float> _widths = new();
    private bool _hasDrawn;
    private Rect _drawnScreen;

    /// <summary>Measures a line of text for the rectangle of a text step that does not carry its width.</summary>
    public Func<string, float, float> MeasureText { get; set; } = UiText.Width;

    /// <summary>The rectangles to draw again after the last <see cref="Compare"/>, merged, in screen pixels.</summary>
    public IReadOnlyList<Rect> Rects => _rects;

    /// <summary>The last compared list needs the whole screen drawn (first frame, new screen size, or most of it changed).</summary>
    public bool Full { get; private set; }

    /// <summary>Nothing differs from the list last drawn.</summary>
    public bool Unchanged => !Full && _rects.Count == 0;

    /// <summary>Every difference is a new picture in a texture step that is otherwise the same.</summary>
    public bool OnlyPictures { get; private set; }

    /// <summary>Each command's rectangle on the screen after its clips; empty when it shows nothing.</summary>
    public IReadOnlyList<Rect> Bounds => _bounds;

    /// <summary>Forgets the list last drawn: the next comparison asks for the whole screen.</summary>
    public void Invalidate() => _hasDrawn = false;

    /// <summary>Compares <paramref name="commands"/> with the list last drawn (see <see cref="Drawn"/>).</summary>
    public void Compare(IReadOnlyList<UiDrawCommand> commands, Rect screen)
    {
        ComputeBounds(commands, screen);
        _rects.Clear();
        OnlyPictures = false;
        Full = !_hasDrawn || screen != _drawnScreen;
        if (Full) return;

        bool onlyPictures = true;
        int n = commands.Count, m = _drawn.Count;
        int prefix = 0;
        while (prefix < n && prefix < m && Same(commands, prefix, prefix, ref onlyPictures)) prefix++;
        int suffix = 0;
        while (suffix < n - prefix && suffix < m - prefix && Same(commands, n - 1 - suffix, m - 1 - suffix, ref onlyPictures)) suffix++;
        if (n == m)
        {
            for (int i = prefix; i < n - suffix; i++)
            {
                if (Same(commands, i, i, ref onlyPictures)) continue;
                Add(_bounds[i]);
                Add(_drawnBounds[i]);
            }
        }
        else
        {
            // Steps came or went: everything between the common ends is drawn again, in its old and its new place.
            onlyPictures = false;
            for (int i = prefix; i < n - suffix; i++) Add(_bounds[i]);
            for (int j = prefix; j < m - suffix; j++) Add(_drawnBounds[j]);
        }
        OnlyPictures = onlyPictures && _rects.Count > 0;
        Settle(screen);
    }

    /// <summary>Remembers the list just compared as the one on the screen.</summary>
    public void Drawn(IReadOnlyList<UiDrawCommand> commands, Rect screen)
    {
        _drawn.Clear();
        for (int i = 0; i < commands.Count; i++) _drawn.Add(commands[i]);
        _drawnBounds.Clear();
        _drawnBounds.AddRange(_bounds);
        _drawnVersions.Clear();
        _drawnVersions.AddRange(_versions);
        _drawnScreen = screen;
        _hasDrawn = true;
        // Widths of texts that came and went would pile up.
        if (_widths.Count > 8192) _widths.Clear();
    }

    private bool Same(IReadOnlyList<UiDrawCommand> commands, int i, int j, ref bool onlyPictures)
    {
        var a = commands[i];
        if (!a.Equals(_drawn[j]) || _bounds[i] != _drawnBounds[j])
        {
            onlyPictures = false;
            return false;
        }
        if (_versions[i] == _drawnVersions[j]) return true;
        // A picture that changed where nothing shows it changes nothing on the screen.
        if (IsEmpty(_bounds[i])) return true;
        return false;
    }

    private void ComputeBounds(IReadOnlyList<UiDrawCommand> commands, Rect screen)
    {
        _bounds.Clear();
        _versions.Clear();
        _clipStack.Clear();
        _occluders.Clear();
        var clip = screen;
        float occluderArea = screen.Width * screen.Height * OccluderShare;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            Rect r;
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    _clipStack.Add(clip);
                    clip = Intersect(clip, c.Rect);
                    r = default;
                    break;
                case UiDrawKind.PopClip:
                    if (_clipStack.Count > 0)
                    {
                        clip = _clipStack[^1];
                        _clipStack.RemoveAt(_clipStack.Count - 1);
                    }
                    r = default;
                    break;
                default:
                    r = Intersect(clip, RawBounds(c));
                    break;
            }
            _bounds.Add(r);
            _versions.Add(c.Kind == UiDrawKind.Texture && c.Texture != null ? c.Texture.Version : 0);
            if (!IsEmpty(r) && r.Width * r.Height >= occluderArea && IsOpaque(c) && r == c.Rect) _occluders.Add(i);
        }
        if (_occluders.Count == 0) return;
        // What a later opaque rectangle covers whole is never seen.
        for (int i = 0; i < _bounds.Count; i++)
        {
            var b = _bounds[i];
            if (IsEmpty(b)) continue;
            foreach (int o in _occluders)
            {
                if (o <= i || !Contains(_bounds[o], b)) continue;
                _bounds[i] = default;
                break;
            }
        }
    }

    private static bool IsOpaque(in UiDrawCommand c) => c.Color.A >= 1f && c.Kind switch
    {
        UiDrawKind.Fill => true,
        UiDrawKind.Texture => c.Texture is Texture2D { Format: TextureFormat.RGB24 or TextureFormat.R8 } && c.Uv == new Rect(0, 0, 1, 1),
        _ => false,
    };

    /// <summary>The rectangle a step may touch before clipping (lines and outlines with their thickness, text with its measured width).</summary>
    internal Rect RawBounds(in UiDrawCommand c)
    {
        switch (c.Kind)
        {
            case UiDrawKind.Fill:
            case UiDrawKind.Texture:
            case UiDrawKind.Outline:
                return c.Rect;
            case UiDrawKind.Text:
            {
                float width = c.Rect.Width > 0 ? c.Rect.Width : TextWidth(c.Text ?? string.Empty, c.Size);
                // Glyphs may reach a little past their advance and below the line.
                float pad = MathF.Ceiling(c.Size * 0.25f);
                return new Rect(c.A.X - pad, c.A.Y - pad, width + 2 * pad, UiText.LineHeight(c.Size) + 2 * pad);
            }
            case UiDrawKind.Triangle:
                return Around(MathF.Min(c.A.X, MathF.Min(c.B.X, c.C.X)), MathF.Min(c.A.Y, MathF.Min(c.B.Y, c.C.Y)),
                    MathF.Max(c.A.X, MathF.Max(c.B.X, c.C.X)), MathF.Max(c.A.Y, MathF.Max(c.B.Y, c.C.Y)), 1f);
            case UiDrawKind.Circle:
                return Around(c.A.X - c.Size, c.A.Y - c.Size, c.A.X + c.Size, c.A.Y + c.Size, 1f);
            case UiDrawKind.Line:
                return Around(MathF.Min(c.A.X, c.B.X), MathF.Min(c.A.Y, c.B.Y), MathF.Max(c.A.X, c.B.X), MathF.Max(c.A.Y, c.B.Y), c.Size);
            default:
                return default;
        }
    }

    private float TextWidth(string text, float size)
    {
        if (_widths.TryGetValue((text, size), out var w)) return w;
        w = MeasureText(text, size);
        _widths[(text, size)] = w;
        return w;
    }

    private static Rect Around(float x0, float y0, float x1, float y1, float pad) =>
        new(x0 - pad, y0 - pad, x1 - x0 + 2 * pad, y1 - y0 + 2 * pad);

    private void Add(Rect r)
    {
        if (IsEmpty(r)) return;
        // Whole pixels: a fraction left out of the redraw would keep an old edge.
        float x0 = MathF.Floor(r.X), y0 = MathF.Floor(r.Y);
        r = new Rect(x0, y0, MathF.Ceiling(r.X + r.Width) - x0, MathF.Ceiling(r.Y + r.Height) - y0);
        for (int k = 0; k < _rects.Count; k++)
        {
            if (!Touches(_rects[k], r)) continue;
            r = Union(_rects[k], r);
            _rects.RemoveAt(k);
            k = -1;
        }
        _rects.Add(r);
    }

    private void Settle(Rect screen)
    {
        if (_rects.Count > MaxRects)
        {
            var all = _rects[0];
            for (int k = 1; k < _rects.Count; k++) all = Union(all, _rects[k]);
            _rects.Clear();
            _rects.Add(all);
        }
        float area = 0;
        for (int k = 0; k < _rects.Count; k++)
        {
            var r = Intersect(_rects[k], screen);
            _rects[k] = r;
            area += r.Width * r.Height;
        }
        _rects.RemoveAll(IsEmpty);
        // Most of the screen: one clear and one pass cost less than many scissored ones.
        if (area > screen.Width * screen.Height * 0.6f)
        {
            _rects.Clear();
            Full = true;
        }
    }

    private static bool IsEmpty(Rect r) => !(r.Width > 0 && r.Height > 0);

    private static bool Touches(Rect a, Rect b) =>
        a.X <= b.X + b.Width && b.X <= a.X + a.Width && a.Y <= b.Y + b.Height && b.Y <= a.Y + a.Height;

    private static bool Contains(Rect outer, Rect inner) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    internal static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return x1 > x0 && y1 > y0 ? new Rect(x0, y0, x1 - x0, y1 - y0) : default;
    }

    private static Rect Union(Rect a, Rect b)
    {
        float x0 = MathF.Min(a.X, b.X), y0 = MathF.Min(a.Y, b.Y);
        float x1 = MathF.Max(a.X + a.Width, b.X + b.Width), y1 = MathF.Max(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, x1 - x0, y1 - y0);
    }
}
