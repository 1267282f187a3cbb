using Engine;
using Qelvo;
using Mode = Qelvo.EnergySavingManager.DetectMode;

namespace DeviceUtils.Tests;

/// <summary>
/// The sleep timer that starts again from every input (as the device runs it): presses, releases
/// and taps shorter than a frame, on the manual clock.
/// </summary>
public class SleepTimerTests : IDisposable
{
    private const float Dt = 0.125f;

    private readonly UtilsRig _rig = new();
    private readonly List<string> _journal = new();

    public void Dispose() => _rig.Dispose();

    private EnergySavingManager Manager(Mode mode = Mode.ANY)
    {
        var m = new SceneObject("Energy").AddComponent<EnergySavingManager>();
        m.DMode = mode;
        m.RestartTimerOnInput = true;
        m.OnSleepModeEnter.AddListener(() => _journal.Add("enter at " + Time.GameTime));
        m.OnSleepModeExit.AddListener(() => _journal.Add("exit at " + Time.GameTime));
        return m;
    }

    /// <summary>Pressed and released before the frame runs, so no frame sees it held; returns after the frame that sees the release.</summary>
    private void Tap(string what)
    {
        switch (what)
        {
            case "key":
                _rig.Input.Press(Key.Space);
                _rig.Input.Release(Key.Space);
                break;
            case "click":
                _rig.Input.PressMouse(MouseButton.Left);
                _rig.Input.ReleaseMouse(MouseButton.Left);
                break;
            case "right click":
                _rig.Input.PressMouse(MouseButton.Right);
                _rig.Input.ReleaseMouse(MouseButton.Right);
                break;
            case "touch":
                _rig.Input.BeginTouch(0, new System.Numerics.Vector2(10, 10));
                _rig.Step(1, Dt);
                _rig.Input.EndTouch(0);
                break;
        }
        _rig.Step(1, Dt);
    }

    /// <summary>Returns after the frame that sees the release.</summary>
    private void Hold(float seconds)
    {
        _rig.Input.Press(Key.A);
        _rig.Run(seconds, Dt);
        _rig.Input.Release(Key.A);
        _rig.Step(1, Dt);
    }

    [Fact]
    public void Woken_by_a_one_second_hold_it_sleeps_again_a_full_threshold_after_the_release()
    {
        var m = Manager();
        _rig.Run(5f, Dt);
        Assert.True(m.isSleeping);

        Hold(1f);
        Assert.False(m.isSleeping);
        // The release itself is input: five seconds from it, not from the press.
        _rig.Run(5f - Dt, Dt);
        Assert.False(m.isSleeping);
        _rig.Step(1, Dt);
        Assert.True(m.isSleeping);
        Assert.Equal(["enter at 5", "exit at 6", "enter at 11.125"], _journal);
    }

    [Theory]
    [InlineData(Mode.ANY, "key")]
    [InlineData(Mode.ANY, "click")]
    [InlineData(Mode.ANY, "touch")]
    [InlineData(Mode.KeyBoard, "key")]
    [InlineData(Mode.KeyBoard, "right click")]
    [InlineData(Mode.Touch, "touch")]
    [InlineData(Mode.Touch, "click")]
    public void Taps_shorter_than_a_frame_keep_it_awake_each_for_a_full_threshold(Mode mode, string tap)
    {
        var m = Manager(mode);
        for (int i = 0; i < 8; i++)
        {
            _rig.Run(4f, Dt);
            Tap(tap);
        }
        Assert.False(m.isSleeping);
        Assert.Empty(_journal);
        _rig.Run(5f - Dt, Dt);
        Assert.False(m.isSleeping);
        _rig.Step(1, Dt);
        Assert.True(m.isSleeping);
    }

    [Theory]
    [InlineData(Mode.Touch, "key")]
    [InlineData(Mode.Touch, "right click")]
    [InlineData(Mode.KeyBoard, "touch")]
    [InlineData(Mode.GYRO, "key")]
    public void A_tap_of_a_source_the_mode_does_not_watch_does_not_count(Mode mode, string tap)
    {
        var m = Manager(mode);
        _rig.Run(4f, Dt);
        Tap(tap);
        _rig.Run(1f - Dt, Dt);
        Assert.True(m.isSleeping);
    }

    [Fact]
    public void Asleep_a_tap_does_not_wake_it_and_without_the_setting_input_only_runs_the_timer_back()
    {
        var m = Manager();
        _rig.Run(5f, Dt);
        Tap("key");
        _rig.Step(1, Dt);
        Assert.True(m.isSleeping);

        var plain = new SceneObject("Plain").AddComponent<EnergySavingManager>();
        plain.DMode = Mode.ANY;
        _rig.Run(3f, Dt);
        Hold(1f);
        // 3 s idle, 1 s back: 2 s on the timer, so sleep comes 3 s after the release (whose frame is idle already).
        _rig.Run(3f - 2 * Dt, Dt);
        Assert.False(plain.isSleeping);
        _rig.Step(1, Dt);
        Assert.True(plain.isSleeping);
    }
}
