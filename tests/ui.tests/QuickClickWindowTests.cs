using System.Diagnostics;
using System.Numerics;
using Engine;

namespace Ui.Tests;

/// <summary>
/// A real window under the test display, clicked and typed into by xdotool with no delay between press and
/// release, all of it between two frames: the window host must hear every transition, not one state per frame.
/// </summary>
public class QuickClickWindowTests
{
    private const int W = 320, H = 240;

    /// <summary>Counts the frames whose events held both a press and a release: proof the case under test happened.</summary>
    private sealed class FrameWatch : Component
    {
        public int FramesWithPressAndRelease;

        protected override void OnTick()
        {
            bool down = false, up = false;
            foreach (var e in Input.Events)
            {
                down |= e.Kind == InputEventKind.PointerDown;
                up |= e.Kind == InputEventKind.PointerUp;
            }
            if (down && up) FramesWithPressAndRelease++;
        }
    }

    private static void Xdotool(params string[] args)
    {
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        if (!p.WaitForExit(10000)) throw new TimeoutException("xdotool " + string.Join(' ', args));
        Assert.True(p.ExitCode == 0, "xdotool failed: " + p.StandardError.ReadToEnd());
        // Its events are with the X server once it exits; a moment more and they wait in our connection.
        Thread.Sleep(100);
    }

    // The window's events are polled at the end of a frame and handed to the next one: two frames deliver them.
    private static void Deliver(WindowHost host) => host.Step(2);

    [XdotoolWindowFact]
    public void A_click_and_typing_with_no_delay_within_one_frame_all_count()
    {
        using var host = new WindowHost(new WindowOptions { Width = W, Height = H, ManualTime = true, VSync = false, Title = "quick click" });
        var canvas = UiFactory.Canvas();
        int clicks = 0;
        UiFactory.Button(canvas.SceneObject, "Press", new Rect(20, 20, 140, 50), "Press", () => clicks++);
        var field = UiFactory.InputField(canvas.SceneObject, "Name", new Rect(20, 120, 280, 40));
        var watch = canvas.SceneObject.AddComponent<FrameWatch>();
        host.Step(3);
        Assert.True(host.Input.HearsEvents, "the window's event hook is not installed");


        var origin = Raylib_cs.Raylib.GetWindowPosition();
        string X(float x) => ((int)(origin.X + x)).ToString();
        string Y(float y) => ((int)(origin.Y + y)).ToString();
        Xdotool("mousemove", "--sync", X(90), Y(45));
        Deliver(host);

        Xdotool("click", "1");
        Deliver(host);
        Assert.Equal(1, clicks);
        Assert.Equal(1, watch.FramesWithPressAndRelease);

        Xdotool("click", "--repeat", "2", "--delay", "0", "1");
        Deliver(host);
        Assert.Equal(3, clicks);

        Xdotool("mousemove", "--sync", X(120), Y(140), "click", "1");
        Deliver(host);
        Xdotool("type", "--delay", "0", "fast typing");
        Deliver(host);
        Assert.Equal("fast typing", field.Text);
        Assert.Equal(3, clicks);
    }
}

/// <summary>A window test that also needs xdotool; skipped with the reason where either is missing.</summary>
internal sealed class XdotoolWindowFactAttribute : FactAttribute
{
    public XdotoolWindowFactAttribute()
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No X display (DISPLAY is unset): run under xvfb-run -a -s \"-screen 0 1280x720x24\".";
        else if (!new[] { "/usr/bin/xdotool", "/usr/local/bin/xdotool" }.Any(File.Exists))
            Skip = "xdotool is not installed (Debian package xdotool; ./test.sh installs it when run as root)";
    }
}
