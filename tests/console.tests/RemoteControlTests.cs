/*
 * Drives the full-screen view with injected pointer and key events and compares the texts that
 * three loopback peers receive. The constructor joins the peers to the stream server first, then
 * registers their tiles and installs the injected input, so each test starts with three connected
 * devices and no full-screen view. A test opens the view by pressing a tile's button, turns
 * control on, injects events and pumps frames until the expected texts arrive. Because the texts
 * travel over sockets, tests wait for a count first and compare exact lists afterwards.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// Remote control from the full-screen view, to devices that are real stream peers on loopback: the operator's
/// pointer and keys over the picture reach the full-screen device, or every selected one, as input texts, and no
/// other device.
/// </summary>
public sealed class RemoteControlTests : IDisposable
{
    private const string A = "127.0.0.61", B = "127.0.0.62", C = "127.0.0.63";

    private readonly ConsoleFixture _console = new();
    private readonly StreamPeer[] _peers;
    private readonly InjectedInput _operator;

    public RemoteControlTests()
    {
        _peers = [Peer(A), Peer(B), Peer(C)];
        // The handshake runs as part of the frame work, so the peers join while frames are pumped
        // and stay connected for the rest of the test.
        foreach (var p in _peers) _console.FrameWork.Add(p.Handshake);
        Assert.True(_console.Rig.PumpUntil(() => _peers.All(p => _console.Assets.Connected.Value.Contains(p.Address))));
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        _console.Register(C, "gamma");
        _console.Rig.Frames(2);
        // The operator's mouse and keyboard, event by event as a window delivers them.
        _operator = InjectedInput.Install();
    }

    public void Dispose()
    {
        foreach (var p in _peers) p.Dispose();
        _console.Dispose();
    }

    private StreamPeer Peer(string ip) => new(ip, _console.Options.ClientPort, _console.Options.ServerPort);

    private StreamPeer Of(string ip) => _peers.Single(p => p.Address == ip);

    /// <summary>
    /// Looked up afresh at each use. It needs the full-screen canvas to exist, so call FullScreen
    /// before this or OnPicture.
    /// </summary>
    private RemoteControl Remote => _console.Manager.FullScreenCanvas!.GetComponent<RemoteControl>()!;

    /// <summary>A point of the picture, by fractions of it.</summary>
    private Vector2 OnPicture(float x, float y)
    {
        // The fractions are scaled to the picture's current rectangle: with X = 100 and Width =
        // 400, x = 0.25 gives 200. The device should then receive the same fractions back,
        // whatever the window's size.
        var r = Remote.PictureRect();
        return new Vector2(r.X + x * r.Width, r.Y + y * r.Height);
    }

    private void FullScreen(string ip)
    {
        _console.Controls(ip).Button!.Press();
        _console.Rig.Frames(1);
    }

    /// <summary>
    /// Peers also receive other texts, such as quality changes, which would upset the exact lists,
    /// so only input texts are kept.
    /// </summary>
    private static List<string> InputTexts(StreamPeer p) => p.Texts.Where(Supervisor.InputTexts.IsInputText).ToList();

    private void CtrlK()
    {
        // Control goes down before K and is let go after it, with a frame between press and
        // release so that the console sees both keys held together.
        _operator.Inject(InputEvent.KeyPress(Key.LeftControl));
        _operator.Inject(InputEvent.KeyPress(Key.K));
        _console.Rig.Frames(1);
        _operator.Inject(InputEvent.KeyRelease(Key.K));
        _operator.Inject(InputEvent.KeyRelease(Key.LeftControl));
        _console.Rig.Frames(1);
    }

    [Fact]
    public void Control_is_off_until_taken_and_then_a_click_reaches_the_full_screen_device_only()
    {
        FullScreen(A);
        Assert.False(Remote.IsOn);
        // This click comes before control is taken. Were it sent, its two texts would stand ahead
        // of the Control key in the list compared below.
        _operator.Inject(InputEvent.Down(OnPicture(0.25f, 0.5f)));
        _operator.Inject(InputEvent.Up(OnPicture(0.25f, 0.5f)));
        _console.Rig.Frames(2);

        CtrlK();
        Assert.True(Remote.IsOn);
        _operator.Inject(InputEvent.Down(OnPicture(0.25f, 0.5f)));
        _operator.Inject(InputEvent.Up(OnPicture(0.25f, 0.5f)));
        _console.Rig.Frames(2);

        // Positions are written with four decimals, as fractions of the picture rather than window
        // pixels.
        string[] click = ["INPUT_POINTER_DOWN_0.2500_0.5000", "INPUT_POINTER_UP_0.2500_0.5000"];
        Assert.True(_console.Rig.PumpUntil(() => InputTexts(Of(A)).Count >= 2));
        // Control and K stay the console's; the Control key itself is the device's until it is let go.
        Assert.Equal(["INPUT_KEY_DOWN_LeftControl", "INPUT_KEY_UP_LeftControl", .. click], InputTexts(Of(A)));
        Assert.Equal(new Vector2(0.25f, 0.5f), Remote.LastPress);
        // Absence can't be waited for, so a few more frames give a stray text time to arrive
        // before the other two peers are checked.
        _console.Rig.Frames(5);
        Assert.Empty(InputTexts(Of(B)));
        Assert.Empty(InputTexts(Of(C)));
        Assert.True(_console.Manager.IsUnderControl(A));
    }

    [Fact]
    public void Control_all_selected_mirrors_every_event_to_each_selected_device_and_no_other()
    {
        // A and B are selected and C is not, while A alone is shown full screen. B can therefore
        // only get its texts through the selection, and C shows whether they spread too far.
        _console.Controls(B).SetSelected(true);
        _console.Controls(A).SetSelected(true);
        FullScreen(A);
        Remote.IsOn = true;
        Remote.AllSelected = true;

        _operator.Inject(InputEvent.Down(OnPicture(0.1f, 0.2f)));
        _console.Rig.Frames(1);
        _operator.Inject(InputEvent.Move(OnPicture(0.3f, 0.2f)));
        _console.Rig.Frames(1);
        _operator.Inject(InputEvent.Up(OnPicture(0.3f, 0.2f)));
        _operator.Inject(InputEvent.KeyPress(Key.A));
        _operator.Inject(InputEvent.Typed("a"));
        _operator.Inject(InputEvent.KeyRelease(Key.A));
        _operator.Inject(InputEvent.Scroll(OnPicture(0.5f, 0.5f), -2f));
        _console.Rig.Frames(1);

        string[] expected =
        [
            "INPUT_POINTER_DOWN_0.1000_0.2000", "INPUT_POINTER_MOVE_0.3000_0.2000", "INPUT_POINTER_UP_0.3000_0.2000",
            "INPUT_KEY_DOWN_A", "INPUT_TEXT_a", "INPUT_KEY_UP_A", "INPUT_WHEEL_-2",
        ];
        // Waits until both peers have at least seven input texts; the extra frames and the exact
        // comparison then catch duplicates, surplus texts and changes of order.
        Assert.True(_console.Rig.PumpUntil(() => InputTexts(Of(A)).Count >= expected.Length && InputTexts(Of(B)).Count >= expected.Length));
        _console.Rig.Frames(5);
        Assert.Equal(expected, InputTexts(Of(A)));
        Assert.Equal(expected, InputTexts(Of(B)));
        Assert.Empty(InputTexts(Of(C)));
        Assert.True(_console.Manager.IsUnderControl(B));
        Assert.False(_console.Manager.IsUnderControl(C));
    }

    [Fact]
    public void Moves_are_held_to_the_device_s_frame_rate_the_latest_winning_and_a_press_off_the_picture_is_the_console_s()
    {
        FullScreen(A);
        Remote.IsOn = true;
        // Replaces the device's rate with a fixed 5 pictures a second, so moves may go out 1 / 5 =
        // 0.2 s apart.
        Remote.m_DeviceFrameRate = () => 5f;
        // A press on the bar (on the device's name) is not on the picture: nothing goes.
        _operator.Inject(InputEvent.Down(new Vector2(300, 18)));
        _operator.Inject(InputEvent.Up(new Vector2(300, 18)));
        _console.Rig.Frames(1);

        _operator.Inject(InputEvent.Down(OnPicture(0.5f, 0.5f)));
        _console.Rig.Frames(1, 0.01f);
        // Twenty frames of 1/100 s, a move in each: at 5 pictures a second, one move goes, the last one before it.
        for (int i = 1; i <= 20; i++)
        {
            _operator.Inject(InputEvent.Move(OnPicture(0.5f + i * 0.01f, 0.5f)));
            _console.Rig.Frames(1, 0.01f);
        }
        // The last move was at 0.5 + 20 x 0.01 = 0.70, so releasing at 0.75 shows that the release
        // carries its own position and isn't held back with the moves.
        _operator.Inject(InputEvent.Up(OnPicture(0.75f, 0.5f)));
        _console.Rig.Frames(1, 0.01f);

        Assert.True(_console.Rig.PumpUntil(() => InputTexts(Of(A)).Any(t => t.StartsWith("INPUT_POINTER_UP"))), string.Join(" ", Of(A).Texts));
        var texts = InputTexts(Of(A));
        // Being first also proves that the press on the bar sent nothing, since its text would
        // have come before this one.
        Assert.Equal("INPUT_POINTER_DOWN_0.5000_0.5000", texts[0]);
        Assert.Equal("INPUT_POINTER_UP_0.7500_0.5000", texts[^1]);
        var moves = texts.Where(t => t.StartsWith("INPUT_POINTER_MOVE")).ToList();
        // The first move goes at once; the next waits a fifth of a second, which twenty hundredths just reach.
        Assert.InRange(moves.Count, 1, 2);
        Assert.Equal("INPUT_POINTER_MOVE_0.5100_0.5000", moves[0]);
    }

    [Fact]
    public void Escape_leaves_full_screen_and_lets_go_of_what_the_device_holds_and_keys_never_reach_the_console_s_controls()
    {
        FullScreen(A);
        Remote.IsOn = true;
        var back = _console.Manager.FullScreenCanvas!.GetComponentsInChildren<Button>().First(b => b.Name == "Back");
        // With the focus on Back, Enter would press it and leave full screen if keys still reached
        // the console's own controls. Full screen staying on after the key presses shows that they
        // don't.
        UiEvents.Of(_console.Rig.Host.Scene).SetFocus(back);
        _console.Rig.Frames(1);

        _operator.Inject(InputEvent.KeyPress(Key.Enter));
        _operator.Inject(InputEvent.KeyPress(Key.LeftShift));
        _console.Rig.Frames(1);
        Assert.True(_console.Assets.Fullscreen.Value);

        _operator.Inject(InputEvent.KeyPress(Key.Escape));
        _console.Rig.Frames(2);
        Assert.False(_console.Assets.Fullscreen.Value);
        Assert.False(Remote.IsOn);
        Assert.True(_console.Rig.PumpUntil(() => InputTexts(Of(A)).Count >= 4));
        Assert.Equal(["INPUT_KEY_DOWN_Enter", "INPUT_KEY_DOWN_LeftShift"], InputTexts(Of(A))[..2]);
        // The two releases may come in either order, so they are sorted before the comparison. The
        // open-ended slice makes any fifth text fail the test.
        Assert.Equal(["INPUT_KEY_UP_Enter", "INPUT_KEY_UP_LeftShift"], InputTexts(Of(A))[2..].Order());
        Assert.DoesNotContain(InputTexts(Of(A)), t => t.Contains("Escape"));
        Assert.False(_console.Manager.IsUnderControl(A));
    }
}
