/*
 * Steps the manual clock by a set number of frames and compares the scene with values worked out
 * from formulas. No network is involved, so the results depend on game time alone.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Qelvo.Actions.Tests;

/// <summary>The harness's scene helpers under the manual clock: the camera set-up switch and the motion components.</summary>
public class HarnessMotionTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_second_after_start_the_multi_camera_set_up_replaces_the_single_one()
    {
        var multi = new SceneObject("Multi Render Cams");
        multi.SetActive(false);
        var single = new SceneObject("Single Render Cams");
        var switcher = new SceneObject("Switch").AddComponent<SupervisorClientManager>();
        switcher.m_MultiRenderCams = multi;
        switcher.m_SingleRenderCams = single;

        // At 0.05 s a frame, 18 frames are 0.9 s, just short of the switch, and four more make 1.1
        // s, just past it.
        _rig.Frames(18);
        Assert.False(multi.ActiveSelf);
        Assert.True(single.ActiveSelf);
        _rig.Frames(4);
        Assert.True(multi.ActiveSelf);
        Assert.True(single.IsDestroyed);
    }

    [Fact]
    public void Motion_components_follow_the_game_clock()
    {
        SceneObject At(string name, Vector3 position)
        {
            var o = new SceneObject(name);
            o.Transform.Position = position;
            return o;
        }

        // The axis has length 2, yet the expected turn is 45 degrees a second: only its direction
        // counts, not its length.
        var spin = At("Spin", Vector3.Zero).AddComponent<AxisRotation>();
        (spin.axis, spin.angular_speed, spin.m_Local) = (new Vector3(0f, 2f, 0f), 45f, true);
        // An axis this close to zero has no usable direction, so the object must stay unrotated.
        var still = At("Still", Vector3.Zero).AddComponent<AxisRotation>();
        (still.axis, still.angular_speed) = (new Vector3(0f, 0.000001f, 0f), 45f);
        // The axis has length 3 but the expected travel peaks at 2, so m_MaxTranslation alone sets
        // the distance, measured from the starting place.
        var slide = At("Slide", new Vector3(1f, 0f, 0f)).AddComponent<Translate>();
        (slide.m_Axis, slide.m_MaxTranslation, slide.m_Rate) = (new Vector3(0f, 3f, 0f), 2f, 1f);
        var breathe = At("Breathe", Vector3.Zero).AddComponent<Scaler>();
        breathe.m_AxisScale = new Vector3(1f, 0f, 2f);
        var circle = At("Circle", new Vector3(1f, 0f, 0f)).AddComponent<RotateCameraAroundCenter>();
        circle.m_RotationSpeed = 45f;

        _rig.Frames(40);
        float t = Time.GameTime;
        // Swings between 0 and 1. After two seconds it is about 0.955, which puts the slide at y =
        // 1.91 and the scale at about 1.24 on x and 1.48 on z.
        float wave = 0.5f * MathF.Sin(t) + 0.5f;

        AssertNear(Quaternion.CreateFromAxisAngle(Vector3.UnitY, 45f * t * MathF.PI / 180f), spin.Transform.LocalRotation);
        AssertNear(Quaternion.Identity, still.Transform.Rotation);
        AssertNear(new Vector3(1f, 2f * wave, 0f), slide.Transform.Position);
        AssertNear(new Vector3(1f + 0.25f * wave, 1f, 1f + 0.5f * wave), breathe.Transform.LocalScale);
        // A quarter turn about the vertical axis takes +x to -z.
        AssertNear(new Vector3(0f, 0f, -1f), circle.Transform.Position, 1e-3f);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative stand for the same rotation, so the sign of the dot product is
    /// ignored.
    /// </summary>
    private static void AssertNear(Quaternion expected, Quaternion actual) =>
        Assert.True(MathF.Abs(Quaternion.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");
}
