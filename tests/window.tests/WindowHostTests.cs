/*
 * Exercises the life of a window host: running until quit, refusing a second open host, reporting
 * an unreachable display and advancing the manual clock. Counter is the probe, a component that
 * counts ticks and can ask the application to quit. The tests touch state shared by the whole
 * process, namely static events and the DISPLAY variable, so each puts back what it changed in a
 * finally block before other hosts depend on it.
 */
using System.Runtime.InteropServices;
using Engine;

namespace Window.Tests;

public partial class WindowHostTests
{
    private sealed class Counter : Component
    {
        public int Ticks;
        public int QuitAfter = int.MaxValue;

        protected override void OnTick()
        {
            // Counts first and compares afterwards, so QuitAfter = 5 quits during the fifth tick.
            // The 3 is the exit code the test expects to find on the host.
            if (++Ticks >= QuitAfter) Application.Quit(3);
        }
    }

    [WindowFact]
    public void Run_ticks_the_scene_until_quit_and_then_closes_the_window()
    {
        var host = new WindowHost(new WindowOptions { Width = 64, Height = 48, Hidden = true, ManualTime = true, TargetFps = 1000 });
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        counter.QuitAfter = 5;
        bool quitting = false;
        Action onQuit = () => quitting = true;
        Application.Quitting += onQuit;
        try { host.Run(); }
        finally { Application.Quitting -= onQuit; }

        Assert.Equal(5, counter.Ticks);
        Assert.Equal(3, host.ExitCode);
        Assert.True(quitting);
        Assert.False(host.IsOpen);
        Assert.Equal(1000, host.TargetFps);
    }

    [WindowFact]
    public void Only_one_window_host_is_open_at_a_time()
    {
        using (var first = new WindowHost(new WindowOptions { Hidden = true, ManualTime = true }))
        {
            // The refused constructor must leave the first host usable, which the step after it
            // checks. Once that host is disposed, a new one can open.
            Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowOptions { Hidden = true }));
            first.Step();
            Assert.True(first.IsOpen);
        }
        using var again = new WindowHost(new WindowOptions { Hidden = true, ManualTime = true });
        again.Step();
        Assert.Same(again.Backend, Graphics.Backend);
    }

    [WindowFact]
    public void A_display_that_cannot_be_reached_is_reported_and_leaves_no_host_behind()
    {
        var lines = new List<string>();
        LogMessageHandler onLog = (message, _, level) => { if (level == LogLevel.Error) lines.Add(message); };
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Log.MessageReceived += onLog;
        try
        {
            SetDisplay(":31999");
            Assert.Throws<InvalidOperationException>(() => new WindowHost(new WindowOptions { Hidden = true }));
            Assert.Contains(lines, l => l.Contains(":31999 cannot be opened", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= onLog;
            // Restored before the last host is created, since that one needs the real display to
            // show that the failed attempt left nothing behind.
            SetDisplay(display);
        }
        using var host = new WindowHost(new WindowOptions { Hidden = true, ManualTime = true });
        host.Step();
        Assert.True(host.IsOpen);
    }

    [WindowFact]
    public void The_manual_clock_moves_by_each_step()
    {
        using var host = new WindowHost(new WindowOptions { Hidden = true, ManualTime = true });
        var counter = new SceneObject("Counter").AddComponent<Counter>();
        host.Step(4, 0.25f);
        // Four steps of 0.25 s add up to 1.0 s, whatever time has really passed.
        Assert.Equal(1.0, Time.RealtimeSinceStartupAsDouble, 6);
        Assert.Equal(4, counter.Ticks);
        Assert.Equal(0.25f, Time.UnscaledDeltaTime);
    }

    /// <summary>
    /// Sets the variable twice because on Unix .NET keeps its own copy of the environment:
    /// SetEnvironmentVariable does not change what native code sees through getenv, and the libc
    /// calls do. A null value removes the variable from both, which restores a DISPLAY that was
    /// unset.
    /// </summary>
    private static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value == null) UnsetEnv("DISPLAY");
        else SetEnv("DISPLAY", value, 1);
    }

    [LibraryImport("libc", EntryPoint = "setenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int SetEnv(string name, string value, int overwrite);

    [LibraryImport("libc", EntryPoint = "unsetenv", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int UnsetEnv(string name);
}
