/*
 * Drives one button through simulated mouse and keyboard input and checks its clicks, its visual
 * state and the focus. The constructor builds the button in a new UI rig for each case and runs a
 * step before any input. Clicks are counted in a field, and focus is read from the rig's event
 * system.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class ButtonTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly Button _button;
    private int _clicks;

    public ButtonTests()
    {
        // Covers x 100 to 260 and y 100 to 140, so (180, 120) is its centre and points such as
        // (600, 500) are well clear of it.
        _button = UiFactory.Button(_rig.Root, "Start", new Rect(100, 100, 160, 40), "Start", () => _clicks++);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_click_fires_once_and_only_while_interactable(bool interactable, int expected)
    {
        _button.Interactable = interactable;
        _rig.Click(_button);
        Assert.Equal(expected, _clicks);
        // The pointer still rests on the button after the click, so it shows Highlighted rather
        // than Normal, and hover wins over the focus the click gave it.
        Assert.Equal(interactable ? SelectionState.Highlighted : SelectionState.Disabled, _button.State);
        Assert.Empty(_rig.Errors);
    }

    [Theory]
    [InlineData(180, 120, 600, 500)] // pressed on it, released elsewhere
    [InlineData(600, 500, 180, 120)] // pressed elsewhere, released on it
    public void Down_and_up_must_both_be_on_the_button(float downX, float downY, float upX, float upY)
    {
        _rig.MoveTo(new Vector2(downX, downY));
        _rig.Press(new Vector2(downX, downY));
        _rig.MoveTo(new Vector2(upX, upY));
        _rig.Release(new Vector2(upX, upY));
        Assert.Equal(0, _clicks);
    }

    [Fact]
    public void Hover_and_press_show_as_states_and_drag_off_releases_the_pressed_look()
    {
        var centre = UiRig.Centre(_button.Rect);
        Assert.Equal(SelectionState.Normal, _button.State);
        _rig.MoveTo(centre);
        Assert.Equal(SelectionState.Highlighted, _button.State);
        _rig.Press(centre);
        Assert.Equal(SelectionState.Pressed, _button.State);
        _rig.MoveTo(new Vector2(700, 500));
        Assert.Equal(SelectionState.Selected, _button.State); // pressed elsewhere: focused, not pressed-looking
        _rig.Release(new Vector2(700, 500));
        Assert.False(_button.IsPressed);
    }

    [Fact]
    public void Tab_focuses_interactable_buttons_only_and_Enter_or_Space_clicks()
    {
        // The two buttons add different amounts, 1 and 10, so a wrong total would tell which one
        // fired.
        int other = 0;
        var disabled = UiFactory.Button(_rig.Root, "Off", new Rect(100, 200, 160, 40), "Off", () => other++);
        disabled.Interactable = false;
        var next = UiFactory.Button(_rig.Root, "Kill", new Rect(100, 300, 160, 40), "Kill", () => other += 10);
        _rig.Step();

        _rig.Tap(Key.Tab);
        Assert.Same(_button, _rig.Events.Focused);
        Assert.True(_rig.Events.FocusFromKeyboard);
        _rig.Tap(Key.Enter);
        _rig.Tap(Key.Space);
        Assert.Equal(2, _clicks);

        _rig.Tap(Key.Tab);
        Assert.Same(next, _rig.Events.Focused); // the disabled one is skipped
        // Going backwards must skip the disabled button as well, and moving the focus must not
        // click anything, so other stays 0.
        _rig.Tap(Key.Tab, shift: true);
        Assert.Same(_button, _rig.Events.Focused);
        Assert.Equal(0, other);
    }

    [Fact]
    public void Losing_interactable_drops_the_focus_and_a_click_on_empty_space_too()
    {
        _rig.Click(_button);
        Assert.True(_button.IsFocused);
        _rig.Click(new Vector2(700, 550));
        Assert.Null(_rig.Events.Focused);

        _rig.Click(_button);
        // The focus must go as soon as the property is set, with no step in between. The two
        // clicks counted below are the mouse clicks; Enter adds none.
        _button.Interactable = false;
        Assert.Null(_rig.Events.Focused);
        _rig.Tap(Key.Enter);
        Assert.Equal(2, _clicks);
    }
}
