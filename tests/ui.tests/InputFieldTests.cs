/*
 * Uses a text field as a person would: begin an edit by click or Tab, type and press keys, then
 * end it by Enter, Escape or loss of focus. Listeners record the texts of the end and change
 * events in _ended and _changed. The second field gives the focus another place to go. Tests that
 * need a starting text set it with SetTextWithoutNotify, which raises no change event.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class InputFieldTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly InputField _field;
    private readonly InputField _other;
    private readonly List<string> _ended = new();
    private readonly List<string> _changed = new();

    public InputFieldTests()
    {
        _field = UiFactory.InputField(_rig.Root, "Name", new Rect(100, 100, 300, 30), "", "Device name");
        _other = UiFactory.InputField(_rig.Root, "Other", new Rect(100, 200, 300, 30));
        _field.OnEndEdit.AddListener(_ended.Add);
        _field.OnValueChanged.AddListener(_changed.Add);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Keeps the key down for the given frames of the given length, so the time held is their
    /// product, then steps once more so that the release is seen before the next hold.
    /// </summary>
    private void Hold(Key key, int frames, float seconds)
    {
        _rig.Input.Press(key);
        _rig.Step(frames, seconds);
        _rig.Input.Release(key);
        _rig.Step();
    }

    [Fact]
    public void Typing_and_backspace_edit_and_Enter_ends_the_edit_once()
    {
        _rig.Click(_field);
        Assert.True(_field.IsEditing);
        _rig.Type("abc");
        _rig.Tap(Key.Backspace);
        _rig.Type("é✓");
        Assert.Equal("abé✓", _field.Text);
        _rig.Tap(Key.Enter);
        Assert.False(_field.IsEditing);
        Assert.Equal(new[] { "abé✓" }, _ended);
        // One event per Type call, not per character: "abc" arrives whole, without "a" and "ab"
        // before it.
        Assert.Equal(new[] { "abc", "ab", "abé✓" }, _changed);
        _rig.Tap(Key.Enter); // no edit running: nothing more
        Assert.Single(_ended);
    }

    /// <summary>
    /// These names select the switch cases in the test. A name without a case there would leave the
    /// edit running and fail the asserts.
    /// </summary>
    public static TheoryData<string> FocusLosses => new() { "click elsewhere", "click another field", "tab", "disable" };

    [Theory]
    [MemberData(nameof(FocusLosses))]
    public void Losing_the_focus_ends_the_edit(string how)
    {
        _rig.Click(_field);
        _rig.Type("kiosk-3");
        switch (how)
        {
            case "click elsewhere": _rig.Click(new Vector2(700, 500)); break;
            case "click another field": _rig.Click(_other); break;
            case "tab": _rig.Tap(Key.Tab); break;
            // SetActive sends no input through the rig, so this case steps the frame itself.
            case "disable": _field.SceneObject.SetActive(false); _rig.Step(); break;
        }
        Assert.Equal(new[] { "kiosk-3" }, _ended);
        Assert.False(_field.IsEditing);
    }

    [Fact]
    public void Escape_puts_back_the_text_the_edit_began_with()
    {
        _field.SetTextWithoutNotify("lobby");
        _rig.Click(_field);
        _rig.Type("-2");
        _rig.Tap(Key.Escape);
        Assert.Equal("lobby", _field.Text);
        // Cancelling still raises the end event, with the restored text rather than the typed one.
        Assert.Equal(new[] { "lobby" }, _ended);
    }

    [Fact]
    public void Tab_selects_all_so_typing_replaces_and_a_click_places_the_caret()
    {
        _field.SetTextWithoutNotify("hello");
        // Nothing has the focus yet, so Tab goes to the first field.
        _rig.Tap(Key.Tab);
        Assert.Same(_field, _rig.Events.Focused);
        Assert.Equal("hello", _field.SelectedText);
        _rig.Type("X");
        Assert.Equal("X", _field.Text);

        _field.SetTextWithoutNotify("hello");
        // The headless face is 0.55 of the font size per character; 6 px of padding.
        float charWidth = 0.55f * _field.FontSize;
        // One pixel past the edge of the second character is closer to position 2 than to 3.
        _rig.Click(new Vector2(_field.Rect.X + 6 + 2 * charWidth + 1, _field.Rect.Y + 15));
        Assert.Equal(2, _field.CaretPosition);
        _rig.Type("_");
        Assert.Equal("he_llo", _field.Text);
    }

    [Fact]
    public void Caret_keys_move_and_select_and_delete_removes_forward()
    {
        _field.SetTextWithoutNotify("one two");
        _rig.Click(_field); // caret lands at the end: the click is right of the text
        Assert.Equal(7, _field.CaretPosition);
        _rig.Tap(Key.Home);
        _rig.Tap(Key.Delete);
        Assert.Equal("ne two", _field.Text);
        // Delete left the caret at 0, so End with Shift held selects all six characters. Shift is
        // released before Backspace, which then removes the selection as a whole.
        _rig.Input.Press(Key.LeftShift);
        _rig.Tap(Key.End);
        _rig.Input.Release(Key.LeftShift);
        Assert.Equal("ne two", _field.SelectedText);
        _rig.Tap(Key.Backspace);
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void A_held_backspace_repeats_on_the_engine_clock()
    {
        _field.SetTextWithoutNotify("abcdefghij");
        _rig.Click(_field);
        Hold(Key.Backspace, frames: 4, seconds: 0.1f); // 0.4 s: inside the delay, only the press counts
        Assert.Equal("abcdefghi", _field.Text);
        // Nine characters are left: the press takes one, and the repeats have to take the other
        // eight in the time after the delay.
        Hold(Key.Backspace, frames: 10, seconds: 0.1f); // 1 s: repeats after half a second
        Assert.Equal("", _field.Text);
    }

    [Fact]
    public void Control_characters_are_dropped_and_the_limit_holds()
    {
        _field.CharacterLimit = 5;
        _rig.Click(_field);
        _rig.Type("a\nb\tc\u0007");
        Assert.Equal("abc", _field.Text);
        // With "abc" in place and a limit of 5, only "de" still fits; the rest is cut off, not the
        // whole input refused.
        _rig.Type("defgh");
        Assert.Equal("abcde", _field.Text);
        // Text set from code is cut to the same limit.
        _field.Text = "0123456789";
        Assert.Equal("01234", _field.Text);
        Assert.Empty(_rig.Errors);
    }
}
