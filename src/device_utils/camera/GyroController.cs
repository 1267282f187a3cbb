using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Placed on a camera: turns it with the device's gyroscope, and turns a container above it by
/// right-mouse drag (when there is no gyroscope) and by a drag of several fingers. The camera is
/// put under two new objects: offset container, camera container, camera.
/// </summary>
public sealed class GyroController : Component
{
    public const string CameraContainerName = "Camera Container";
    public const string OffsetContainerName = "Offset Container";

    public static GyroController? instance;

    public bool gyroEnabled;
    public IGyroscope? gyro;
    public SceneObject? cameraContainer;
    public SceneObject? offsetContainer;
    public Quaternion rot = Quaternion.Identity;
    public Quaternion offsetRot = Quaternion.Identity;
    public SceneObject? CamChildrenGrp;

    /// <summary>The camera's local rotation as angles in [0, 360), for display.</summary>
    public Vector3 localRotAng;

    public bool EnableGyroRoation = true;
    public bool EnableTouchDragRotation = true;
    public int TouchDragRequireFingerCount = 3;

    /// <summary>Drag positions as fractions of the screen.</summary>
    public Vector2 MD_oldPos;
    public Vector2 MD_currentPos;
    public Vector2 MD_deltaPos;
    public float MD_speed = 3000f;
    public bool ignoreFirstTouch;

    /// <summary>
    /// Also turn by a left-button drag that begins off the UI (a remote operator's pointer has no right button);
    /// off by default. A press on a control stays the control's.
    /// </summary>
    public bool DragWithLeftButtonOffUi;

    private bool _leftDragging;

    static GyroController()
    {
        EngineState.Resetting += () => instance = null;
    }

    protected override void OnCreate()
    {
        if (instance is not { IsAlive: true }) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
    }

    protected override void OnStart()
    {
        var camera = SceneObject;
        var formerParent = camera.Parent;
        var position = Transform.Position;

        cameraContainer = new SceneObject(CameraContainerName, Scene);
        cameraContainer.Transform.Position = position;
        camera.SetParent(cameraContainer);

        gyroEnabled = EnableGyro();

        offsetContainer = new SceneObject(OffsetContainerName, Scene);
        // Under the camera's former parent, so a camera on a moving rig stays on it.
        if (formerParent != null) offsetContainer.SetParent(formerParent, worldPositionStays: false);
        offsetContainer.Transform.Position = position;
        cameraContainer.SetParent(offsetContainer);
    }

    private bool EnableGyro()
    {
        gyro = Input.Gyroscope;
        if (!gyro.IsAvailable) return false;
        gyro.Enabled = true;
        gyro.UpdateInterval = 0.01f;
        cameraContainer!.Transform.EulerAngles = new Vector3(90f, 90f, 0f);
        rot = new Quaternion(0f, 0f, 1f, 0f);
        return true;
    }

    protected override void OnTick()
    {
        if (!gyroEnabled) MouseDrag();
        else if (EnableGyroRoation && gyro != null) Transform.LocalRotation = gyro.Attitude * rot;
        localRotAng = MathUtil.ToEulerDegrees(Transform.LocalRotation);
        if (EnableTouchDragRotation) TouchDrag();
    }

    /// <summary>Turns the offset container by <paramref name="angle"/> degrees about the world vertical axis.</summary>
    public void AimingOffset(float angle) => offsetContainer?.Transform.RotateWorld(Vector3.UnitY, angle);

    private void MouseDrag()
    {
        var button = MouseButton.Right;
        if (DragWithLeftButtonOffUi && !Input.GetMouseButton(MouseButton.Right))
        {
            if (Input.GetMouseButtonDown(MouseButton.Left))
            {
                var ui = UiEvents.Of(Scene);
                // The UI's pass of this frame says what is under the pointer now.
                ui.Update();
                _leftDragging = !ui.IsPointerOverUi;
            }
            if (_leftDragging) button = MouseButton.Left;
            if (!Input.GetMouseButton(MouseButton.Left) && !Input.GetMouseButtonDown(MouseButton.Left)) _leftDragging = false;
        }
        if (Input.GetMouseButtonDown(button))
        {
            MD_currentPos = Normalised(Input.MousePosition);
            return;
        }
        if (!Input.GetMouseButton(button)) return;
        Follow(Normalised(Input.MousePosition));
        if (offsetContainer == null) return;
        float k = Time.DeltaTime * MD_speed;
        offsetContainer.Transform.RotateWorld(Vector3.UnitY, -(MD_deltaPos.X * k));
        offsetContainer.Transform.Rotate(Vector3.UnitX, MD_deltaPos.Y * k);
    }

    private void TouchDrag()
    {
        int count = Input.TouchCount;
        if (count > 0 && count >= TouchDragRequireFingerCount)
        {
            var first = Input.GetTouch(0);
            if (first.Phase == TouchPhase.Began)
            {
                MD_currentPos = Normalised(first.Position);
                // A drag that starts here has not moved yet; an older delta must not turn this frame.
                MD_deltaPos = Vector2.Zero;
            }
            else Follow(Normalised(first.Position));

            if (ignoreFirstTouch) ignoreFirstTouch = false;
            else offsetContainer?.Transform.RotateWorld(Vector3.UnitY, -(MD_deltaPos.X * Time.DeltaTime * MD_speed));
        }
        if (count == 0) ignoreFirstTouch = true;
    }

    private void Follow(Vector2 position)
    {
        MD_oldPos = MD_currentPos;
        MD_currentPos = position;
        MD_deltaPos = MD_currentPos - MD_oldPos;
    }

    private static Vector2 Normalised(Vector2 pixels) =>
        new(pixels.X / Math.Max(1, Screen.Width), pixels.Y / Math.Max(1, Screen.Height));
}
