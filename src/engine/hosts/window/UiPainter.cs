using System.Numerics;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the scene's active UI elements over the screen, in screen pixels from the top-left:
/// depth first through the hierarchy (parents before children); siblings, and the elements of
/// one object, by <see cref="UiElement.Order"/>, ties kept in hierarchy order.
/// </summary>
internal sealed class UiPainter : IDisposable
{
    private readonly RaylibGraphicsBackend _backend;
    private readonly TextFont _font;
    private readonly List<UiElement> _elements = new();

    public UiPainter(RaylibGraphicsBackend backend, string? fontPath)
    {
        _backend = backend;
        _font = new TextFont(fontPath);
    }

    public TextFont Font => _font;

    /// <summary>The scene's elements, then the registered painters (a copy is walked, so a painter may register others).</summary>
    public void Paint(Scene scene, IReadOnlyList<IUiPainter> painters)
    {
        _elements.Clear();
        Collect(scene.RootObjects);
        if (_elements.Count == 0 && painters.Count == 0) return;
        _backend.BeginScreenOverlay();
        try
        {
            foreach (var e in _elements)
            {
                try { Draw(e); }
                catch (Exception ex) { Log.Error($"Drawing {e} failed: {ex.Message}"); }
            }
            foreach (var painter in painters.ToArray())
            {
                try { painter.Paint(scene); }
                catch (Exception ex) { Log.Error($"UI painter {painter.GetType().Name} failed: {ex}"); }
                Rl.Rlgl.DrawRenderBatchActive();
            }
        }
        finally
        {
            _backend.EndScreenOverlay();
        }
    }

    private void Collect(IReadOnlyList<SceneObject> siblings)
    {
        var visible = new List<SceneObject>(siblings.Count);
        foreach (var o in siblings)
            if (o.ActiveInHierarchy) visible.Add(o);
        foreach (var o in visible.OrderBy(SortKey))
        {
            var own = new List<UiElement>();
            foreach (var c in o.Components)
                if (c is UiElement e && e.IsActiveAndEnabled) own.Add(e);
            _elements.AddRange(own.OrderBy(e => e.Order));
            Collect(o.Children);
        }
    }

    private static int SortKey(SceneObject o)
    {
        int key = int.MaxValue;
        foreach (var c in o.Components)
            if (c is UiElement e && e.IsActiveAndEnabled) key = Math.Min(key, e.Order);
        return key == int.MaxValue ? 0 : key;
    }

    private void Draw(UiElement e)
    {
        var r = e.Rect;
        if (!(r.Width >= 0 && r.Height >= 0)) return;
        var rect = new Rl.Rectangle(r.X, r.Y, r.Width, r.Height);
        var tint = ToRaylib(e.Color);
        switch (e)
        {
            case Panel:
                Rl.Raylib.DrawRectangleRec(rect, tint);
                break;
            case RawImage image:
                if (image.Texture == null)
                {
                    Rl.Raylib.DrawRectangleRec(rect, tint);
                }
                else if (_backend.TryGetTexture(image.Texture, out var tex))
                {
                    // Surfaces hold the picture's bottom row first; a negative source height turns it upright.
                    Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, -tex.Height), rect, Vector2.Zero, 0f, tint);
                }
                break;
            case Label label:
                DrawLabel(label, r, tint);
                break;
        }
    }

    private void DrawLabel(Label label, Rect r, Rl.Color tint)
    {
        if (string.IsNullOrEmpty(label.Text) || !(label.FontSize > 0f)) return;
        bool clip = r.Width > 0 && r.Height > 0;
        if (clip) Rl.Raylib.BeginScissorMode((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.Width), (int)MathF.Ceiling(r.Height));
        _font.Draw(label.Text, new Vector2(r.X, r.Y), label.FontSize, tint);
        if (clip) Rl.Raylib.EndScissorMode();
    }

    private static Rl.Color ToRaylib(Color c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose() => _font.Dispose();
}
