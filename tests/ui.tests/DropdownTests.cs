/*
 * Drives a seven-option dropdown by mouse, keyboard and code, and checks the selected value and
 * the events raised. The constructor selects option 3, records change events in _changes and puts
 * a button where the open list falls, so a click that leaks through the list shows in
 * _behindClicks. It then steps one frame before a test sends input. xUnit creates a new instance
 * for each test, so the list and the counter start empty.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class DropdownTests : IDisposable
{
    private static readonly string[] Qualities = { "ULTRA_LOW", "VERY_LOW", "LOW", "MEDIUM", "HIGH", "VERY_HIGH", "ULTRA_HIGH" };

    private readonly UiRig _rig = new();
    private readonly Dropdown _dropdown;
    private readonly Button _behind;
    private readonly List<int> _changes = new();
    private int _behindClicks;

    public DropdownTests()
    {
        _dropdown = UiFactory.Dropdown(_rig.Root, "Quality", new Rect(100, 100, 200, 30), Qualities, value: 3);
        // Added after the dropdown was built with value 3, so that starting value is not among the
        // recorded changes.
        _dropdown.OnValueChanged.AddListener(_changes.Add);
        // Sits where the open list will cover it.
        _behind = UiFactory.Button(_rig.Root, "Behind", new Rect(100, 140, 200, 60), "Behind", () => _behindClicks++);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>The middle of the i-th visible row of the open list.</summary>
    private Vector2 Item(int i)
    {
        var list = _dropdown.ListRect;
        // The rows share the list's height less 2 px, one at the top and one at the bottom. A list
        // 92 high with 3 visible rows gives h = 30, so Item(1) lies 1 + 30 + 15 = 46 below its
        // top.
        float h = (list.Height - 2) / Math.Min(_dropdown.MaxVisibleItems, _dropdown.Options.Count);
        return new Vector2(list.X + list.Width / 2, list.Y + 1 + h * i + h / 2);
    }

    [Fact]
    public void A_click_opens_the_list_and_a_click_on_an_option_selects_it_above_what_is_behind()
    {
        _rig.Click(_dropdown);
        Assert.True(_dropdown.IsExpanded);
        Assert.Same(_dropdown, _rig.Events.OpenDropdown);
        _rig.Click(Item(1));
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(1, _dropdown.Value);
        Assert.Equal("VERY_LOW", _dropdown.SelectedText);
        Assert.Equal(new[] { 1 }, _changes);
        Assert.Equal(0, _behindClicks);
    }

    [Fact]
    public void Choosing_the_selected_option_again_or_clicking_outside_changes_nothing()
    {
        _rig.Click(_dropdown);
        _rig.Click(Item(3));
        Assert.Equal(3, _dropdown.Value);
        _rig.Click(_dropdown);
        _rig.Click(new Vector2(600, 500));
        Assert.False(_dropdown.IsExpanded);
        Assert.Empty(_changes);

        // With the list closed the same spot reaches the button again.
        _rig.Click(_behind);
        Assert.Equal(1, _behindClicks);
    }

    [Fact]
    public void The_keyboard_opens_moves_and_chooses()
    {
        _dropdown.Focus();
        _rig.Tap(Key.Enter);
        Assert.True(_dropdown.IsExpanded);
        _rig.Tap(Key.Down);
        _rig.Tap(Key.Down);
        // The highlight starts on the selected option 3, so two Downs reach 5. Moving it raises no
        // event: _changes gets 5 only once Enter chooses.
        Assert.Equal(5, _dropdown.HighlightedIndex);
        _rig.Tap(Key.Enter);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(5, _dropdown.Value);

        _rig.Tap(Key.Up); // closed: steps the selection
        Assert.Equal(4, _dropdown.Value);
        _rig.Tap(Key.Space);
        // Escape closes without choosing, so _changes below still ends with the 4 from the Up key.
        _rig.Tap(Key.Escape);
        Assert.False(_dropdown.IsExpanded);
        Assert.Equal(new[] { 5, 4 }, _changes);
    }

    [Theory]
    [InlineData(6, 6)]
    [InlineData(99, 6)]
    [InlineData(-5, 0)]
    public void Values_from_code_are_clamped_to_the_options(int set, int expected)
    {
        _dropdown.Value = set;
        Assert.Equal(expected, _dropdown.Value);
        // The event carries the clamped value, not the one set: 99 reports 6. The start value 3
        // differs from each expected one, so a change is due in each case.
        Assert.Equal(new[] { expected }, _changes);
    }

    [Fact]
    public void The_silent_form_changes_the_value_without_an_event_and_the_caption_follows()
    {
        var caption = UiFactory.Text(_dropdown.SceneObject, "Caption", new Rect(4, 0, 150, 30), "");
        _dropdown.CaptionText = caption;
        _dropdown.SetValueWithoutNotify(6);
        Assert.Equal(6, _dropdown.Value);
        Assert.Equal("ULTRA_HIGH", caption.Value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void The_wheel_scrolls_a_long_list_and_hidden_options_stay_reachable()
    {
        _dropdown.MaxVisibleItems = 3;
        _dropdown.Value = 0;
        _changes.Clear();
        _rig.Click(_dropdown);
        _rig.Input.MousePosition = Item(1);
        _rig.Input.MouseWheel = -1; // down, twice
        _rig.Step();
        _rig.Input.MouseWheel = -1;
        _rig.Step();
        // Offset 2 plus visible row 2 gives option 4.
        _rig.Click(Item(2)); // third visible row after scrolling by two
        Assert.Equal(4, _dropdown.Value);
    }
}
