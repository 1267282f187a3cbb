using System.Net;
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// The device's own scene under a manual clock, its transport left unstarted: the sleep screen, the view controls
/// and the touch markers as a person at the device meets them, and the stream they leave moving or still.
/// </summary>
public class DeviceSceneControlsTests : IDisposable
{
    private readonly IPAddress _previousBroadcast = NetworkSettings.BroadcastAddress;
    private readonly DeviceRig _rig = new();

    public DeviceSceneControlsTests() => NetworkSettings.BroadcastAddress = IPAddress.Loopback;

    public void Dispose()
    {
        _rig.Dispose();
        NetworkSettings.BroadcastAddress = _previousBroadcast;
    }

    private TestInput Input => _rig.Host.Input;

    private DeviceScene Scene(bool windowless = false, float sleepAfter = DeviceOptions.DefaultSleepAfter)
    {
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        var scene = DeviceScene.Build(new DeviceOptions { Windowless = windowless, SleepAfter = sleepAfter, BrokerPort = 0, ClientPort = 0 }, profiles);
        scene.Manager.AutoInit = false;
        scene.Encoder.OnDataByteReadyEvent.AddListener(_rig.Chunks.Add);
        return scene;
    }

    private int FramesSent() => _rig.Chunks.Count(c => Frames.Header(c).Offset == 0);

    /// <summary>Steps until the manual clock reads <paramref name="seconds"/>.</summary>
    private void StepTo(double seconds)
    {
        while (Time.RealtimeSinceStartupAsDouble < seconds)
        {
            _rig.Step();
            Thread.Yield();
        }
    }

    /// <summary>Heading of the camera's view about the world vertical axis, in degrees.</summary>
    private static float Heading(Camera camera)
    {
        var forward = camera.Transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(true, 5f)]
    [InlineData(false, 0f)]
    public void A_device_that_must_not_sleep_keeps_streaming_changing_frames_long_after_the_sleep_time(bool windowless, float sleepAfter)
    {
        var scene = Scene(windowless, sleepAfter);
        StepTo(8.0);
        Assert.Null(scene.Energy);
        Assert.Null(EnergySavingManager.Live);

        // Frames only go out when they differ from the last one, so every frame sent shows a moving picture.
        int before = FramesSent();
        Assert.True(_rig.StepUntil(() => FramesSent() >= before + 5), "the stream stood still");
        Assert.False(_rig.Logged(DeviceScene.AsleepLine));
    }

    [Fact]
    public void A_windowed_device_sleeps_after_the_sleep_time_without_input_and_a_held_key_wakes_it()
    {
        var scene = Scene(sleepAfter: 5f);
        // Compressed on the main thread, every frame is out two frames after its capture: the counts below are exact.
        scene.Encoder.m_DefaultStreamQualityProfile!.m_AsyncMode = false;
        var energy = scene.Energy!;
        var panel = scene.SleepPanel!;
        Assert.Equal(EnergySavingManager.DetectMode.ANY, energy.DMode);
        Assert.Contains(energy.disableGrp, o => o.Name == "Floor");
        Assert.Contains(energy.disableGrp, o => o.Name == "Overlay Dot");
        Assert.DoesNotContain(energy.disableGrp, o => o.GetComponent<Camera>() != null);

        StepTo(4.9);
        Assert.False(energy.isSleeping);
        Assert.False(panel.ActiveSelf);
        StepTo(5.05);
        Assert.True(energy.isSleeping);
        Assert.True(panel.ActiveSelf);
        Assert.All(energy.disableGrp, o => Assert.False(o.ActiveSelf));
        Assert.Equal(1, _rig.CountLogged(DeviceScene.AsleepLine + "5 s"));

        // Asleep, the stream holds its last picture: nothing is left that moves.
        StepTo(7.0);
        int asleep = FramesSent();
        StepTo(10.0);
        Assert.Equal(asleep, FramesSent());

        // Held for one second it wakes the device; the panel stays one second more.
        Input.Press(Key.Space);
        StepTo(11.05);
        Assert.False(energy.isSleeping);
        Assert.All(energy.disableGrp, o => Assert.True(o.ActiveSelf));
        Assert.Equal(1, _rig.CountLogged(DeviceScene.AwakeLine));
        Assert.True(panel.ActiveSelf);
        StepTo(12.1);
        Assert.False(panel.ActiveSelf);
        Assert.True(FramesSent() > asleep, "the stream did not move again after waking");
        Input.Release(Key.Space);
    }

    [Fact]
    public void A_right_mouse_drag_turns_the_main_camera_and_so_the_stream()
    {
        var scene = Scene();
        _rig.Step();
        var camera = Camera.Main!;
        Assert.Same(camera.SceneObject, scene.Gyro.SceneObject);
        Assert.Equal(GyroController.OffsetContainerName, camera.SceneObject.Parent!.Parent!.Name);
        Assert.False(scene.Gyro.gyroEnabled);
        float heading = Heading(camera);

        Input.MousePosition = new Vector2(320f, 180f);
        Input.PressMouse(MouseButton.Right);
        _rig.Step();
        // 64 pixels of a 640-pixel screen in one frame of 1/60 s at the standard speed of 3000.
        Input.MousePosition = new Vector2(384f, 180f);
        _rig.Step();
        Input.ReleaseMouse(MouseButton.Right);
        _rig.Step();

        float turned = (Heading(camera) - heading + 540f) % 360f - 180f;
        Assert.True(MathF.Abs(turned - -5f) < 0.05f, $"turned by {turned} degrees");
    }

    [Theory]
    [InlineData(Key.Equal, 50f)]
    [InlineData(Key.Minus, 60f)]
    public void Held_zoom_keys_move_the_field_of_view_by_10_degrees_a_second_within_its_bounds(Key key, float expected)
    {
        var scene = Scene();
        _rig.Step();
        Assert.Same(Camera.Main, scene.Zoom.cam);

        Input.Press(key);
        _rig.Step(60);
        Input.Release(key);
        _rig.Step();

        Assert.Equal(expected, Camera.Main!.FieldOfView, 2);
    }

    [Fact]
    public void T_shows_the_touch_markers_which_follow_the_fingers_and_T_hides_them_again()
    {
        var scene = Scene();
        _rig.Step();
        Assert.False(scene.TouchMarkers.ActiveSelf);

        Input.Press(Key.T);
        _rig.Step();
        Input.Release(Key.T);
        Assert.True(scene.TouchMarkers.ActiveSelf);
        var fingers = new[] { new Vector2(100f, 50f), new Vector2(300f, 200f), new Vector2(600f, 340f) };
        for (int i = 0; i < fingers.Length; i++)
            Input.BeginTouch(i, fingers[i]);
        _rig.Step();

        var markers = scene.Touches.fingers;
        Assert.Equal(4, markers.Count);
        for (int i = 0; i < fingers.Length; i++)
        {
            Assert.True(markers[i].ActiveSelf);
            var rect = RectTransform.Of(markers[i]).Rect;
            Assert.Equal(fingers[i], new Vector2(rect.X + rect.Width / 2f, rect.Y + rect.Height / 2f));
        }
        Assert.False(markers[3].ActiveSelf);

        Input.EndAllTouches();
        Input.Press(Key.T);
        _rig.Step();
        Assert.False(scene.TouchMarkers.ActiveSelf);
    }
}
