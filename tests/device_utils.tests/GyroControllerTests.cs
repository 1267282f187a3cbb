/*
 * Checks how GyroController places the main camera under two containers and turns the view by
 * gyroscope, mouse drag, finger drag or an aiming offset. The gyroscope drives the camera's local
 * rotation, while drags and AimingOffset turn the offset container above it, so each test reads
 * the object its input should reach. Controller builds the scene and runs one frame, and the tests
 * then set input and step again. A drag needs two frames, one to put the input down and one to
 * move it, because it is measured between frames.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

public class GyroControllerTests : IDisposable
{
    /// <summary>
    /// Drag angles depend on this frame time: a move by a fraction f of the screen turns f * 0.01 *
    /// 3000 = 30 * f degrees.
    /// </summary>
    private const float Dt = 0.01f;
    private static readonly Vector3 CameraAt = new(1, 2, 3);

    private readonly UtilsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Availability is set before the component is added, so the controller finds it on its first
    /// frame. The step lets that frame pass, and the containers exist when the method returns.
    /// </summary>
    private GyroController Controller(bool gyroscope)
    {
        _rig.Gyro.IsAvailable = gyroscope;
        var g = _rig.MainCamera(CameraAt).SceneObject.AddComponent<GyroController>();
        _rig.Step(1, Dt);
        return g;
    }

    private static float Yaw(Quaternion q) => MathUtil.ToEulerDegrees(q).Y;

    /// <summary>
    /// A quaternion and its negative are the same rotation, hence the absolute value of the dot
    /// product, which is 1 for equal rotations.
    /// </summary>
    private static void AssertSameRotation(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 0.99999f, $"expected {expected}, got {actual}");

    private static Quaternion About(Vector3 axis, float degrees) => Quaternion.CreateFromAxisAngle(axis, degrees * MathUtil.Deg2Rad);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_camera_is_put_under_a_camera_container_under_an_offset_container_at_its_place(bool gyroscope)
    {
        var g = Controller(gyroscope);

        // From the camera upwards: camera container, offset container, then no parent. The offset
        // container takes over the camera's place, and the camera must still be at that place in
        // the world.
        var container = g.SceneObject.Parent!;
        Assert.Equal(GyroController.CameraContainerName, container.Name);
        Assert.Same(g.cameraContainer, container);
        Assert.Equal(GyroController.OffsetContainerName, container.Parent!.Name);
        Assert.Same(g.offsetContainer, container.Parent);
        Assert.Null(container.Parent.Parent);
        Assert.Equal(CameraAt, g.offsetContainer!.Transform.Position);
        Assert.True(Vector3.Distance(CameraAt, g.Transform.Position) < 1e-5f);
        Assert.Same(g, GyroController.instance);

        Assert.Equal(gyroscope, g.gyroEnabled);
        Assert.Equal(gyroscope, _rig.Gyro.Enabled);
        // The checks below concern the gyroscope's set-up and hold only where there is one.
        if (!gyroscope) return;
        Assert.Equal(0.01f, _rig.Gyro.UpdateInterval);
        // As x, y, z, w this is a half turn about the z axis, which the controller multiplies onto
        // each attitude from the right.
        Assert.Equal(new Quaternion(0, 0, 1, 0), g.rot);
        AssertSameRotation(MathUtil.FromEulerDegrees(new Vector3(90, 90, 0)), container.Transform.Rotation);
    }

    [Fact]
    public void With_a_gyroscope_the_camera_takes_the_attitude_times_rot()
    {
        var g = Controller(gyroscope: true);
        var attitude = Quaternion.Normalize(new Quaternion(0.1f, 0.7f, -0.2f, 0.6f));
        _rig.Gyro.Attitude = attitude;

        _rig.Step(1, Dt);

        AssertSameRotation(attitude * new Quaternion(0, 0, 1, 0), g.Transform.LocalRotation);
        Assert.Equal(MathUtil.ToEulerDegrees(g.Transform.LocalRotation), g.localRotAng);

        // With the switch off, the new attitude must be ignored and the camera must keep its last
        // rotation rather than return to a neutral one.
        g.EnableGyroRoation = false;
        _rig.Gyro.Attitude = Quaternion.Identity;
        _rig.Step(1, Dt);
        AssertSameRotation(attitude * new Quaternion(0, 0, 1, 0), g.Transform.LocalRotation);
    }

    /// <summary>
    /// Signs: dragging right gives negative yaw and dragging up gives positive pitch. In the last
    /// row the same drag has to leave the container alone because a gyroscope is present.
    /// </summary>
    [Theory]
    [InlineData(false, -0.3f, 0f)]
    [InlineData(false, 0f, 0.3f)]
    [InlineData(true, -0.3f, 0f)]
    public void Right_mouse_drag_turns_the_offset_container_only_without_a_gyroscope(bool gyroscope, float yaw, float pitch)
    {
        var g = Controller(gyroscope);
        var start = new Vector2(320, 180);
        // One hundredth of the screen, over 0.01 s at 3000: 0.3 degrees.
        var end = start + new Vector2(yaw != 0 ? 6.4f : 0f, pitch != 0 ? 3.6f : 0f);
        _rig.Input.MousePosition = start;
        _rig.Input.PressMouse(MouseButton.Right);
        _rig.Step(1, Dt);
        AssertSameRotation(Quaternion.Identity, g.offsetContainer!.Transform.Rotation);

        _rig.Input.MousePosition = end;
        _rig.Step(1, Dt);

        var expected = gyroscope ? Quaternion.Identity : About(Vector3.UnitY, yaw) * About(Vector3.UnitX, pitch);
        AssertSameRotation(expected, g.offsetContainer.Transform.Rotation);
    }

    /// <summary>
    /// Three fingers are enough and a fourth changes nothing. Unlike the mouse drag, this one also
    /// works with a gyroscope. Only the first finger is moved, so the turn follows that finger and
    /// not an average: 64 of 640 pixels is 0.1 of the width, or 3 degrees.
    /// </summary>
    [Theory]
    [InlineData(false, 3)]
    [InlineData(true, 3)]
    [InlineData(false, 4)]
    public void A_drag_of_enough_fingers_turns_about_the_vertical_from_its_second_frame_on(bool gyroscope, int fingers)
    {
        var g = Controller(gyroscope);
        var at = Enumerable.Range(0, fingers).Select(i => new Vector2(100 + 50 * i, 200)).ToArray();
        _rig.Touch(at);
        _rig.Step(1, Dt);
        float before = Yaw(g.offsetContainer!.Transform.Rotation);

        // The first finger moves right by a tenth of the screen, up by a tenth: 3 degrees of yaw, no pitch.
        _rig.Input.MoveTouch(0, at[0] + new Vector2(64f, -36f));
        _rig.Step(1, Dt);

        Assert.Equal(0f, before);
        AssertSameRotation(About(Vector3.UnitY, -3f), g.offsetContainer.Transform.Rotation);
    }

    [Fact]
    public void Too_few_fingers_turn_nothing_and_the_first_frame_with_enough_after_lifting_all_turns_nothing()
    {
        var g = Controller(gyroscope: false);
        _rig.Touch(new Vector2(100, 100), new Vector2(200, 100));
        _rig.Step(1, Dt);
        _rig.Input.MoveTouch(0, new Vector2(300, 100));
        _rig.Step(1, Dt);
        AssertSameRotation(Quaternion.Identity, g.offsetContainer!.Transform.Rotation);
        _rig.Input.EndAllTouches();
        _rig.Step(2, Dt);
        // Lifting all fingers arms this flag. The next frame with enough fingers clears it without
        // turning, and turning resumes on the frame after that.
        Assert.True(g.ignoreFirstTouch);

        // One finger drags alone, then two more join while it moves: its jump from the position
        // last followed (before the lift) must not turn the view.
        _rig.Input.BeginTouch(5, new Vector2(600, 100));
        _rig.Step(1, Dt);
        _rig.Input.MoveTouch(5, new Vector2(500, 100));
        _rig.Input.BeginTouch(6, new Vector2(150, 300));
        _rig.Input.BeginTouch(7, new Vector2(200, 300));
        _rig.Step(1, Dt);
        AssertSameRotation(Quaternion.Identity, g.offsetContainer.Transform.Rotation);
        Assert.False(g.ignoreFirstTouch);

        // From 500 to 564 is 64 pixels, again 3 degrees. The result is exactly -3 from identity,
        // so nothing of the earlier jump is left in it.
        _rig.Input.MoveTouch(5, new Vector2(564, 100));
        _rig.Step(1, Dt);
        AssertSameRotation(About(Vector3.UnitY, -3f), g.offsetContainer.Transform.Rotation);
    }

    /// <summary>
    /// Offsets add up rather than replace each other, 25 - 5 = 20, and they apply at once, with no
    /// step in between.
    /// </summary>
    [Fact]
    public void Aiming_offset_turns_the_offset_container_about_the_vertical()
    {
        var g = Controller(gyroscope: true);
        g.AimingOffset(25f);
        g.AimingOffset(-5f);
        AssertSameRotation(About(Vector3.UnitY, 20f), g.offsetContainer!.Transform.Rotation);
    }
}
