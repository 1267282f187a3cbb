using System.Numerics;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the scene's UI over the screen after the cameras: the UI layer lists what to draw
/// (<see cref="UiEvents.Paint"/>), this replays the list with Raylib in screen pixels from the
/// top-left, and lends the UI its font to measure text with while the window is open.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly RaylibGraphicsBackend _backend;
    private readonly TextFont _font;
    private readonly UiDrawList _list = new();
    private readonly Stack<Rect> _clips = new();
    private readonly UiDamage _damage = new();
    private readonly PicturePace _pace = new();
    private Rect? _scissor;
    private Rect _wanted;

    public UiPainter(RaylibGraphicsBackend backend, string? fontPath)
    {
        _backend = backend;
        _font = new TextFont(fontPath);
        UiText.Measurer = _font;
        _damage.MeasureText = (text, size) => _font.Measure(text, size).X;
    }

    public TextFont Font => _font;

    /// <summary>How the last frame's UI reached the screen.</summary>
    public UiPaintResult LastResult { get; private set; }

    /// <summary>
    /// The scene's UI, then the registered painters (a copy is walked, so a painter may register
    /// others). Only what changed since the last drawn frame is drawn again, over what stays on the
    /// screen surface; <paramref name="everything"/> (the cameras drew the screen anew) and any
    /// registered painter, whose drawing cannot be compared, draw it all. A frame whose only change
    /// is new pictures waits while no shown stream is due for its next one. False: nothing was drawn.
    /// </summary>
    public bool Paint(Scene scene, IReadOnlyList<IUiPainter> painters, bool everything)
    {
        UiEvents.Of(scene).Paint(_list);
        var screen = new Rect(0, 0, _backend.ScreenWidth, _backend.ScreenHeight);
        var commands = _list.Commands;
        _damage.Compare(commands, screen);
        double now = Time.RealtimeSinceStartupAsDouble;
        _pace.Observe(commands, _damage.Bounds, now);
        bool full = everything || painters.Count > 0 || _damage.Full;
        if (!full && (_damage.Unchanged || (_damage.OnlyPictures && !_pace.Due(now))))
        {
            LastResult = UiPaintResult.Nothing;
            return false;
        }
        string? failure = null;
        int failures = 0;
        _backend.BeginScreenOverlay();
        // What the cameras left of the scissor is not known here.
        _scissor = null;
        try
        {
            if (full)
            {
                // Cameras that drew the screen leave it as theirs; otherwise a frame starts black, so nothing leaves trails.
                if (!everything) Rl.Raylib.ClearBackground(Rl.Color.Black);
                Replay(commands, screen, screen, ref failure, ref failures);
            }
            else
            {
                foreach (var area in _damage.Rects)
                {
                    ApplyScissor(area, screen);
                    Rl.Raylib.ClearBackground(Rl.Color.Black);
                    Replay(commands, area, screen, ref failure, ref failures);
                }
            }
            ApplyScissor(screen, screen);
            foreach (var painter in painters.ToArray())
            {
                try { painter.Paint(scene); }
                catch (Exception ex) { Log.Error($"UI painter {painter.GetType().Name} failed: {ex}"); }
                Rl.Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            ApplyScissor(screen, screen);
            _clips.Clear();
            _backend.EndScreenOverlay();
        }
        _damage.Drawn(commands, screen);
        _pace.Drawn(now);
        LastResult = full ? UiPaintResult.Whole : UiPaintResult.Part;
        // One line per frame at most, however many steps failed.
        if (failure != null) Log.Error($"Drawing the UI failed {failures} time(s) this frame, first: {failure}");
        return true;
    }

    /// <summary>The next frame draws the whole screen (its surface was lost or cleared).</summary>
    public void Invalidate() => _damage.Invalidate();

    /// <summary>Draws the steps that touch <paramref name="area"/>, each clipped to it and to its own clips.</summary>
    private void Replay(IReadOnlyList<UiDrawCommand> commands, Rect area, Rect screen, ref string? failure, ref int failures)
    {
        var bounds = _damage.Bounds;
        _clips.Clear();
        _wanted = area;
        for (int i = 0; i < commands.Count; i++)
        {
            var c = commands[i];
            switch (c.Kind)
            {
                case UiDrawKind.PushClip:
                    _clips.Push(_wanted);
                    _wanted = UiDamage.Intersect(_wanted, c.Rect);
                    continue;
                case UiDrawKind.PopClip:
                    if (_clips.Count > 0) _wanted = _clips.Pop();
                    continue;
            }
            // Off the screen, under an opaque step or outside the area: neither drawn nor uploaded.
            var b = bounds[i];
            if (!(b.Width > 0) || !(_wanted.Width > 0) || UiDamage.Intersect(b, area).Width <= 0) continue;
            ApplyScissor(_wanted, screen);
            try { Draw(c); }
            catch (Exception e)
            {
                failure ??= $"{c.Kind}: {e.Message}";
                failures++;
            }
        }
    }

    /// <summary>Changes the scissor only when it differs from the one in force: each change ends a batch.</summary>
    private void ApplyScissor(Rect r, Rect screen)
    {
        if (_scissor is { } current && current == r) return;
        Rl.Rlgl.DrawRenderBatchActive();
        if (r == screen) Rl.Raylib.EndScissorMode();
        else Scissor(r);
        _scissor = r;
    }

    private void Draw(in UiDrawCommand c)
    {
        var tint = ToRaylib(c.Color);
        switch (c.Kind)
        {
            case UiDrawKind.Fill:
                Rl.Raylib.DrawRectangleRec(ToRaylib(c.Rect), tint);
                break;
            case UiDrawKind.Outline:
                Rl.Raylib.DrawRectangleLinesEx(ToRaylib(c.Rect), c.Size, tint);
                break;
            case UiDrawKind.Texture:
                DrawTexture(c, tint);
                break;
            case UiDrawKind.Text:
                _font.Draw(c.Text ?? string.Empty, c.A, c.Size, tint);
                break;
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

    private void DrawTexture(in UiDrawCommand c, Rl.Color tint)
    {
        if (c.Texture == null || !_backend.TryGetTexture(c.Texture, out var tex)) return;
        var uv = c.Uv;
        // Surfaces hold the picture's bottom row first; a negative source height turns it upright.
        var source = new Rl.Rectangle(uv.X * tex.Width, (1f - uv.Y - uv.Height) * tex.Height, uv.Width * tex.Width, -uv.Height * tex.Height);
        Rl.Raylib.DrawTexturePro(tex, source, ToRaylib(c.Rect), Vector2.Zero, 0f, tint);
    }

    private static void Scissor(Rect r)
    {
        int x = (int)MathF.Floor(r.X), y = (int)MathF.Floor(r.Y);
        int w = Math.Max(0, (int)MathF.Ceiling(r.X + r.Width) - x), h = Math.Max(0, (int)MathF.Ceiling(r.Y + r.Height) - y);
        Rl.Raylib.BeginScissorMode(x, y, w, h);
    }

    private static Rl.Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rl.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _scissor = null;
        if (ReferenceEquals(UiText.Measurer, _font)) UiText.Measurer = UiText.Default;
        _font.Dispose();
    }
}

/// <summary>How a frame's UI reached the screen.</summary>
public enum UiPaintResult
{
    /// <summary>Nothing had changed (or only pictures, with no stream due): the screen surface kept the last frame.</summary>
    Nothing,

    /// <summary>Only the changed rectangles were drawn again.</summary>
    Part,

    /// <summary>The whole screen was drawn.</summary>
    Whole,
}
