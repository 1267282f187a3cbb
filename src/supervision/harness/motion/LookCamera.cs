using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Looks round with the mouse while the secondary button is held (yaw from horizontal motion,
/// pitch from vertical motion within ±89.5°); the U key lifts the camera high above the scene.
/// </summary>
public sealed class LookCamera : Component
{
    public const float PitchLimit = 89.5f;

    /// <summary>Mouse motion in pixels times this is one unit of the mouse axes.</summary>
    public const float PixelsToAxis = 0.1f;

    public static readonly Vector3 OverviewPosition = new(0f, 3500f, 0f);

    // Kept for the scene author; this camera does not move by keys.
    public float speedNormal = 10f;
    public float speedFast = 50f;

    public float mouseSensitivityX = 5f;
    public float mouseSensitivityY = 5f;
    public float rotY;

    private Vector2 _lastMouse;

    protected override void OnStart() => _lastMouse = Input.MousePosition;

    protected override void OnTick()
    {
        var mouse = Input.MousePosition;
        var delta = mouse - _lastMouse;
        _lastMouse = mouse;
        if (Input.GetMouseButton(MouseButton.Right))
        {
            // Screen y grows downwards; the vertical axis grows upwards.
            float axisX = delta.X * PixelsToAxis;
            float axisY = -delta.Y * PixelsToAxis;
            float yaw = Transform.LocalEulerAngles.Y + axisX * mouseSensitivityX;
            rotY = Math.Clamp(rotY + axisY * mouseSensitivityY, -PitchLimit, PitchLimit);
            Transform.LocalEulerAngles = new Vector3(-rotY, yaw, 0f);
        }
        if (Input.GetKey(Key.U)) Transform.LocalPosition = OverviewPosition;
    }
}
