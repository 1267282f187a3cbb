using System.Numerics;
using Engine;
using Qelvo;
using Mode = Qelvo.EnergySavingManager.DetectMode;

namespace DeviceUtils.Tests;

/// <summary>Records, in one shared list, the moments its object is switched off and on.</summary>
internal sealed class ActivityRecorder : Component
{
    public List<string>? Journal;

    protected override void OnEnable() => Journal?.Add(Name + " on");

    protected override void OnDisable() => Journal?.Add(Name + " off");
}

public class EnergySavingTests : IDisposable
{
    // A power of two, so frame times add up exactly.
    private const float Dt = 0.25f;

    private readonly UtilsRig _rig = new();
    private readonly List<string> _journal = new();
    private readonly SceneObject _panel = new("Sleep Panel");
    private readonly SceneObject[] _group;

    public EnergySavingTests()
    {
        _group = new[] { Grouped("Exhibit A"), Grouped("Exhibit B") };
    }

    public void Dispose() => _rig.Dispose();

    private SceneObject Grouped(string name)
    {
        var o = new SceneObject(name);
        o.AddComponent<ActivityRecorder>().Journal = _journal;
        return o;
    }

    private EnergySavingManager Manager(Mode mode)
    {
        var m = new SceneObject("Energy").AddComponent<EnergySavingManager>();
        m.DMode = mode;
        m.SleepModePanel = _panel;
        m.disableGrp = _group;
        m.OnSleepModeEnter.AddListener(() => _journal.Add("enter"));
        m.OnSleepModeExit.AddListener(() => _journal.Add("exit"));
        _journal.Clear();
        return m;
    }

    private static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathUtil.Deg2Rad);

    // ---- what counts as activity in each mode ----

    public static TheoryData<Mode, string, bool> Sources => new()
    {
        { Mode.Touch, "touch", true },
        { Mode.Touch, "left mouse", true },
        { Mode.Touch, "key", false },
        { Mode.Touch, "gyro", false },
        { Mode.KeyBoard, "key", true },
        { Mode.KeyBoard, "right mouse", true },
        { Mode.KeyBoard, "touch", false },
        { Mode.KeyBoard, "gyro", false },
        { Mode.GYRO, "gyro", true },
        { Mode.GYRO, "key", false },
        { Mode.GYRO, "touch", false },
        { Mode.ANY, "key", true },
        { Mode.ANY, "touch", true },
        { Mode.ANY, "gyro", true },
        { Mode.ANY, "none", false },
        { (Mode)7, "key", false },
    };

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_mode_counts_only_its_own_sources_as_activity(Mode mode, string source, bool counts)
    {
        _rig.Gyro.IsAvailable = true;
        var m = Manager(mode);
        switch (source)
        {
            case "touch": _rig.Input.BeginTouch(0, new Vector2(100, 100)); break;
            case "left mouse": _rig.Input.PressMouse(MouseButton.Left); break;
            case "right mouse": _rig.Input.PressMouse(MouseButton.Right); break;
            case "key": _rig.Input.Press(Key.Space); break;
        }
        float yaw = 0;
        _rig.Run(6f, Dt, () =>
        {
            if (source == "gyro") _rig.Gyro.Attitude = Yaw(yaw += 5f);
        });

        Assert.Equal(!counts, m.isSleeping);
        Assert.Equal(counts ? 0f : 5f, m.sleepTimer);
        Assert.Equal(counts ? Array.Empty<string>() : new[] { "enter", "Exhibit A off", "Exhibit B off" }, _journal);
    }

    // ---- the sleep timer and its hysteresis ----

    public static TheoryData<string, float[], bool[]> Phases => new()
    {
        // Activity runs the timer backwards: alternating 2 s idle and 1 s touch sleeps only in the seventh phase.
        { "idle 2, touch 1, idle 2, touch 1, idle 2, touch 1, idle 2", new[] { 2f, 1f, 3f, 2f, 4f, 3f, 5f }, new[] { false, false, false, false, false, false, true } },
        // Asleep, less than a second of net activity does not wake; reaching threshold - awake does.
        { "idle 6, touch 0.5, idle 0.25, touch 0.75", new[] { 5f, 4.5f, 4.75f, 4f }, new[] { true, true, true, false } },
        // Awake, climbing back inside the band does not sleep again until the timer is full.
        { "idle 5, touch 1, idle 0.75, idle 0.25", new[] { 5f, 4f, 4.75f, 5f }, new[] { true, false, false, true } },
        // The timer stops at zero: earlier activity buys no credit.
        { "touch 3, idle 4.75, idle 0.25", new[] { 0f, 4.75f, 5f }, new[] { false, false, true } },
    };

    [Theory]
    [MemberData(nameof(Phases))]
    public void The_timer_follows_net_inactivity_and_sleep_has_hysteresis(string phases, float[] timers, bool[] sleeping)
    {
        var m = Manager(Mode.Touch);
        var steps = phases.Split(", ");
        for (int i = 0; i < steps.Length; i++)
        {
            var (what, seconds) = (steps[i].Split(' ')[0], float.Parse(steps[i].Split(' ')[1], System.Globalization.CultureInfo.InvariantCulture));
            // The left button is the touch probe's other source; unlike a finger it is gone the moment it lifts.
            if (what == "touch") _rig.Input.PressMouse(MouseButton.Left);
            else _rig.Input.ReleaseMouse(MouseButton.Left);
            _rig.Run(seconds, Dt);
            Assert.Equal((timers[i], sleeping[i]), (m.sleepTimer, m.isSleeping));
        }
    }

    [Fact]
    public void Sleep_starts_on_the_frame_five_seconds_add_up_and_a_second_of_touch_wakes_with_the_panel_lingering()
    {
        var m = Manager(Mode.Touch);

        // A fresh manager is awake and shows its panel for the first second.
        _rig.Run(0.75f, Dt);
        Assert.True(_panel.ActiveSelf);
        _rig.Run(0.25f, Dt);
        Assert.False(_panel.ActiveSelf);

        _rig.Run(3.75f, Dt);
        Assert.False(m.isSleeping);
        Assert.Empty(_journal);
        _rig.Step(1, Dt);
        Assert.True(m.isSleeping);
        Assert.True(_panel.ActiveSelf);
        _rig.Run(3f, Dt);
        Assert.Equal(new[] { "enter", "Exhibit A off", "Exhibit B off" }, _journal);
        Assert.All(_group, o => Assert.False(o.ActiveSelf));

        _journal.Clear();
        _rig.Input.BeginTouch(0, new Vector2(50, 50));
        _rig.Run(0.75f, Dt);
        Assert.True(m.isSleeping);
        _rig.Step(1, Dt);
        Assert.False(m.isSleeping);
        Assert.Equal(new[] { "exit", "Exhibit A on", "Exhibit B on" }, _journal);

        // The waking frame is the first of the panel's last second.
        _rig.Run(0.5f, Dt);
        Assert.True(_panel.ActiveSelf);
        _rig.Step(1, Dt);
        Assert.False(_panel.ActiveSelf);
        _rig.Run(2f, Dt);
        Assert.Equal(new[] { "exit", "Exhibit A on", "Exhibit B on" }, _journal);
    }

    // ---- the gyroscope probe ----

    [Fact]
    public void A_still_tilt_counts_as_motion_until_the_ring_of_thirty_readings_holds_only_it()
    {
        _rig.Gyro.IsAvailable = true;
        _rig.Gyro.Attitude = Yaw(40f);
        var m = Manager(Mode.GYRO);

        _rig.Step(30, Dt);
        Assert.True(_rig.Gyro.Enabled);
        Assert.Equal(0f, m.sleepTimer);
        Assert.Equal(40f, m.averageAttitude.Y, 3);
        Assert.Equal(40f, m.sumAttitude.Y / 30f, 3);

        _rig.Step(1, Dt);
        Assert.Equal(0f, m.magnitude);
        Assert.Equal(Dt, m.sleepTimer);
    }

    [Theory]
    [InlineData(1f, 0.9f, true)]
    [InlineData(1f, 1.1f, false)]
    [InlineData(float.NaN, 0.01f, true)]
    public void Steady_turning_counts_when_the_average_moves_at_least_the_shake_threshold(float degreesPerFrame, float threshold, bool counts)
    {
        _rig.Gyro.IsAvailable = true;
        var m = Manager(Mode.GYRO);
        m.shakeThreshold = threshold;
        float yaw = 10f;
        // Past the first thirty frames, the average moves exactly as fast as the device turns.
        _rig.Run(10f, Dt, () => _rig.Gyro.Attitude = float.IsNaN(degreesPerFrame)
            ? new Quaternion(float.NaN, 0, 0, 1)
            : Yaw(yaw += degreesPerFrame));

        Assert.Equal(!counts, m.isSleeping);
    }

    [Fact]
    public void In_any_mode_the_gyroscope_keeps_reading_while_a_key_already_counts()
    {
        _rig.Gyro.IsAvailable = true;
        _rig.Gyro.Attitude = Yaw(90f);
        var m = Manager(Mode.ANY);
        _rig.Input.Press(Key.A);
        _rig.Step(40, Dt);
        _rig.Input.Release(Key.A);

        _rig.Step(1, Dt);

        // Had the ring stood still under the key, the tilt would count as motion for thirty more frames.
        Assert.Equal(Dt, m.sleepTimer);
    }

    // ---- creation ----

    [Fact]
    public void The_first_manager_is_the_instance_until_destroyed_and_the_display_never_dims()
    {
        Screen.SleepTimeout = Screen.SystemSetting;
        var first = Manager(Mode.Touch);
        var second = Manager(Mode.Touch);
        Assert.Same(first, EnergySavingManager.instance);
        Assert.Equal(Screen.NeverSleep, Screen.SleepTimeout);

        first.SceneObject.Destroy();
        _rig.Step();
        Assert.Null(EnergySavingManager.Live);
        var third = Manager(Mode.Touch);
        Assert.Same(third, EnergySavingManager.instance);
        Assert.True(second.IsAlive);
    }
}
