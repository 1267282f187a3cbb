/*
 * Checks that a live EnergySavingManager keeps the X screen saver from starting and that the saver
 * runs again once the hold ends. The constructor opens a separate connection to the X server and
 * shortens the saver's timeout with xset, and Dispose puts the server's defaults back. Between
 * those, each test changes the managers and calls SaverStartsWithin, which polls the server
 * through that connection. DisplaySleep.HeldAwake is checked beside it, so the product's own flag
 * and the server's behaviour have to agree.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

/// <summary>
/// The X display that the tests run under (./test.sh gives each project a virtual one) with its screen saver set
/// to start after one idle second, watched through the server's own report of its screen saver state.
/// </summary>
public sealed partial class DisplayAwakeTests : IDisposable
{
    /// <summary>
    /// Four times the one second timeout, so a slow start still passes. The checks that expect no
    /// start wait 2.5 seconds, which is also past the timeout: a saver that was not held off would
    /// show within it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(4);
    private readonly UtilsRig _rig = new();
    /// <summary>
    /// Stays zero when DISPLAY is unset, and Dispose then leaves xset and the connection alone.
    /// </summary>
    private readonly nint _watch;

    public DisplayAwakeTests()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        _watch = XOpenDisplay(0);
        Xset("s", "1", "1");
    }

    /// <summary>
    /// The rig goes first, then any hold still left is released, so neither carries over into the
    /// next test. The connection closes last.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        DisplaySleep.Release();
        if (_watch == 0) return;
        Xset("s", "default");
        Xset("s", "reset");
        XCloseDisplay(_watch);
    }

    /// <summary>
    /// Sets Skip while the attribute is built, so a machine without a display or without xset
    /// reports the test as skipped, with the reason, instead of failing it.
    /// </summary>
    private sealed class DisplayFact : FactAttribute
    {
        public DisplayFact()
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
                Skip = "No display (DISPLAY is unset): run under xvfb-run -a -s \"-screen 0 1280x720x24\" (./test.sh does).";
            else if (!File.Exists("/usr/bin/xset"))
                Skip = "xset is missing (Debian: x11-xserver-utils; ./test.sh installs it).";
        }
    }

    [DisplayFact]
    public void The_screen_saver_is_held_off_while_a_manager_asks_and_runs_again_after()
    {
        Assert.NotEqual(0, _watch);
        // Control run: without a saver that starts by itself, the later check for no start would
        // pass for the wrong reason.
        Assert.True(SaverStartsWithin(Patience), "the screen saver never started, so holding it off proves nothing");

        var m = new SceneObject("Energy").AddComponent<EnergySavingManager>();
        Assert.True(DisplaySleep.HeldAwake);
        Assert.False(SaverStartsWithin(TimeSpan.FromSeconds(2.5)), "the screen saver started while the display was held awake");

        Objects.Destroy(m.SceneObject);
        _rig.Step();
        Assert.False(DisplaySleep.HeldAwake);
        Assert.True(SaverStartsWithin(Patience), "the screen saver stayed off after the manager was gone");
    }

    [DisplayFact]
    public void Two_managers_hold_the_display_until_both_are_gone_and_quitting_lets_it_sleep()
    {
        var first = new SceneObject("Energy 1").AddComponent<EnergySavingManager>();
        var second = new SceneObject("Energy 2").AddComponent<EnergySavingManager>();
        Objects.Destroy(first.SceneObject);
        _rig.Step();
        Assert.True(DisplaySleep.HeldAwake);
        Assert.False(SaverStartsWithin(TimeSpan.FromSeconds(2.5)), "one manager still asks, yet the screen saver started");

        // No step of the rig follows, so the hold must already be gone when Quit returns. The
        // second manager is still alive at the end, which shows that quitting released the display
        // and not the manager's destruction.
        Application.Quit();
        Assert.True(_rig.Host.QuitRequested);
        Assert.False(DisplaySleep.HeldAwake);
        Assert.True(SaverStartsWithin(Patience), "the screen saver stayed off after the program quit");
        Assert.True(second.IsAlive);
    }

    /// <summary>Deactivates the screen saver (as input would) and waits for it to start again.</summary>
    private bool SaverStartsWithin(TimeSpan patience)
    {
        Xset("s", "reset");
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < patience)
        {
            if (SaverState() == ScreenSaverOn) return true;
            Thread.Sleep(50);
        }
        return false;
    }

    /// <summary>
    /// Asserts a nonzero result first, because a failed query would leave the zeroed struct to be
    /// read as a saver that is off.
    /// </summary>
    private int SaverState()
    {
        var info = default(XScreenSaverInfo);
        Assert.NotEqual(0, XScreenSaverQueryInfo(_watch, XDefaultRootWindow(_watch), ref info));
        return info.State;
    }

    private static void Xset(params string[] args)
    {
        var start = new ProcessStartInfo("xset") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        using var p = Process.Start(start)!;
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"xset {string.Join(' ', args)}: {p.StandardError.ReadToEnd()}");
    }

    // The watcher's own connection and query, apart from the product's binding.
    private const int ScreenSaverOn = 1;

    /// <summary>
    /// Field order and widths must match the C struct that libXss fills in. The C unsigned long
    /// members are nuint here, which has their size on Linux.
    /// </summary>
    [StructLayout(LayoutKind.Sequential)]
    private struct XScreenSaverInfo
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }

    [LibraryImport("libX11.so.6")]
    private static partial nint XOpenDisplay(nint name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(nint display);

    [LibraryImport("libX11.so.6")]
    private static partial nuint XDefaultRootWindow(nint display);

    [LibraryImport("libXss.so.1")]
    private static partial int XScreenSaverQueryInfo(nint display, nuint drawable, ref XScreenSaverInfo info);
}
