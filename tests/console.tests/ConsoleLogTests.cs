/*
 * Drives the console's log panel in a headless scene by synthetic clicks, key presses and wheel
 * turns, then reads back what became visible, which lines are shown and how the mosaic was
 * resized. xUnit builds the class anew for each test, so every test has its own fixture, and the
 * constructor leaves debug mode off. Click and Tap set input on the rig and step frames, since
 * input only takes effect when a frame runs. Two tests build a further console scene on the
 * fixture's rig, whose frames then drive both consoles.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>The console's log: kept from the start, reached from the top bar, F12 and the error badge, docked beside the mosaic.</summary>
public class ConsoleLogTests : IDisposable
{
    private readonly ConsoleFixture _console = new();

    /// <summary>
    /// Debug mode starts on in development builds and opens the log by itself; switching it off
    /// gives every test a closed log whatever the build.
    /// </summary>
    public ConsoleLogTests()
    {
        _console.Assets.DebugMode.Value = false;
        _console.Rig.Frames(1);
    }

    public void Dispose() => _console.Dispose();

    private ConsoleLogPanel LogPanel => _console.Parts.Log!;

    private static Vector2 Centre(Rect r) => new(r.X + r.Width / 2, r.Y + r.Height / 2);

    /// <summary>
    /// Press and release are both set before a frame runs, so the scene meets a whole click at
    /// once; the frames after it let the button act and the layout settle before rectangles are
    /// read.
    /// </summary>
    private void Click(Vector2 at)
    {
        _console.Rig.Input.MousePosition = at;
        _console.Rig.Input.PressMouse(MouseButton.Left);
        _console.Rig.Input.ReleaseMouse(MouseButton.Left);
        _console.Rig.Frames(2);
    }

    /// <summary>
    /// Unlike a click, the key stays down for one full frame before it is released.
    /// </summary>
    private void Tap(Key key)
    {
        _console.Rig.Input.Press(key);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(key);
        _console.Rig.Frames(1);
    }

    [Fact]
    public void A_second_console_shows_its_errors_from_the_start_on_and_its_badge_opens_the_log_at_the_newest_one()
    {
        // Started on the ports of a running console: the stream port is refused while its scene
        // is built, the announcement port later, on a worker.
        var second = ConsoleScene.Build(_console.Options);
        second.Assets.DebugMode.Value = false;
        var badge = second.Errors;
        // The announcement port is refused on a worker in real time, so frames are pumped until
        // its message is in the log rather than for a fixed count.
        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Has(UDPListener.DuplicateConsoleMessage), frameSeconds: 0.25f));
        // An error logged by a worker reaches the badge on the next frame, hence one more.
        _console.Rig.Frames(1);

        Assert.True(badge.SceneObject.ActiveInHierarchy);
        // Two errors: the refused stream port and the refused announcement port.
        Assert.Equal(2, badge.m_Count);
        Assert.False(second.Log!.Dock.IsOpen);

        // Lines logged since, while the log is closed, are there too; the badge scrolls back to the error.
        for (int i = 0; i < 400; i++) Log.Info("after the error " + i);
        badge.GetComponent<Button>()!.Press();
        _console.Rig.Frames(1);

        Assert.True(second.Log.Dock.IsOpen);
        Assert.True(second.Log.Panel.ActiveInHierarchy);
        Assert.False(badge.SceneObject.ActiveInHierarchy);
        var shown = second.Log.View.VisibleLines;
        // The 400 later lines would fill the view if it stayed at the newest, so finding the
        // marked line among the visible ones proves the scroll back.
        var marked = Assert.Single(shown, l => l.Number == second.Log.View.MarkedLine);
        Assert.Equal(LogLevel.Error, marked.Level);
        Assert.Equal(UDPListener.DuplicateConsoleMessage, marked.Text);
        // The older error need not be visible, only kept, so the whole log is searched.
        Assert.Contains(second.Log.View.Source.Snapshot(), l => l.Text.Contains("holds the stream port " + _console.Options.ServerPort));
    }

    [Fact]
    public void An_error_logged_before_the_first_frame_raises_the_badge()
    {
        var rig = _console.Rig;
        // Fresh ports keep port refusals out of the log, so the count below is exactly the one
        // error logged here.
        var options = new ConsoleOptions
        {
            ServerPort = Ports.FreeUdp(), ClientPort = Ports.FreeUdp(), AnnouncePort = Ports.FreeUdp(),
            BrokerPort = Ports.FreeUdp(), ServicePort = Ports.FreeTcp(),
            NamesFile = Path.Combine(rig.Folder, "names-early.txt"),
        };
        var early = ConsoleScene.Build(options);
        Log.Error("failed before the first frame");
        rig.Frames(1);
        Assert.Equal(1, early.Errors.m_Count);
        Assert.True(early.Errors.SceneObject.ActiveInHierarchy);
    }

    [Fact]
    public void The_log_button_and_F12_dock_the_log_below_a_shrunk_mosaic_and_close_gives_the_room_back()
    {
        _console.Register("127.0.0.95", "alpha");
        _console.Rig.Frames(3);
        var mosaic = RectTransform.Of(_console.Parts.Mosaic.SceneObject);
        // Taken while the log is closed, as the measure for each later closing.
        var full = mosaic.Rect;
        Assert.False(LogPanel.Panel.ActiveInHierarchy);

        var logButton = _console.Parts.Mosaic.Scene.RootObjects
            .SelectMany(o => o.GetComponentsInChildren<Button>(includeInactive: false))
            .Single(b => b.Name == "Log");
        Click(Centre(logButton.Rect));
        Assert.True(LogPanel.Panel.ActiveInHierarchy);
        var panel = RectTransform.Of(LogPanel.Panel).Rect;
        Assert.Equal(ConsoleRig.Screen.Height, panel.Y + panel.Height);
        Assert.Equal(ConsoleRig.Screen.Width, panel.Width);
        var shrunk = mosaic.Rect;
        // The mosaic keeps its top edge and gives up height only.
        Assert.Equal(full.Y, shrunk.Y);
        Assert.True(shrunk.Y + shrunk.Height <= panel.Y, $"{shrunk} runs under the log at {panel}");
        // The log holds what was logged before it opened.
        Assert.Contains(LogPanel.View.Source.Snapshot(), l => l.Text == "Supervisor Manager : Instantiate Server Node for 127.0.0.95");

        // The wheel over it scrolls it back.
        _console.Rig.Input.MousePosition = Centre(RectTransform.Of(LogPanel.View.SceneObject).Rect);
        _console.Rig.Input.MouseWheel = 2;
        _console.Rig.Frames(1);
        Assert.False(LogPanel.View.FollowsNewest);

        Tap(Key.F12);
        Assert.False(LogPanel.Panel.ActiveInHierarchy);
        Assert.Equal(full, mosaic.Rect);
        Tap(Key.F12);
        Assert.True(LogPanel.Panel.ActiveInHierarchy);
        Assert.Equal(shrunk, mosaic.Rect);

        var close = LogPanel.Panel.GetComponentsInChildren<Button>().Single(b => b.Name == "Close");
        Click(Centre(close.Rect));
        Assert.False(LogPanel.Panel.ActiveInHierarchy);
        Assert.Equal(full, mosaic.Rect);
        // Opening and closing the log by button and key leaves debug mode off.
        Assert.False(_console.Assets.DebugMode.Value);
    }
}
