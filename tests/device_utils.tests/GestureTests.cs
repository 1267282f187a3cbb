/*
 * Checks the two touch gestures of EnergySavingManager, reloading the scene and quitting the
 * application, by holding input for simulated time. Manager creates a component with the wanted
 * gestures switched on, Hold puts fingers, mouse button or keys down, and the rig then runs frames
 * of fixed length. Results are read from the rig: its recorded reloads, its log lines and whether
 * quitting was requested. Input stays down until a test lifts it, so the hold lasts as long as the
 * frames that are run.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

public class GestureTests : IDisposable
{
    /// <summary>
    /// A quarter second is exact in binary, so the timers can be compared for equality: 29 seconds
    /// are 116 frames with no rounding.
    /// </summary>
    private const float Dt = 0.25f;

    private readonly UtilsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private EnergySavingManager Manager(bool reload, bool quit)
    {
        var m = new SceneObject("Energy").AddComponent<EnergySavingManager>();
        m.DMode = EnergySavingManager.DetectMode.Touch;
        m.ForceReloadAppGesture = reload;
        m.ForceQuitAppGesture = quit;
        return m;
    }

    /// <summary>
    /// Only presses; time passes when the caller runs the rig. An unlisted gesture name presses
    /// nothing.
    /// </summary>
    private void Hold(string gesture)
    {
        switch (gesture)
        {
            case "five fingers":
            case "four fingers":
                int n = gesture == "five fingers" ? 5 : 4;
                for (int i = 0; i < n; i++) _rig.Input.BeginTouch(i, new Vector2(40 * i + 20, 100));
                break;
            case "left mouse and R":
                _rig.Input.PressMouse(MouseButton.Left);
                _rig.Input.Press(Key.R);
                break;
            case "R only":
                _rig.Input.Press(Key.R);
                break;
        }
    }

    /// <summary>
    /// The hold must exceed the threshold, not just reach it: 120 frames make 30 seconds and do
    /// nothing, and frame 121, at 30.25, reloads. Four fingers or R alone do not count even after
    /// twice that time.
    /// </summary>
    [Theory]
    [InlineData("five fingers", 30f, false)]
    [InlineData("five fingers", 30.25f, true)]
    [InlineData("left mouse and R", 30.25f, true)]
    [InlineData("four fingers", 60f, false)]
    [InlineData("R only", 60f, false)]
    public void Holding_the_gesture_longer_than_the_threshold_reloads(string gesture, float seconds, bool reloads)
    {
        var m = Manager(reload: true, quit: false);
        Hold(gesture);

        _rig.Run(seconds, Dt);

        Assert.Equal(reloads, _rig.Reloads.Count > 0);
        Assert.Equal(reloads ? 1 : 0, _rig.Logged("reload scene now!"));
        if (reloads) Assert.Equal(UtilsRig.SceneName, _rig.Reloads[0].Scene);
        Assert.False(_rig.Host.QuitRequested);
    }

    [Fact]
    public void Lifting_before_the_threshold_starts_the_hold_over()
    {
        var m = Manager(reload: true, quit: false);
        Hold("five fingers");
        _rig.Run(29f, Dt);
        Assert.Equal(29f, m.ForceReloadAppGestureTimer);

        // Two steps pass before the timer is read, since a lifted finger is not gone at once. The
        // timer then has to be back at zero, not paused at 29.
        _rig.Input.EndAllTouches();
        _rig.Step(2, Dt);
        Assert.Equal(0f, m.ForceReloadAppGestureTimer);

        Hold("five fingers");
        _rig.Run(29f, Dt);
        Assert.Empty(_rig.Reloads);
        // 29 + 1.25 = 30.25 seconds in the second hold alone. Had the first hold still counted,
        // the reload would have come during the previous run.
        _rig.Run(1.25f, Dt);
        Assert.Single(_rig.Reloads);
    }

    [Fact]
    public void With_both_gestures_and_equal_thresholds_reload_and_quit_fire_in_one_frame_reload_first()
    {
        var m = Manager(reload: true, quit: true);
        Hold("left mouse and R");

        _rig.Run(30.25f, Dt);

        Assert.Equal(new[] { "reload scene now!", "quit app now!" }, _rig.LogLines.Where(l => l.EndsWith(" now!")).ToArray());
        Assert.True(_rig.Host.QuitRequested);
        // The reload was asked for in that frame, but a quitting application builds no scene again.
        Assert.Empty(_rig.Reloads);
        Assert.True(m.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_hold_far_past_the_threshold_reloads_once_not_every_frame(bool sceneRegistered)
    {
        if (!sceneRegistered) SceneRegistry.Unregister(UtilsRig.SceneName);
        // The reloaded scene has a fresh manager, which sees the same fingers still down.
        _rig.Rebuild = () => Manager(reload: true, quit: false);
        Manager(reload: true, quit: false);
        Hold("five fingers");

        _rig.Run(45f, Dt);

        Assert.Equal(1, _rig.Logged("reload scene now!"));
        Assert.Equal(sceneRegistered ? 1 : 0, _rig.Reloads.Count);
        Assert.Equal(sceneRegistered ? 0 : 1, _rig.LogLines.Count(l => l.Contains("cannot load scenes")));
        var live = _rig.Host.Scene.FindObjectsOfType<EnergySavingManager>();
        Assert.Single(live);
        // With the scene registered, the fresh manager counts only what follows the reload: 45 -
        // 30.25 = 14.75 seconds, too short for a second one. Without it the same manager lives on
        // and its timer reaches 45, yet the message was logged just once.
        Assert.Equal(sceneRegistered ? 45f - 30.25f : 45f, live[0].ForceReloadAppGestureTimer, 3);
    }

    [Fact]
    public void Without_a_scene_loader_a_reload_is_a_warning()
    {
        SceneRegistry.Unregister(UtilsRig.SceneName);
        var m = Manager(reload: true, quit: false);
        Hold("five fingers");

        _rig.Run(30.25f, Dt);

        Assert.Equal(1, _rig.Logged($"EnergySavingManager: this application cannot load scenes; {UtilsRig.SceneName} is not reloaded"));
    }
}
