/*
 * Steps a headless scene to check how world points become UI positions and on or off events, how
 * OffScreenTrigger drives a group of such markers, and how mouse presses and touches show on a
 * canvas. The test framework creates a new instance of the class for each test, so rig, canvas and
 * event list start fresh, and Dispose shuts the host down. Input set on the rig is seen by
 * components only when a frame is stepped, so tests set it, step, then compare the ordered event
 * lists.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace DeviceUtils.Tests;

public class ScreenSpaceTests : IDisposable
{
    private const float W = UtilsRig.Width;
    private const float H = UtilsRig.Height;

    private readonly UtilsRig _rig = new();
    private readonly List<string> _events = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Writes both events of a marker into the shared list under its name, so one list shows the
    /// order across several markers.
    /// </summary>
    private WorldToScreenSpace Marker(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent);
        var w = o.AddComponent<WorldToScreenSpace>();
        w.OnScreenEvent.AddListener(() => _events.Add(name + " on"));
        w.OffScreenEvent.AddListener(() => _events.Add(name + " off"));
        return w;
    }

    /// <summary>
    /// With a 640 by 360 screen the allowed range is x from -320 to 960 and y from -180 to 540,
    /// limits included. A depth of exactly 0 still counts as on screen; anything below is behind
    /// the camera.
    /// </summary>
    [Theory]
    [InlineData(-0.5f * W, 0.5f * H, 1f, false)]
    [InlineData(-0.5f * W - 0.01f, 0.5f * H, 1f, true)]
    [InlineData(1.5f * W, 0.5f * H, 1f, false)]
    [InlineData(1.5f * W + 0.1f, 0.5f * H, 1f, true)]
    [InlineData(0.5f * W, -0.5f * H, 1f, false)]
    [InlineData(0.5f * W, -0.5f * H - 0.1f, 1f, true)]
    [InlineData(0.5f * W, 1.5f * H, 1f, false)]
    [InlineData(0.5f * W, 1.5f * H + 0.1f, 1f, true)]
    [InlineData(0.5f * W, 0.5f * H, 0f, false)]
    [InlineData(0.5f * W, 0.5f * H, -0.001f, true)]
    public void Off_screen_means_behind_the_camera_or_more_than_half_a_screen_beyond_an_edge(float x, float y, float z, bool off) =>
        Assert.Equal(off, WorldToScreenSpace.IsOffScreen(new Vector3(x, y, z), W, H));

    /// <summary>
    /// The camera sits at the origin and sees towards negative Z, so z = 10 lies behind it. At x =
    /// -15 the projected point is still within the half-screen margin; at -25 it is past it.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, -10f, false)]
    [InlineData(2f, 3f, -10f, false)]
    [InlineData(-15f, 0f, -10f, false)]
    [InlineData(-25f, 0f, -10f, true)]
    [InlineData(0f, 0f, 10f, true)]
    public void Markers_follow_the_projected_point_and_the_event_of_its_side_fires_every_frame(float x, float y, float z, bool off)
    {
        var cam = _rig.MainCamera();
        var canvas = UiFactory.Canvas();
        var rect = RectTransform.Of(UiFactory.Child(canvas.SceneObject, "Label", new Rect(0, 0, 40, 20)));
        // With the pivot in the middle, the rectangle's corner lies half its size, 20 and 10,
        // before the marked point; the comparison below adds that back.
        rect.Pivot = new Vector2(0.5f, 0.5f);
        var w = Marker("m");
        w.reference = new SceneObject("Target").Transform;
        w.reference.Position = new Vector3(x, y, z);
        w.targetRect = new[] { rect };

        _rig.Step(3);

        var p = cam.WorldToScreenPoint(w.reference.Position);
        Assert.Equal(p, w.ScreenPoint);
        var r = rect.Rect;
        // Screen points count Y upwards and UI rectangles count it downwards, hence H - p.Y. The
        // size must stay 40 by 20, since only the position follows.
        Assert.Equal((p.X, H - p.Y, 40f, 20f), (r.X + 20f, r.Y + 10f, r.Width, r.Height));
        var each = off ? "m off" : "m on";
        // One off event comes first even for a marker that is on screen; after it each of the
        // three frames adds one event for the current side.
        Assert.Equal(new[] { "m off", each, each, each }, _events);

        w.Enabled = false;
        // Disabling raises a last off event at once, and the next frame adds none: 1 + 3 + 1 makes
        // 5.
        Assert.Equal("m off", _events[^1]);
        _rig.Step();
        Assert.Equal(5, _events.Count);
    }

    [Fact]
    public void The_trigger_switches_on_every_marker_under_its_parent_and_sends_them_all_off()
    {
        var group = new SceneObject("Markers");
        var a = Marker("a", group);
        var b = Marker("b", group);
        b.Enabled = false;
        var hidden = new SceneObject("Hidden");
        hidden.SetParent(group);
        // The marker below sits under an inactive object and is itself disabled, so finding it
        // takes a search that includes inactive children.
        hidden.SetActive(false);
        var c = Marker("c", hidden);
        c.Enabled = false;
        var outside = Marker("outside");
        var trigger = new SceneObject("Trigger");
        trigger.SetParent(group);
        var t = trigger.AddComponent<OffScreenTrigger>();

        _rig.Step(2);
        // Drops the events of the first frames, so the list holds only what the trigger itself
        // raises. No frame is stepped afterwards, which shows that the off events fire within the
        // call.
        _events.Clear();
        t.Action_offscreen();

        Assert.Equal(new[] { a, b, c }, t.WSSs);
        Assert.All(t.WSSs, w => Assert.True(w.Enabled));
        Assert.Equal(new[] { "a off", "b off", "c off" }, _events);
        Assert.True(outside.Enabled);
    }

    [Fact]
    public void By_hand_and_for_debugging()
    {
        var w = Marker("m");
        w.InvokeOnScreen();
        w.InvokeOffScreen();
        // Only writes a log line: the event list still holds just the two events raised by hand.
        w.DebugTest("door");
        Assert.Equal(new[] { "m on", "m off" }, _events);
        Assert.Equal(1, _rig.Logged("Trigger Debug: door"));
    }
}

public class PointerAndTouchTests : IDisposable
{
    private readonly UtilsRig _rig = new();
    /// <summary>
    /// Must stay below _rig: field initialisers run in textual order, and the rig's constructor
    /// creates the host before the canvas is built.
    /// </summary>
    private readonly Canvas _canvas = UiFactory.Canvas();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_press_colours_the_mask_raises_enter_once_press_every_frame_and_exit_on_release()
    {
        var image = UiFactory.Image(_canvas.SceneObject, "Pad", new Rect(100, 100, 200, 100), Color.Red);
        var pointer = image.SceneObject.AddComponent<PointerEvents>();
        pointer.ColorOnPress = Color.Blue;
        var log = new List<string>();
        pointer.OnPressEnterEvent.AddListener(() => log.Add("enter"));
        pointer.OnPressEvent.AddListener(() => log.Add("press"));
        pointer.OnPressExitEvent.AddListener(() => log.Add("exit"));
        // A frame has to pass before the press, so that the component has taken the image on its
        // own object as mask and its red as the normal colour to return to.
        _rig.Step();
        Assert.Same(image, pointer.mask);
        Assert.Equal(Color.Red, pointer.ColorOnNormal);

        _rig.Input.MousePosition = new Vector2(150, 150);
        _rig.Input.PressMouse(MouseButton.Left);
        _rig.Step(3);
        Assert.True(pointer.isPressed);
        Assert.Equal(Color.Blue, image.Color);

        _rig.Input.ReleaseMouse(MouseButton.Left);
        _rig.Step(2);

        Assert.False(pointer.isPressed);
        Assert.Equal(Color.Red, image.Color);
        // Three held frames give one enter and three presses. The release frame gives the exit
        // without a further press, and the second frame after it adds nothing.
        Assert.Equal(new[] { "enter", "press", "press", "press", "exit" }, log);
    }

    [Fact]
    public void A_press_outside_the_rectangle_is_not_a_press()
    {
        var image = UiFactory.Image(_canvas.SceneObject, "Pad", new Rect(100, 100, 200, 100), Color.Red);
        var pointer = image.SceneObject.AddComponent<PointerEvents>();
        _rig.Step();
        // The pad covers x 100 to 300 and y 100 to 200, so this point misses it on both axes.
        _rig.Input.MousePosition = new Vector2(400, 300);
        _rig.Input.PressMouse(MouseButton.Left);
        _rig.Step(2);
        Assert.False(pointer.isPressed);
    }

    private static Template Finger() => new("Finger", () =>
    {
        var o = new SceneObject("Finger");
        // Anchored at the zero corner with a centred pivot, so a marker's local position can equal
        // the touch's pixel position, while its 40 by 40 rectangle starts 20 before it.
        RectTransform.Of(o).AnchorAt(Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(40, 40));
        o.AddComponent<Image>();
        return o;
    });

    [Fact]
    public void Every_finger_gets_a_marker_with_one_spare_and_markers_are_kept_when_fingers_lift()
    {
        var layer = UiFactory.Stretched(_canvas.SceneObject, "Touches");
        var v = layer.AddComponent<TouchVisualization>();
        v.fingerTemplate = Finger();
        var at = new[] { new Vector2(50, 60), new Vector2(300, 200), new Vector2(600, 340) };
        _rig.Touch(at);

        _rig.Step();

        // Three touches make four markers: one per finger plus an inactive spare.
        Assert.Equal(4, v.fingers.Count);
        Assert.Equal(new[] { true, true, true, false }, v.fingers.Select(f => f.ActiveSelf));
        for (int i = 0; i < 3; i++)
        {
            var r = RectTransform.Of(v.fingers[i]).Rect;
            Assert.Equal((at[i].X, at[i].Y), (r.X + 20, r.Y + 20));
            Assert.Equal(new Vector3(at[i], 0), v.fingers[i].Transform.LocalPosition);
            Assert.Same(layer, v.fingers[i].Parent);
        }

        _rig.Input.EndAllTouches();
        _rig.Step(2);
        Assert.All(v.fingers, f => Assert.False(f.ActiveSelf));

        // The id 9 shows that markers are handed out by place in the touch list, not by finger id:
        // the first marker is used again and the count stays at four.
        _rig.Input.BeginTouch(9, new Vector2(10, 10));
        _rig.Step();
        Assert.Equal(4, v.fingers.Count);
        Assert.Equal(new[] { true, false, false, false }, v.fingers.Select(f => f.ActiveSelf));
    }

    [Fact]
    public void Without_a_template_touches_are_shown_by_nothing_and_said_once()
    {
        var v = new SceneObject("Touches").AddComponent<TouchVisualization>();
        _rig.Touch(new Vector2(5, 5));
        _rig.Step(3);
        Assert.Empty(v.fingers);
        // The touch stays down for three frames, yet the message, which names the scene object, is
        // logged a single time.
        Assert.Equal(1, _rig.Logged("TouchVisualization on Touches: no finger template; no markers are shown"));
    }
}
