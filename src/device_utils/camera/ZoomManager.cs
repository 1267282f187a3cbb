/*
 * Holds the wanted angle in fov, which two inputs change: the button methods add or subtract a
 * step, and a two-finger pinch sets it from the values stored at its start. Each tick reads the
 * pinch first, then limits fov, then writes it to the camera, so a button step may leave the range
 * until the next tick.
 */
using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>Pinch zoom of a camera's field of view, kept within [<see cref="miniFov"/>, <see cref="maxFov"/>].</summary>
public sealed class ZoomManager : Component
{
    /// <summary>Degrees of field of view per screen-fraction of pinch.</summary>
    public const float PinchDegrees = 30f;

    /// <summary>Degrees per second while a zoom button is held.</summary>
    public const float ButtonDegreesPerSecond = 10f;

    public Camera? cam;
    public float miniFov = 10f;
    public float maxFov = 60f;
    public float fov;
    public Touch[] fingers = Array.Empty<Touch>();
    public float NDistStart;
    public float NDistNow;
    public float NDistDelta;
    public float fovStart;
    public bool startZoom;

    private bool _warnedNoCamera;

    protected override void OnStart()
    {
        if (cam == null || !cam.IsAlive) cam = Camera.Main;
        // Starting from the camera's own angle keeps the first tick from jumping to another zoom,
        // unless that angle is out of range.
        if (cam != null) fov = cam.FieldOfView;
    }

    protected override void OnTick()
    {
        Pinch();
        // Math.Clamp throws when its minimum exceeds its maximum; with the limits swapped, miniFov
        // wins.
        fov = Math.Clamp(fov, miniFov, MathF.Max(miniFov, maxFov));
        if (cam != null && cam.IsAlive)
        {
            cam.FieldOfView = fov;
        }
        else if (!_warnedNoCamera)
        {
            _warnedNoCamera = true;
            Log.Warning($"ZoomManager on {SceneObject.Name}: no camera to zoom");
        }
    }

    /// <summary>For a button held down: narrows the view by 10 degrees a second.</summary>
    public void ZoomIn() => fov -= ButtonDegreesPerSecond * Time.DeltaTime;

    public void ZoomOut() => fov += ButtonDegreesPerSecond * Time.DeltaTime;

    private void Pinch()
    {
        int count = Input.TouchCount;
        if (fingers.Length != count) fingers = new Touch[count];
        for (int i = 0; i < count; i++) fingers[i] = Input.GetTouch(i);
        if (count < 2)
        {
            // Lifting a finger ends the pinch, so the next one measures from a new start.
            startZoom = false;
            return;
        }
        if (fingers[1].Phase != TouchPhase.Moved) return;

        float distance = NormalisedDistance(fingers[0].Position, fingers[1].Position);
        if (!startZoom)
        {
            startZoom = true;
            fovStart = fov;
            NDistStart = distance;
            return;
        }
        NDistNow = distance;
        NDistDelta = NDistNow - NDistStart;
        // Counted from the start, not summed per frame: from 60 degrees, spreading from 0.2 to 0.5
        // gives 60 - 30 * 0.3 = 51.
        fov = fovStart - PinchDegrees * NDistDelta;
    }

    private static float NormalisedDistance(Vector2 a, Vector2 b)
    {
        var d = b - a;
        // Each axis is divided by its own screen size, at least 1 to avoid dividing by zero.
        return new Vector2(d.X / Math.Max(1, Screen.Width), d.Y / Math.Max(1, Screen.Height)).Length();
    }
}
