/*
 * Runs the daily reload and quit schedules of EnergySavingManager against a wall clock that
 * advances with the stepped frames. Each test builds a UtilsRig first, because its constructor
 * creates the host and installs that clock, then adds a component through Manager. After stepping
 * frames it reads the need flags, the log lines and the reload or quit recorded by the rig.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

public class ScheduleTests
{
    private const float Dt = 0.5f;
    private const string ReloadStart = "start count down for reload scene!";
    private const string QuitStart = "start count down for quit app!";
    private const string ReloadNow = "reload scene now!";
    private const string QuitNow = "quit app now!";

    /// <summary>
    /// Fills just one of the two schedules and sets its switch. In an entry, X is the hour and Y
    /// the minute; with no entries the schedule is an empty array.
    /// </summary>
    private static EnergySavingManager Manager(bool quit, params Vector2[] schedule)
    {
        var m = new SceneObject("Energy").AddComponent<EnergySavingManager>();
        m.DMode = EnergySavingManager.DetectMode.KeyBoard;
        if (quit)
        {
            m.AutoQuitApp = true;
            m.Schedule_Quit = schedule;
        }
        else
        {
            m.AutoReloadScene = true;
            m.Schedule_Reload = schedule;
        }
        return m;
    }

    private static bool Done(UtilsRig rig, bool quit) => quit ? rig.Host.QuitRequested : rig.Reloads.Count > 0;

    /// <summary>
    /// Halves go to the even neighbour: 13.5 becomes 14 and 12.5 becomes 12, while 29.6 becomes 30.
    /// NaN must match nothing, so it is tried at 0:00, where a conversion to zero would show.
    /// </summary>
    [Theory]
    [InlineData(13.5f, 30.4f, 14, 30, true)]
    [InlineData(13.5f, 30.4f, 13, 30, false)]
    [InlineData(12.5f, 0f, 12, 0, true)]
    [InlineData(12.5f, 0f, 13, 0, false)]
    [InlineData(12f, 29.6f, 12, 30, true)]
    [InlineData(float.NaN, 0f, 0, 0, false)]
    public void A_schedule_entry_rounds_half_to_even_and_starts_its_countdown_only_in_its_minute(float x, float y, int hour, int minute, bool starts)
    {
        foreach (var quit in new[] { false, true })
        {
            using var rig = new UtilsRig(new DateTime(2024, 5, 6, hour, minute, 10));
            var m = Manager(quit, new Vector2(x, y));

            rig.Step(3, Dt);

            // All three frames lie in the same minute, at :10.5, :11 and :11.5, yet the start is
            // logged once; with the minute not over, nothing is reloaded or quit.
            Assert.Equal(starts ? 1 : 0, rig.Logged(quit ? QuitStart : ReloadStart));
            Assert.Equal(starts, quit ? m.needQuitApp : m.needReloadScene);
            Assert.False(Done(rig, quit));
        }
    }

    [Theory]
    [InlineData(false, 23, 59)]
    [InlineData(true, 23, 59)]
    [InlineData(false, 12, 0)]
    [InlineData(true, 12, 0)]
    public void The_countdown_ends_at_the_end_of_the_frame_after_its_minute_is_over(bool quit, int hour, int minute)
    {
        var start = new DateTime(2024, 12, 31, hour, minute, 58);
        using var rig = new UtilsRig(start);
        var m = Manager(quit, new Vector2(hour, minute));

        // Frames end at :58.5, :59, :59.5, then the next minute (across midnight for 23:59).
        rig.Step(2, Dt);
        // Asks by hand for a countdown that the schedule has already started; the single start
        // line counted at the end shows that no second one begins.
        if (quit) m.Action_QuitApp(hour, minute);
        else m.Action_ReloadScene(hour, minute);
        rig.Step(2, Dt);
        Assert.Equal(start.AddMinutes(1).Minute, WallClock.LocalNow.Minute);
        // The fourth frame reaches the next minute and clears the flag, but the reload or quit
        // follows only in the fifth, hence the 5 in the recorded reload.
        Assert.False(quit ? m.needQuitApp : m.needReloadScene);
        Assert.False(Done(rig, quit));

        rig.Step(1, Dt);
        Assert.True(Done(rig, quit));
        if (!quit) Assert.Equal((5, UtilsRig.SceneName), rig.Reloads.Single());
        rig.Step(5, Dt);

        Assert.Equal(1, rig.Logged(quit ? QuitStart : ReloadStart));
        Assert.Equal(1, rig.Logged(quit ? QuitNow : ReloadNow));
        if (!quit) Assert.Single(rig.Reloads);
        Assert.Equal(quit, rig.Host.QuitRequested);
    }

    [Fact]
    public void A_destroyed_manager_takes_its_countdown_with_it()
    {
        using var rig = new UtilsRig(new DateTime(2024, 5, 6, 8, 0, 59));
        var m = Manager(false, new Vector2(8, 0));
        rig.Step(1, Dt);
        Assert.True(m.needReloadScene);
        // The countdown began at 8:00:59.5. Four more frames reach 8:01:01.5, well past the
        // minute, so a surviving countdown would have reloaded by then.
        m.SceneObject.Destroy();

        rig.Step(4, Dt);

        Assert.Empty(rig.Reloads);
        Assert.Equal(0, rig.Logged(ReloadNow));
    }

    [Fact]
    public void The_debug_clock_shows_the_local_time_of_the_frame()
    {
        using var rig = new UtilsRig(new DateTime(2024, 5, 6, 23, 59, 59));
        var m = Manager(false);
        rig.Step(1, 0.5f);
        // At 23:59:59.5 the clock shows 59, so the fraction is cut off, not rounded; half a second
        // later it wraps to midnight, all zeros.
        Assert.Equal(new Vector3(23, 59, 59), m.DebugClock);
        rig.Step(1, 0.5f);
        Assert.Equal(Vector3.Zero, m.DebugClock);
    }
}
