/*
 * Plays a remote console by invoking the manager's text and lost-server events directly, then
 * checks the device scene's input state, camera, materials and log. Each class builds a
 * DeviceScene on its own DeviceRig and turns AutoInit off, so no network endpoint is needed. A
 * text acts on the scene as the rig steps frames, so the tests send, step and then assert; texts
 * sent without a step between them reach the same frame. Pointer positions are fractions of the
 * screen, with y running down from the top.
 */
using System.Net;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// A console's remote control arriving at the device's scene as input texts on the transport's text event: the
/// device's button, view drag, zoom, touch markers and keys take them as local input.
/// </summary>
public class RemoteInputTests : IDisposable
{
    /// <summary>
    /// Read before the constructor body changes the static setting, since field initialisers run
    /// first; Dispose puts it back for later tests.
    /// </summary>
    private readonly IPAddress _previousBroadcast = NetworkSettings.BroadcastAddress;
    private readonly DeviceRig _rig = new();
    private readonly DeviceScene _scene;

    public RemoteInputTests()
    {
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        _scene = DeviceScene.Build(new DeviceOptions { SleepAfter = 0f, BrokerPort = 0, ClientPort = 0 }, profiles);
        // Has to be set before the first step, which starts the scene. That step also gives each
        // test a running scene to send to.
        _scene.Manager.AutoInit = false;
        _rig.Step();
    }

    public void Dispose()
    {
        // The rig goes first, so the scene is taken down while broadcasts still point at loopback.
        _rig.Dispose();
        NetworkSettings.BroadcastAddress = _previousBroadcast;
    }

    private void Send(params string[] texts)
    {
        foreach (var t in texts) _scene.Manager.OnReceivedStringDataEvent.Invoke(t);
    }

    /// <summary>
    /// Any kind other than "down" or "up" gives a move.
    /// </summary>
    private static string At(string kind, float x, float y) =>
        InputTexts.Pointer(kind switch { "down" => InputEventKind.PointerDown, "up" => InputEventKind.PointerUp, _ => InputEventKind.PointerMove },
            new System.Numerics.Vector2(x, y));

    // The Colours button sits 16 pixels from the bottom-left corner, 150 by 48, on the rig's 640 by 360 screen.
    private const float ButtonX = (16 + 75) / 640f, ButtonY = (360 - 16 - 24) / 360f;

    /// <summary>
    /// Single throws unless the scene holds exactly one ColourCycle, so a missing or doubled button
    /// fails here and not as a wrong count.
    /// </summary>
    private int ColourPresses => _rig.Host.Scene.FindObjectsOfType<DeviceRemoteControl.ColourCycle>().Single().Presses;

    /// <summary>
    /// Degrees around the vertical axis, from -180 to 180: 0 looks along +Z and 90 along +X.
    /// Differences between two headings have to be wrapped.
    /// </summary>
    private static float Heading(Camera camera)
    {
        var forward = camera.Transform.Forward;
        return MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_remote_press_on_the_button_fires_it_once_whether_or_not_the_release_comes_in_the_same_frame(bool sameFrame)
    {
        var cube = _rig.Host.Scene.Find("Red Cube")!.GetComponent<MeshRenderer>()!.Material!;
        var before = cube.Color;
        Send(At("down", ButtonX, ButtonY));
        // Without this step the press and the release are both waiting when the next frame runs,
        // and they must still make one click.
        if (!sameFrame) _rig.Step(2);
        Send(At("up", ButtonX, ButtonY));
        _rig.Step(3);

        Assert.Equal(1, ColourPresses);
        Assert.Equal(1, _rig.CountLogged(DeviceRemoteControl.ColoursLine));
        Assert.NotEqual(before, cube.Color);
        // The press and the release count as one injected event each.
        Assert.Equal(2, _scene.RemoteInput.InjectedCount);
    }

    [Fact]
    public void A_remote_drag_off_the_ui_turns_the_view_and_one_starting_on_the_button_does_not()
    {
        var camera = Camera.Main!;
        float heading = Heading(camera);
        Send(At("down", 0.5f, 0.5f));
        // Gives the press a frame of its own, so the move that follows is measured from the middle
        // of the screen.
        _rig.Step();
        // A tenth of the screen in one frame of 1/60 s at the standard speed of 3000.
        Send(At("move", 0.6f, 0.5f));
        _rig.Step();
        Send(At("up", 0.6f, 0.5f));
        _rig.Step();
        // Wraps the difference into -180 to 180. Going from -178 to 177 gives 355; adding 540
        // makes 895, the remainder by 360 is 175, and taking off 180 leaves the true turn of -5.
        float turned = (Heading(camera) - heading + 540f) % 360f - 180f;
        // 0.1 of the screen times 3000 times 1/60 s is 5 degrees, and a drag to the right lowers
        // the heading.
        Assert.True(MathF.Abs(turned - -5f) < 0.05f, $"turned by {turned} degrees");

        heading = Heading(camera);
        Send(At("down", ButtonX, ButtonY));
        _rig.Step();
        // 0.2 of 640 is 128 pixels. From the button's centre at x 91 this ends at 219, past its
        // right edge at 166, so the release is off the button and must not press it.
        Send(At("move", ButtonX + 0.2f, ButtonY));
        _rig.Step();
        Send(At("up", ButtonX + 0.2f, ButtonY));
        _rig.Step();
        Assert.True(MathF.Abs(Heading(camera) - heading) < 0.01f, "a drag from the button turned the view");
        Assert.Equal(0, ColourPresses);
    }

    [Fact]
    public void The_remote_pointer_is_a_finger_for_the_touch_markers_the_wheel_zooms_and_keys_are_keys()
    {
        // Down and up arrive in the same frame, and the key must still register: T is what turns
        // the markers on here.
        Send(InputTexts.Key(InputEventKind.KeyDown, Key.T), InputTexts.Key(InputEventKind.KeyUp, Key.T));
        _rig.Step(2);
        Assert.True(_scene.TouchMarkers.ActiveSelf);

        Send(At("down", 0.5f, 0.5f));
        _rig.Step(2);
        Assert.Equal(1, Input.TouchCount);
        var shown = _scene.Touches.fingers.Where(f => f.ActiveSelf).ToList();
        Assert.Single(shown);
        // The middle of the 640 by 360 screen, in pixels.
        Assert.Equal(new System.Numerics.Vector2(320, 180), new System.Numerics.Vector2(shown[0].Transform.LocalPosition.X, shown[0].Transform.LocalPosition.Y));
        Send(At("up", 0.5f, 0.5f));
        _rig.Step(3);
        Assert.Equal(0, Input.TouchCount);
        Assert.DoesNotContain(_scene.Touches.fingers, f => f.ActiveSelf);

        float fov = _scene.Zoom.fov;
        Send(InputTexts.WheelSteps(2));
        _rig.Step(2);
        // Two wheel steps narrow the field of view by twice DegreesPerStep, compared to three
        // decimals.
        Assert.Equal(fov - 2 * DeviceRemoteControl.WheelZoom.DegreesPerStep, _scene.Zoom.fov, 3);
    }

    [Fact]
    public void Malformed_texts_are_dropped_with_one_log_line_per_interval_and_change_nothing()
    {
        // Among these are an x of 1.5, beyond the screen's edge, an unknown key, a wheel step that
        // is no number, an empty text and a 300-digit position. All seven begin with INPUT_ and
        // are counted as dropped, unlike the two texts sent at the end.
        var bad = new[]
        {
            "INPUT_POINTER_DOWN_1.5000_0.5000", "INPUT_POINTER_DOWN_0.5_0.5", "INPUT_KEY_DOWN_NoSuchKey", "INPUT_WHEEL_x",
            "INPUT_TEXT_", "INPUT_POINTER_UP_" + new string('1', 300), "INPUT_SOMETHING",
        };
        Send(bad);
        _rig.Step(3);
        Assert.Equal(bad.Length, _scene.RemoteInput.DroppedCount);
        Assert.Equal(0, _scene.RemoteInput.InjectedCount);
        Assert.Equal(1, _rig.CountLogged("Remote input: dropped"));
        Assert.Equal(0, Input.TouchCount);
        Assert.Equal(0, ColourPresses);
        // Other texts are the other handlers' and are not counted here.
        Send("StreamFPS_10", "UPDATE_QUALITY_LOW");
        Assert.Equal(bad.Length, _scene.RemoteInput.DroppedCount);
    }
}

/// <summary>
/// Tries the same press on the cube twice: first with a move of a fifth of the screen's width
/// before the release, then with the release where the press was. Only the second may repaint it.
/// </summary>
public class RemotePickTests : IDisposable
{
    private readonly DeviceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_remote_click_on_a_shape_repaints_it_in_the_streamed_view_and_a_drag_does_not()
    {
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        var scene = DeviceScene.Build(new DeviceOptions { SleepAfter = 0f, BrokerPort = 0, ClientPort = 0 }, profiles);
        scene.Manager.AutoInit = false;
        _rig.Step();
        var cube = _rig.Host.Scene.Find("Blue Cube")!;
        var material = cube.GetComponent<MeshRenderer>()!.Material!;
        var before = material.Color;
        var p = Camera.Main!.WorldToScreenPoint(cube.Transform.Position);
        // WorldToScreenPoint gives pixels with y running up, while the texts take fractions with y
        // running down. On a screen 360 high, y 270 becomes 1 - 0.75 = 0.25.
        var at = new System.Numerics.Vector2(p.X / Screen.Width, 1f - p.Y / Screen.Height);

        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Pointer(InputEventKind.PointerDown, at));
        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Pointer(InputEventKind.PointerMove, at + new System.Numerics.Vector2(0.2f, 0f)));
        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Pointer(InputEventKind.PointerUp, at + new System.Numerics.Vector2(0.2f, 0f)));
        _rig.Step(2);
        Assert.Equal(before, material.Color);

        // The drag may have turned the camera, so the cube's place on the screen is worked out
        // again before the click.
        p = Camera.Main!.WorldToScreenPoint(cube.Transform.Position);
        at = new System.Numerics.Vector2(p.X / Screen.Width, 1f - p.Y / Screen.Height);
        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Pointer(InputEventKind.PointerDown, at));
        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Pointer(InputEventKind.PointerUp, at));
        _rig.Step(2);
        Assert.True(_rig.Logged(DeviceRemoteControl.ShapePicker.RepaintedLine + "Blue Cube"));
        Assert.NotEqual(before, material.Color);
    }
}

/// <summary>
/// A console that is gone cannot send its own releases, so whatever it held has to be let go when
/// OnLostServerEvent fires.
/// </summary>
public class RemoteInputLossTests : IDisposable
{
    private readonly DeviceRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void A_console_lost_mid_press_lets_go_of_everything_without_clicking()
    {
        var profiles = StreamQualityProfileFile.Load(Path.Combine(AppContext.BaseDirectory, "Data", StreamQualityProfileFile.FileName));
        var scene = DeviceScene.Build(new DeviceOptions { SleepAfter = 0f, BrokerPort = 0, ClientPort = 0 }, profiles);
        scene.Manager.AutoInit = false;
        _rig.Step();
        // The centre of the Colours button on the 640 by 360 screen, about 0.142 across and 0.889
        // down.
        var button = new System.Numerics.Vector2((16 + 75) / 640f, (360 - 16 - 24) / 360f);
        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Pointer(InputEventKind.PointerDown, button));
        scene.Manager.OnReceivedStringDataEvent.Invoke(InputTexts.Key(InputEventKind.KeyDown, Key.Equal));
        _rig.Step(2);
        // Proves that both are held before the loss; without this the checks below would pass even
        // if the press had never arrived.
        Assert.True(Input.GetMouseButton(MouseButton.Left) && Input.GetKey(Key.Equal));

        scene.Manager.OnLostServerEvent.Invoke("127.0.0.1");
        _rig.Step(2);
        Assert.False(Input.GetMouseButton(MouseButton.Left) || Input.GetKey(Key.Equal));
        // The pointer was still over the button, so an ordinary release there would have clicked
        // it and logged this line.
        Assert.Equal(0, _rig.CountLogged(DeviceRemoteControl.ColoursLine));
        _rig.Step(2);
        Assert.Equal(0, Input.TouchCount);
    }
}
