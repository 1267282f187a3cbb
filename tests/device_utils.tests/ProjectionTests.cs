/*
 * Checks three components that work on a camera's view: pinch and button zoom, copying a
 * projection from one camera to another, and fitting a textured quad behind the scene. Each class
 * has its own rig, builds its cameras and component, and steps the rig so that the component
 * updates. The expected values are worked out here from the field of view, aspect and clip planes,
 * and then compared with what the component left on the camera or quad.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

/// <summary>
/// ZoomManager changes the main camera's field of view, and a smaller angle means a closer view.
/// Spreading two fingers therefore lowers it and bringing them together raises it, between 10 and
/// 60 degrees.
/// </summary>
public class ZoomTests : IDisposable
{
    private readonly UtilsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The starting angle is set before the component exists, and the step gives the component its
    /// chance to find the main camera, which the tests then read through z.cam.
    /// </summary>
    private ZoomManager Zoom(float startFov)
    {
        var cam = _rig.MainCamera();
        cam.FieldOfView = startFov;
        var z = new SceneObject("Zoom").AddComponent<ZoomManager>();
        _rig.Step();
        Assert.Same(cam, z.cam);
        return z;
    }

    // Two fingers on one horizontal line, `apart` screen widths from each other.
    private static Vector2 Second(float apart) => new(100 + apart * UtilsRig.Width, 180);

    /// <summary>
    /// Expected angle = start - 30 * (to - from), then limited. 50 - 30 * 0.1 = 47; 12 - 3 = 9 is
    /// held at 10; 55 + 6 = 61 is held at 60. Equal spreads change nothing.
    /// </summary>
    [Theory]
    [InlineData(50f, 0.2f, 0.3f, 47f)]
    [InlineData(50f, 0.3f, 0.2f, 53f)]
    [InlineData(12f, 0.2f, 0.3f, 10f)]
    [InlineData(55f, 0.3f, 0.1f, 60f)]
    [InlineData(60f, 0.1f, 0.1f, 60f)]
    public void A_pinch_changes_the_view_by_30_degrees_per_screen_of_spread_within_the_limits(float startFov, float from, float to, float expected)
    {
        var z = Zoom(startFov);
        _rig.Touch(new Vector2(100, 180), Second(from - 0.05f));
        _rig.Step();
        // The pinch starts on the first frame the second finger moves.
        _rig.Input.MoveTouch(1, Second(from));
        _rig.Step();
        Assert.True(z.startZoom);
        // The frame that starts the pinch only records the spread. The move into place, from 0.05
        // less, must not zoom.
        Assert.Equal(startFov, z.cam!.FieldOfView);

        _rig.Input.MoveTouch(1, Second(to));
        _rig.Step();

        Assert.Equal(expected, z.cam.FieldOfView, 3);
        Assert.Equal(to - from, z.NDistDelta, 4);
    }

    /// <summary>
    /// The start depends on the second finger: 90 pixels of the first do nothing, while one pixel
    /// of the second is enough. Lifting a finger ends the pinch, and the angle is still 40 after it
    /// all.
    /// </summary>
    [Fact]
    public void Moving_only_the_first_finger_or_lifting_one_does_not_count()
    {
        var z = Zoom(40f);
        _rig.Touch(new Vector2(100, 180), Second(0.2f));
        _rig.Step();
        _rig.Input.MoveTouch(0, new Vector2(10, 180));
        _rig.Step();
        Assert.False(z.startZoom);

        _rig.Input.MoveTouch(1, Second(0.2f) + new Vector2(1, 0));
        _rig.Step();
        Assert.True(z.startZoom);
        _rig.Input.EndTouch(1);
        _rig.Step(2);
        Assert.False(z.startZoom);
        Assert.Equal(40f, z.cam!.FieldOfView);
    }

    [Fact]
    public void Zoom_buttons_move_10_degrees_a_second_and_stop_at_the_limits()
    {
        var z = Zoom(30f);
        // A held button calls once a frame, with the last frame's time.
        _rig.Step(1, 0.25f);
        for (int i = 0; i < 4; i++)
        {
            z.ZoomIn();
            _rig.Step(1, 0.25f);
        }
        // Four calls of 0.25 seconds at 10 degrees a second take 10 off 30. The forty calls
        // outwards would add 100, so they run into the limit of 60.
        Assert.Equal(20f, z.cam!.FieldOfView, 4);
        for (int i = 0; i < 40; i++)
        {
            z.ZoomOut();
            _rig.Step(1, 0.25f);
        }
        Assert.Equal(60f, z.cam.FieldOfView);
    }
}

public class TargetProjectionTests : IDisposable
{
    private readonly UtilsRig _rig = new();
    private readonly Camera _reference;
    private readonly Camera _target;

    public TargetProjectionTests()
    {
        _reference = new SceneObject("Reference").AddComponent<Camera>();
        _reference.FieldOfView = 60f;
        _reference.NearClipPlane = 0.5f;
        _reference.FarClipPlane = 200f;
        _target = new SceneObject("Target").AddComponent<Camera>();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The fov value matters only when custom is true, and capped then limits it to the reference
    /// camera's own angle.
    /// </summary>
    private TargetProjectionMatrix Copier(bool custom, float fov, bool capped)
    {
        var c = new SceneObject("Copier").AddComponent<TargetProjectionMatrix>();
        c.referenceCam = _reference;
        c.targetCam = _target;
        c.useCustomFOV = custom;
        c.fov = fov;
        c.maxFovAsReference = capped;
        return c;
    }

    /// <summary>
    /// The first row passes 90 without the custom switch, so the reference's 60 stands. With the
    /// cap, 90 falls to 60 but 40 stays, since the cap is an upper limit and not a replacement.
    /// </summary>
    [Theory]
    [InlineData(false, 90f, false, 60f)]
    [InlineData(true, 40f, false, 40f)]
    [InlineData(true, 90f, false, 90f)]
    [InlineData(true, 90f, true, 60f)]
    [InlineData(true, 40f, true, 40f)]
    public void The_target_gets_the_reference_projection_with_its_own_field_of_view(bool custom, float fov, bool capped, float expected)
    {
        Copier(custom, fov, capped);
        _rig.Step();

        var reference = _reference.ProjectionMatrix;
        var m = _target.CustomProjection!.Value;
        // In a perspective matrix M22 is 1 / tan(fov / 2) and M11 is that divided by the aspect.
        // At 90 degrees the tangent is 1, so M22 is 1.
        float t = MathF.Tan(expected * MathUtil.Deg2Rad / 2f);
        Assert.Equal(expected, _target.FieldOfView, 4);
        Assert.Equal(1f / t / _reference.Aspect, m.M11, 4);
        Assert.Equal(1f / t, m.M22, 4);
        // Everything else is the reference's: clip planes, perspective divide.
        Assert.Equal(reference with { M11 = m.M11, M22 = m.M22 }, m);
    }

    [Fact]
    public void Updates_follow_the_reference_until_switched_off_and_resume_when_allowed()
    {
        var c = Copier(false, 0f, false);
        _rig.Step();
        _reference.FieldOfView = 45f;
        _rig.Step();
        Assert.Equal(45f, _target.FieldOfView);

        // Two separate switches guard the update, and either one stops it. The reference is at 30
        // from here on, so a target still at 45 shows that no update ran, even after updates are
        // allowed again but force-disabled.
        c.Action_SetAllowUpdate(false);
        _reference.FieldOfView = 30f;
        _rig.Step(3);
        Assert.Equal(45f, _target.FieldOfView);

        c.Action_SetAllowUpdate(true);
        c.Action_SetForceDisableUpdate(true);
        _rig.Step(3);
        Assert.Equal(45f, _target.FieldOfView);

        c.Action_SetForceDisableUpdate(false);
        c.useCustomFOV = true;
        c.Action_UpdateFOV(20f);
        _rig.Step(2);
        Assert.Equal(20f, _target.FieldOfView);
    }
}

/// <summary>
/// FillCameraBackground scales and places a quad so that it fills the camera's view at a chosen
/// depth without distorting its texture, letting the longer side overflow.
/// </summary>
public class FillCameraBackgroundTests : IDisposable
{
    private readonly UtilsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Theory]
    // Texture wider than the screen: full height, overflowing the sides.
    [InlineData(2000, 500, 60f, 0.5f)]
    // Texture narrower (square): full width, overflowing top and bottom.
    [InlineData(1000, 1000, 60f, 0.5f)]
    [InlineData(640, 360, 90f, 0.25f)]
    // No texture: the last known size (1 x 1) stands.
    [InlineData(0, 0, 60f, 0f)]
    public void The_quad_covers_the_view_at_its_depth_and_keeps_the_texture_proportions(int tw, int th, float fov, float dist)
    {
        // The camera stands off the origin and is turned by 90 degrees, so a quad placed without
        // regard to its position or direction would fail.
        var cam = _rig.MainCamera(new Vector3(5, 1, 0));
        cam.FieldOfView = fov;
        cam.NearClipPlane = 1f;
        cam.FarClipPlane = 101f;
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        var quad = new SceneObject("Backdrop");
        quad.AddComponent<MeshRenderer>().Material = new Material(Shader.Standard) { MainTexture = tw > 0 ? new Texture2D(tw, th) : null };
        var fill = new SceneObject("Fill").AddComponent<FillCameraBackground>();
        fill.quad = quad;
        fill.Dist = dist;

        _rig.Step();

        // Dist is a fraction of the way from the near to the far plane, here 1 to 101: 0.5 gives
        // depth 51, 0.25 gives 26 and 0 gives the near plane itself.
        float d = 1f + 100f * dist;
        // Height of the view at that depth. At 90 degrees and depth 26 it is 2 * 26 * 1 = 52.
        float ch = 2f * d * MathF.Tan(fov * MathUtil.Deg2Rad / 2f);
        float screenAspect = (float)UtilsRig.Width / UtilsRig.Height;
        float cw = ch * screenAspect;
        float textureAspect = tw > 0 ? (float)tw / th : 1f;
        // The covered view keeps the texture's aspect; one side equals the view's, the other overflows it.
        var expected = screenAspect < textureAspect
            ? new Vector3(cw * textureAspect / screenAspect, ch, 1)
            : new Vector3(cw, ch * screenAspect / textureAspect, 1);
        // The 2000 x 500 texture has aspect 4 against the screen's 16:9, so the quad is 4 / 1.78 =
        // 2.25 times as wide as the view. The square one keeps the view's width and becomes as
        // high as it is wide.
        AssertNear(expected, quad.Transform.LocalScale);
        Assert.Equal(textureAspect, quad.Transform.LocalScale.X / quad.Transform.LocalScale.Y, 3);
        Assert.True(quad.Transform.LocalScale.X >= cw - 1e-3f && quad.Transform.LocalScale.Y >= ch - 1e-3f);
        AssertNear(cam.Transform.Position + d * cam.Transform.Forward, quad.Transform.Position);
        // The test never assigns mainCam, so the component has to find the main camera itself.
        Assert.Same(cam, fill.mainCam);
    }

    /// <summary>
    /// The tolerance grows with the expected vector's length and does not fall below 0.001, because
    /// float error is larger at the larger scales.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f * MathF.Max(1f, expected.Length()), $"expected {expected}, got {actual}");
}
