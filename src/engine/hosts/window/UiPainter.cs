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

    public UiPainter(RaylibGraphicsBackend backend, string? fontPath)
    {
        _backend = backend;
        _font = new TextFont(fontPath);
        UiText.Measurer = _font;
    }

    public TextFont Font => _font;

    /// <summary>The scene's UI, then the registered painters (a copy is walked, so a painter may register others).</summary>
    public void Paint(Scene scene, IReadOnlyList<IUiPainter> painters)
    {
        UiEvents.Of(scene).Paint(_list);
        if (_list.Commands.Count == 0 && painters.Count == 0) return;
        string? failure = null;
        int failures = 0;
        _clips.Clear();
        _backend.BeginScreenOverlay();
        try
        {
            foreach (var c in _list.Commands)
            {
                try { Draw(c); }
                catch (Exception e)
                {
                    failure ??= $"{c.Kind}: {e.Message}";
                    failures++;
                }
            }
            if (_clips.Count > 0) Rl.Raylib.EndScissorMode();
            _clips.Clear();
            foreach (var painter in painters.ToArray())
            {
                try { painter.Paint(scene); }
                catch (Exception ex) { Log.Error($"UI painter {painter.GetType().Name} failed: {ex}"); }
                Rl.Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            if (_clips.Count > 0) Rl.Raylib.EndScissorMode();
            _clips.Clear();
            _backend.EndScreenOverlay();
        }
        // One line per frame at most, however many steps failed.
        if (failure != null) Log.Error($"Drawing the UI failed {failures} time(s) this frame, first: {failure}");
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
            case UiDrawKind.PushClip:
                var clip = _clips.Count > 0 ? Intersect(_clips.Peek(), c.Rect) : c.Rect;
                _clips.Push(clip);
                Scissor(clip);
                break;
            case UiDrawKind.PopClip:
                if (_clips.Count == 0) break;
                _clips.Pop();
                if (_clips.Count > 0) Scissor(_clips.Peek());
                else Rl.Raylib.EndScissorMode();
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

    private static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.X, b.X), y0 = MathF.Max(a.Y, b.Y);
        float x1 = MathF.Min(a.X + a.Width, b.X + b.Width), y1 = MathF.Min(a.Y + a.Height, b.Y + b.Height);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    private static Rl.Rectangle ToRaylib(Rect r) => new(r.X, r.Y, r.Width, r.Height);

    private static Rl.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        if (ReferenceEquals(UiText.Measurer, _font)) UiText.Measurer = UiText.Default;
        _font.Dispose();
    }
}
