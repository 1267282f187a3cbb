using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Keeps UI markers on the screen point of a world position and tells, every frame, whether that
/// point is on the screen (within half a screen beyond each edge, so markers can slide in) or off it.
/// </summary>
public sealed class WorldToScreenSpace : Component
{
    public Transform? reference;
    public RectTransform[] targetRect = Array.Empty<RectTransform>();
    public BoundEvent OnScreenEvent = new();
    public BoundEvent OffScreenEvent = new();

    /// <summary>The reference's screen point of the last frame: pixels from the bottom-left, z the depth in front of the camera.</summary>
    public Vector3 ScreenPoint { get; private set; }

    private bool _warned;

    protected override void OnStart() => OffScreenEvent.Invoke();

    protected override void OnDisable() => OffScreenEvent.Invoke();

    protected override void OnTick()
    {
        var cam = Camera.Main;
        if (cam == null || reference == null || reference.SceneObject.IsDestroyed)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"WorldToScreenSpace on {SceneObject.Name}: no main camera or no reference to follow");
            }
            return;
        }

        var p = cam.WorldToScreenPoint(reference.Position);
        ScreenPoint = p;
        // The camera counts y up from the bottom; the UI counts it down from the top.
        var onUi = new Vector2(p.X, Screen.Height - p.Y);
        if (targetRect != null)
            foreach (var rect in targetRect)
                if (rect != null && rect.IsAlive) ScreenPlacement.MovePivotTo(rect, onUi);

        if (IsOffScreen(p, Screen.Width, Screen.Height)) OffScreenEvent.Invoke();
        else OnScreenEvent.Invoke();
    }

    /// <summary>Behind the camera, or more than half a screen beyond an edge.</summary>
    public static bool IsOffScreen(Vector3 p, float width, float height) =>
        p.Z < 0f
        || p.X < -0.5f * width || p.X > 1.5f * width
        || p.Y < -0.5f * height || p.Y > 1.5f * height;

    public void InvokeOffScreen() => OffScreenEvent.Invoke();

    public void InvokeOnScreen() => OnScreenEvent.Invoke();

    public void DebugTest(string text) => Log.Info("Trigger Debug: " + text);
}
