/*
 * Injects input events, steps the rig and compares the recorded clicks, or a field's text, with
 * what the sequence should give. The constructor installs the injected source and builds two
 * buttons whose handlers append to _clicks. Whatever is injected between two steps belongs to one
 * frame, so where a test calls Step sets the frame boundaries it is about.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

/// <summary>
/// Transitions handed to the UI in the order they happened, several in one frame, as a window delivers them
/// between two slow frames: each press and release counts once, each where it happened.
/// </summary>
public class InputEventOrderTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly InjectedInput _input;
    private readonly Button _left;
    private readonly Button _right;
    private readonly List<string> _clicks = new();

    public InputEventOrderTests()
    {
        // Runs after the rig's field initializer and before the first step, so the rig exists and
        // no frame has run yet.
        _input = InjectedInput.Install();
        _left = UiFactory.Button(_rig.Root, "Left", new Rect(100, 100, 160, 40), "Left", () => _clicks.Add("left"));
        _right = UiFactory.Button(_rig.Root, "Right", new Rect(400, 100, 160, 40), "Right", () => _clicks.Add("right"));
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The left button spans x 100 to 260 and the right one 400 to 560, both y 100 to 140; the
    /// third point is on neither.
    /// </summary>
    private static readonly Vector2 OnLeft = new(180, 120);
    private static readonly Vector2 OnRight = new(480, 120);
    private static readonly Vector2 Nowhere = new(700, 500);

    /// <summary>
    /// The first string only names the case; the test ignores it. An empty expectation marks a
    /// press and release on different targets, or the right mouse button.
    /// </summary>
    public static TheoryData<string, InputEvent[], string[]> Frames => new()
    {
        { "press and release", [InputEvent.Down(OnLeft), InputEvent.Up(OnLeft)], ["left"] },
        { "two clicks", [InputEvent.Down(OnLeft), InputEvent.Up(OnLeft), InputEvent.Down(OnLeft), InputEvent.Up(OnLeft)], ["left", "left"] },
        { "one click on each", [InputEvent.Down(OnLeft), InputEvent.Up(OnLeft), InputEvent.Move(OnRight), InputEvent.Down(OnRight), InputEvent.Up(OnRight)], ["left", "right"] },
        { "pressed on one, released on the other", [InputEvent.Down(OnLeft), InputEvent.Move(OnRight), InputEvent.Up(OnRight)], [] },
        { "pressed elsewhere, released on one", [InputEvent.Down(Nowhere), InputEvent.Move(OnLeft), InputEvent.Up(OnLeft)], [] },
        { "a right button click", [InputEvent.Down(OnLeft, MouseButton.Right), InputEvent.Up(OnLeft, MouseButton.Right)], [] },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Every_transition_of_one_frame_counts_once_where_it_happened(string _, InputEvent[] frame, string[] expected)
    {
        foreach (var e in frame) _input.Inject(e);
        _rig.Step();
        Assert.Equal(expected, _clicks);
        // Three more frames with nothing injected would expose a transition handled twice.
        _rig.Step(3);
        Assert.Equal(expected, _clicks);
        Assert.Empty(_rig.Errors);
    }

    [Fact]
    public void A_press_held_over_a_frame_end_and_released_in_the_next_frame_with_a_new_click_counts_both()
    {
        // This press has no release in its own frame, so the button must stay pressed until the Up
        // in the next one completes the left click.
        _input.Inject(InputEvent.Down(OnLeft));
        _rig.Step();
        Assert.True(_left.IsPressed);
        _input.Inject(InputEvent.Up(OnLeft));
        _input.Inject(InputEvent.Move(OnRight));
        _input.Inject(InputEvent.Down(OnRight));
        _input.Inject(InputEvent.Up(OnRight));
        _rig.Step();
        Assert.Equal(["left", "right"], _clicks);
        Assert.False(_left.IsPressed || _right.IsPressed);
    }

    [Fact]
    public void Text_typed_in_one_frame_keeps_every_character_in_order()
    {
        var field = UiFactory.InputField(_rig.Root, "Name", new Rect(100, 300, 300, 40));
        // The click gets a frame of its own, so the field is being edited before the characters
        // come.
        _input.Inject(InputEvent.Down(new Vector2(200, 320)));
        _input.Inject(InputEvent.Up(new Vector2(200, 320)));
        _rig.Step();
        // One event per character, fifteen in a single frame: none may replace an earlier one.
        foreach (var c in "quick brown fox") _input.Inject(InputEvent.Typed(c.ToString()));
        _rig.Step();
        Assert.Equal("quick brown fox", field.Text);
    }
}
