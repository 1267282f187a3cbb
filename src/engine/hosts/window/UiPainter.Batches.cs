using System.Numerics;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// The draw list in as few batches as its overlaps allow. Every GL draw call, texture switch or
/// scissor change costs a software renderer about as much as drawing a small tile, so steps are
/// not drawn one by one in list order: each gets a level, the lowest above every earlier step it
/// overlaps that uses another texture (found through a grid of cells), and the levels are drawn in
/// turn, each texture's steps together. Steps that overlap keep their order, so the picture is the list's.
/// Clips are applied by cutting rectangles, pictures and glyphs on the CPU, not by scissor, so they
/// break no batch; only the damaged area is a scissor, once per pass.
/// </summary>
internal sealed partial class UiPainter
{
    private const int Cell = 64;

    private int[] _level = Array.Empty<int>();
    private int[] _key = Array.Empty<int>();
    private int[] _order = Array.Empty<int>();
    private Rect[] _clipOf = Array.Empty<Rect>();
    private Rl.Texture2D[] _texture = Array.Empty<Rl.Texture2D>();
    private Rl.Rectangle[] _source = Array.Empty<Rl.Rectangle>();
    private bool[] _scissored = Array.Empty<bool>();
    private readonly List<List<int>> _cells = new();
    private int[] _seen = Array.Empty<int>();
    private int _stamp;
    private readonly List<Rect> _clipStack = new();
    private int _columns, _rows;

    /// <summary>Batches drawn (texture or scissor changes) in the last frame, for measurements.</summary>
    public int LastBatches { get; private set; }

    private void Replay(IReadOnlyList<UiDrawCommand> commands, Rect area, Rect screen, ref string? failure, ref int failures)
    {
        int count = Plan(commands, area, screen);
        int lastKey = int.MinValue;
        for (int k = 0; k < count; k++)
        {
            int i = _order[k];
            var c = commands[i];
            if (_key[i] != lastKey) LastBatches++;
            lastKey = _key[i];
            try
            {
                if (_scissored[i])
                {
                    ApplyScissor(UiDamage.Intersect(_clipOf[i], area), screen);
                    DrawShape(c);
                    ApplyScissor(area, screen);
                }
                else
                {
                    DrawClipped(c, i, _clipOf[i]);
                }
            }
            catch (Exception e)
            {
                failure ??= $"{c.Kind}: {e.Message}";
                failures++;
            }
        }
    }

    /// <summary>Resolves textures (uploading what changed) and orders the steps that touch the area; returns how many.</summary>
    private int Plan(IReadOnlyList<UiDrawCommand> commands, Rect area, Rect screen)
    {
        int n = commands.Count;
        if (_level.Length < n)
        {
            int size = Math.Max(n, _level.Length * 2);
            _level = new int[size];
            _key = new int[size];
            _order = new int[size];
            _clipOf = new Rect[size];
            _texture = new Rl.Texture2D[size];
            _source = new Rl.Rectangle[size];
            _scissored = new bool[size];
        }
        PrepareGrid(screen);
        var bounds = _damage.Bounds;
        int shapes = (int)Rl.Raylib.GetShapesTexture().Id;
        int font = (int)_font.TextureId;
        _clipStack.Clear();
        var clip = screen;
        int count = 0;
        for (int i = 0; i < n; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    _clipStack.Add(clip);
                    clip = UiDamage.Intersect(clip, c.Rect);
                    continue;
                case UiDrawKind.PopClip:
                    if (_clipStack.Count > 0)
                    {
                        clip = _clipStack[^1];
                        _clipStack.RemoveAt(_clipStack.Count - 1);
                    }
                    continue;
            }
            // Off the screen, under an opaque step or outside the area: neither drawn nor uploaded.
            var b = bounds[i];
            if (!(b.Width > 0) || !(UiDamage.Intersect(b, area).Width > 0)) continue;
            _clipOf[i] = clip;
            _scissored[i] = false;
            int key;
            switch (c.Kind)
            {
                case UiDrawKind.Texture:
                    if (!Resolve(c, i)) continue;
                    key = (int)_texture[i].Id;
                    break;
                case UiDrawKind.Text:
                    key = font;
                    break;
                case UiDrawKind.Fill:
                case UiDrawKind.Outline:
                    key = shapes;
                    break;
                default:
                    // Triangles, circles and lines are cut by a scissor when their clip cuts them: a batch of their own.
                    if (!Inside(_damage.RawBounds(c), clip))
                    {
                        _scissored[i] = true;
                        key = -1 - i;
                    }
                    else key = c.Kind == UiDrawKind.Line ? (int)Rl.Rlgl.GetTextureIdDefault() : shapes;
                    break;
            }
            _key[i] = key;
            _level[i] = AssignLevel(i, b, key);
            _order[count++] = i;
        }
        SortOrder(count);
        return count;
    }

    private bool Resolve(in UiDrawCommand c, int i)
    {
        if (c.Texture is Texture2D t && GpuAtlas.Fits(t) && _backend.Atlas.TryGet(t, out var page, out var slot))
        {
            _texture[i] = page;
            _source[i] = slot;
            return true;
        }
        if (c.Texture == null || !_backend.TryGetTexture(c.Texture, out var tex)) return false;
        _texture[i] = tex;
        _source[i] = new Rl.Rectangle(0, 0, tex.Width, tex.Height);
        return true;
    }

    private void PrepareGrid(Rect screen)
    {
        _columns = Math.Max(1, (int)MathF.Ceiling(screen.Width / Cell));
        _rows = Math.Max(1, (int)MathF.Ceiling(screen.Height / Cell));
        int cells = _columns * _rows;
        while (_cells.Count < cells) _cells.Add(new List<int>());
        for (int k = 0; k < cells; k++) _cells[k].Clear();
        if (_seen.Length < _level.Length) _seen = new int[_level.Length];
        Array.Clear(_seen);
        _stamp = 0;
    }

    /// <summary>
    /// The lowest level at or above every earlier step it overlaps that uses the same texture, and above every
    /// earlier overlapped step of another. Overlaps are exact rectangle tests among the steps that share a cell.
    /// </summary>
    private int AssignLevel(int i, Rect b, int key)
    {
        int x0 = Math.Clamp((int)(b.X / Cell), 0, _columns - 1), x1 = Math.Clamp((int)((b.X + b.Width - 0.001f) / Cell), 0, _columns - 1);
        int y0 = Math.Clamp((int)(b.Y / Cell), 0, _rows - 1), y1 = Math.Clamp((int)((b.Y + b.Height - 0.001f) / Cell), 0, _rows - 1);
        var bounds = _damage.Bounds;
        int stamp = ++_stamp;
        int level = 0;
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var list = _cells[y * _columns + x];
                for (int e = 0; e < list.Count; e++)
                {
                    int j = list[e];
                    if (_seen[j] == stamp) continue;
                    _seen[j] = stamp;
                    if (!(UiDamage.Intersect(bounds[j], b).Width > 0)) continue;
                    int need = _key[j] == key ? _level[j] : _level[j] + 1;
                    if (need > level) level = need;
                }
            }
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
                _cells[y * _columns + x].Add(i);
        return level;
    }

    private void SortOrder(int count)
    {
        // Insertion into runs would do for lists already in order; an introsort on a key that carries the list
        // position keeps equal levels and textures in list order.
        Array.Sort(_order, 0, count, new ByLevelThenTexture(_level, _key));
    }

    private sealed class ByLevelThenTexture(int[] level, int[] key) : IComparer<int>
    {
        public int Compare(int a, int b)
        {
            if (level[a] != level[b]) return level[a].CompareTo(level[b]);
            if (key[a] != key[b]) return key[a].CompareTo(key[b]);
            return a.CompareTo(b);
        }
    }

    private static bool Inside(Rect inner, Rect outer) =>
        inner.X >= outer.X && inner.Y >= outer.Y && inner.X + inner.Width <= outer.X + outer.Width && inner.Y + inner.Height <= outer.Y + outer.Height;

    private void DrawClipped(in UiDrawCommand c, int i, Rect clip)
    {
        var tint = ToRaylib(c.Color);
        switch (c.Kind)
        {
            case UiDrawKind.Fill:
            {
                var r = UiDamage.Intersect(c.Rect, clip);
                if (r.Width > 0) Rl.Raylib.DrawRectangleRec(ToRaylib(r), tint);
                break;
            }
            case UiDrawKind.Outline:
                if (Inside(c.Rect, clip)) Rl.Raylib.DrawRectangleLinesEx(ToRaylib(c.Rect), c.Size, tint);
                else OutlineClipped(c.Rect, c.Size, clip, tint);
                break;
            case UiDrawKind.Texture:
                TextureClipped(c, i, clip, tint);
                break;
            case UiDrawKind.Text:
                if (Inside(_damage.RawBounds(c), clip)) _font.Draw(c.Text ?? string.Empty, c.A, c.Size, tint);
                else _font.DrawClipped(c.Text ?? string.Empty, c.A, c.Size, tint, clip);
                break;
            default:
                DrawShape(c);
                break;
        }
    }

    /// <summary>The four sides Raylib draws for an outline, each cut by the clip.</summary>
    private static void OutlineClipped(Rect r, float thickness, Rect clip, Rl.Color tint)
    {
        float t = thickness;
        if (t > r.Width || t > r.Height) t = r.Width > r.Height ? r.Height / 2 : r.Width < r.Height ? r.Width / 2 : t;
        Span<Rect> sides =
        [
            new(r.X, r.Y, r.Width, t),
            new(r.X, r.Y - t + r.Height, r.Width, t),
            new(r.X, r.Y + t, t, r.Height - t * 2),
            new(r.X - t + r.Width, r.Y + t, t, r.Height - t * 2),
        ];
        foreach (var side in sides)
        {
            var s = UiDamage.Intersect(side, clip);
            if (s.Width > 0) Rl.Raylib.DrawRectangleRec(ToRaylib(s), tint);
        }
    }

    private void TextureClipped(in UiDrawCommand c, int i, Rect clip, Rl.Color tint)
    {
        var dest = c.Rect;
        var uv = c.Uv;
        if (!Inside(dest, clip))
        {
            var cut = UiDamage.Intersect(dest, clip);
            if (!(cut.Width > 0)) return;
            // The same part of the picture that the cut keeps of the rectangle.
            uv = new Rect(uv.X + (cut.X - dest.X) / dest.Width * uv.Width, uv.Y + (cut.Y - dest.Y) / dest.Height * uv.Height,
                cut.Width / dest.Width * uv.Width, cut.Height / dest.Height * uv.Height);
            dest = cut;
        }
        var slot = _source[i];
        // Surfaces hold the picture's bottom row first; a negative source height turns it upright.
        var source = new Rl.Rectangle(slot.X + uv.X * slot.Width, slot.Y + (1f - uv.Y - uv.Height) * slot.Height, uv.Width * slot.Width, -uv.Height * slot.Height);
        Rl.Raylib.DrawTexturePro(_texture[i], source, ToRaylib(dest), Vector2.Zero, 0f, tint);
    }

    private static void DrawShape(in UiDrawCommand c)
    {
        var tint = ToRaylib(c.Color);
        switch (c.Kind)
        {
            case UiDrawKind.Triangle:
                // Raylib fills triangles wound counter-clockwise on the screen (y down): a negative cross product.
                var ab = c.B - c.A;
                var ac = c.C - c.A;
                if (ab.X * ac.Y - ab.Y * ac.X > 0) Rl.Raylib.DrawTriangle(c.A, c.C, c.B, tint);
                else Rl.Raylib.DrawTriangle(c.A, c.B, c.C, tint);
                break;
            case UiDrawKind.Circle:
                Rl.Raylib.DrawCircleV(c.A, c.Size, tint);
                break;
            case UiDrawKind.Line:
                Rl.Raylib.DrawLineEx(c.A, c.B, c.Size, tint);
                break;
        }
    }
}
