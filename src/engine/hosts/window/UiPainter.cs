using System.Numerics;
using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Draws the scene's UI over the screen after the cameras: the UI layer lists what to draw
/// (<see cref="UiEvents.Paint"/>), this replays the list with Raylib in screen pixels from the
/// top-left, and lends the UI its font to measure text with while the window is open. Small
/// pictures live in the backend's atlas, and the list is drawn in batches (see UiPainter.Batches).
/// </summary>
internal sealed partial class UiPainter : IDisposable
{
    private readonly RaylibGraphicsBackend _backend;
    private readonly TextFont _font;
    private readonly UiDrawList _list = new();
    private readonly UiDamage _damage = new();
    private readonly DrawPace _pace = new();
    private Rect? _scissor;

    public UiPainter(RaylibGraphicsBackend backend, string? fontPath)
    {
        _backend = backend;
        _font = new TextFont(fontPath);
        UiText.Measurer = _font;
        _damage.MeasureText = (text, size) => _font.Measure(text, size).X;
        _backend.Atlas.UseForShapes();
    }

    public TextFont Font => _font;

    /// <summary>How the last frame's UI reached the screen.</summary>
    public UiPaintResult LastResult { get; private set; }

    /// <summary>
    /// The scene's UI, then the registered painters (a copy is walked, so a painter may register
    /// others). Only what changed since the last drawn frame is drawn again, over what stays on the
    /// screen surface; <paramref name="everything"/> (the cameras drew the screen anew) and any
    /// registered painter, whose drawing cannot be compared, draw it all. A frame with
    /// <paramref name="input"/> draws its changes at once; one without waits as <see cref="DrawPace"/>
    /// says (pictures for their streams' rate, other changes a tenth of a second at most). False: nothing was drawn.
    /// </summary>
    public bool Paint(Scene scene, IReadOnlyList<IUiPainter> painters, bool everything, bool input)
    {
        UiEvents.Of(scene).Paint(_list);
        var screen = new Rect(0, 0, _backend.ScreenWidth, _backend.ScreenHeight);
        var commands = _list.Commands;
        _damage.Compare(commands, screen);
        double now = Time.RealtimeSinceStartupAsDouble;
        _pace.Observe(commands, _damage.Bounds, now);
        bool full = everything || painters.Count > 0 || _damage.Full;
        if (!full && (_damage.Unchanged || (!input && !_pace.Due(now, _damage.OnlyPictures))))
        {
            LastResult = UiPaintResult.Nothing;
            return false;
        }
        string? failure = null;
        int failures = 0;
        LastBatches = 0;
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

    /// <summary>Changes the scissor only when it differs from the one in force: each change ends a batch.</summary>
    private void ApplyScissor(Rect r, Rect screen)
    {
        if (_scissor is { } current && current == r) return;
        Rl.Rlgl.DrawRenderBatchActive();
        if (r == screen) Rl.Raylib.EndScissorMode();
        else Scissor(r);
        _scissor = r;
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
