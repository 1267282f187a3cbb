/*
 * Exercises the engine's clock, frame timing, preferences, transforms, events and shared assets,
 * one behaviour per test. Time, Preferences and SharedAssets are reached through static members,
 * so a test sets the values it depends on before asserting. Tests that step frames or place scene
 * objects hold a HeadlessHost in a using declaration, which disposes it even when an assertion
 * fails.
 */
using System.Numerics;

namespace Engine.Tests;

public class TimeAndStateTests
{
    [Fact]
    public void Manual_tick_count_can_be_set_and_wraps_from_positive_to_negative()
    {
        var clock = new ManualClock();
        clock.SetTickCount(int.MaxValue - 500);
        clock.Advance(1.0);
        // The start, 2147483147, plus 1000 ms wraps to -2147483149. Without unchecked this
        // constant sum would not compile.
        Assert.Equal(unchecked(int.MaxValue - 500 + 1000), clock.TickCount);
        Assert.True(clock.TickCount < 0);
        // Subtracting across the wrap still yields the elapsed 1000.
        Assert.Equal(1000, unchecked(clock.TickCount - (int.MaxValue - 500)));
    }

    [Fact]
    public void Host_moves_game_time_by_scaled_frame_duration()
    {
        using var host = new HeadlessHost();
        Time.TimeScale = 0.5f;
        host.Step(4, 0.1f);
        Assert.Equal(4, Time.FrameCount);
        // Four steps of 0.1 s at half scale give 0.2 s of game time, while real time stays
        // unscaled at 0.4 s.
        Assert.Equal(0.2f, Time.GameTime, 4);
        Assert.Equal(0.4f, Time.RealtimeSinceStartup, 4);
    }

    [Fact]
    public void Preferences_survive_a_reload_from_their_file_and_ignore_a_broken_file()
    {
        var dir = Directory.CreateTempSubdirectory();
        var file = Path.Combine(dir.FullName, "prefs.json");
        Preferences.FilePath = file;
        Preferences.SetInt("a", 7);
        Preferences.Save();
        Preferences.FilePath = file; // forces a reload
        Assert.True(Preferences.HasKey("a"));
        Assert.Equal(7, Preferences.GetInt("a"));
        File.WriteAllText(file, "{ not json");
        Preferences.FilePath = file;
        // The key loaded earlier must be gone too: a failed load leaves no old values behind.
        Assert.False(Preferences.HasKey("a"));
        dir.Delete(true);
    }

    [Fact]
    public void Transform_looks_along_minus_z_and_composes_with_its_parent()
    {
        using var host = new HeadlessHost();
        var parent = new SceneObject("p");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.EulerAngles = new Vector3(0, 90, 0);
        var child = new SceneObject("c");
        child.SetParent(parent, worldPositionStays: false);
        child.Transform.LocalPosition = new Vector3(0, 0, -1);
        // a quarter turn to the left about y maps -z to -x
        AssertNear(new Vector3(9, 0, 0), child.Transform.Position);
        // The target is straight above the child at (9, 0, 0), so the view direction is parallel
        // to the usual up vector, and the result must hold in world space despite the turned
        // parent.
        child.Transform.LookAt(new Vector3(9, 5, 0));
        AssertNear(Vector3.UnitY, child.Transform.Forward);
        var look = new SceneObject("l");
        look.Transform.LookAt(new Vector3(3, 0, 0));
        AssertNear(Vector3.UnitX, look.Transform.Forward);
        AssertNear(Vector3.UnitY, look.Transform.Up);
    }

    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void Bound_event_snapshots_listeners_and_survives_a_failing_one()
    {
        var e = new IntEvent();
        var got = new List<int>();
        Action<int> late = v => got.Add(-v);
        // Adding late during the invocation must not run it in that same round, or -1 would show
        // up in the list.
        e.AddListener(v => { got.Add(v); e.AddListener(late); });
        e.AddListener(_ => throw new InvalidOperationException());
        e.AddListener(v => got.Add(v * 10));
        e.Invoke(1);
        Assert.Equal(new[] { 1, 10 }, got);
        // This must drop late as well, otherwise the next call would add -2.
        e.RemoveAllListeners();
        e.Invoke(2);
        Assert.Equal(new[] { 1, 10 }, got);
    }

    [Fact]
    public void Shared_assets_get_enable_and_destroy_hooks_and_are_found_by_name()
    {
        var a = SharedAssets.Create<Counting>("numbers");
        Assert.Equal(1, a.Enables);
        Assert.Same(a, SharedAssets.Find<Counting>("numbers"));
        SharedAssets.Destroy(a);
        Assert.True(a.Destroyed);
        Assert.Null(SharedAssets.Find<Counting>("numbers"));
    }

    private sealed class Counting : SharedAsset
    {
        /// <summary>
        /// A count rather than a flag, so a second enable call would fail the test.
        /// </summary>
        public int Enables;
        public bool Destroyed;
        protected override void OnEnable() => Enables++;
        protected override void OnDestroy() => Destroyed = true;
    }
}
