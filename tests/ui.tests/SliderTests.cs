/*
 * Checks how a slider turns pointer moves, keys and sets from code into a value within its range,
 * and when it reports a change. xunit builds a new instance for each case, so each starts with its
 * own rig and a slider at 1 in the range 0.5 to 2.5, one frame already stepped. The listener is
 * added after creation, so _changes holds only what happens from then on.
 */
using System.Numerics;
using Engine;

namespace Ui.Tests;

public class SliderTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly Slider _slider;
    private readonly List<float> _changes = new();

    public SliderTests()
    {
        // 20 px high: the handle's radius is 10, so the track runs from x = 110 to x = 290.
        _slider = UiFactory.Slider(_rig.Root, "CellSize", new Rect(100, 100, 200, 20), 0.5f, 2.5f, 1f);
        _slider.OnValueChanged.AddListener(_changes.Add);
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    [Theory]
    [InlineData(200f, 1.5f)]
    [InlineData(110f, 0.5f)]
    [InlineData(290f, 2.5f)]
    [InlineData(520f, 2.5f)]
    [InlineData(-40f, 0.5f)]
    public void A_drag_follows_the_pointer_and_clamps_past_the_ends(float x, float expected)
    {
        // 45 px into the 180 px track: 0.5 + 45 / 180 * 2 = 1.
        _rig.Press(new Vector2(155, 110)); // a press on the track jumps there
        Assert.Equal(1f, _slider.Value, 3);
        _rig.MoveTo(new Vector2(x, 400)); // leaving the slider keeps dragging
        Assert.Equal(expected, _slider.Value, 3);
        _rig.Release(new Vector2(x, 400));
        _rig.MoveTo(new Vector2(200, 110)); // released: moving no longer drags
        Assert.Equal(expected, _slider.Value, 3);
    }

    [Theory]
    [InlineData(0f, 10f, false, 15f, 10f)]
    [InlineData(0f, 10f, false, -3f, 0f)]
    [InlineData(0f, 10f, true, 3.6f, 4f)]
    [InlineData(10f, 0f, false, 12f, 10f)] // bounds given the wrong way round still clamp
    [InlineData(0f, 10f, false, float.NaN, 5f)]
    [InlineData(0f, 10f, false, float.PositiveInfinity, 10f)]
    public void Values_from_code_are_clamped(float min, float max, bool whole, float set, float expected)
    {
        _slider.MinValue = min;
        _slider.MaxValue = max;
        _slider.WholeNumbers = whole;
        // A start value inside all the ranges: the NaN case expects it to survive, while infinity
        // is clamped to the upper bound.
        _slider.SetValueWithoutNotify(5f);
        _slider.Value = set;
        Assert.Equal(expected, _slider.Value, 3);
    }

    [Fact]
    public void Silent_sets_fire_nothing_and_a_shrinking_range_drags_the_value_along()
    {
        _slider.SetValueWithoutNotify(2f);
        Assert.Empty(_changes);
        // The new bound lies below the current 2, so the value drops to 1.5, and this change is
        // reported although the set before it was silent.
        _slider.MaxValue = 1.5f;
        Assert.Equal(new[] { 1.5f }, _changes);
    }

    [Fact]
    public void A_slider_that_is_not_interactable_ignores_the_pointer()
    {
        _slider.Interactable = false;
        // On a slider that listens, this point would give about 2.39, so a value still at 1 shows
        // the press was ignored.
        _rig.Press(new Vector2(280, 110));
        _rig.Release(new Vector2(280, 110));
        Assert.Equal(1f, _slider.Value);
        Assert.Empty(_changes);
    }

    [Fact]
    public void Arrow_keys_step_by_a_tenth_and_Home_End_jump()
    {
        // Keys go to the focused element. The range is 2 wide, so a step is 0.2: 1 to 1.2, then
        // back twice to 0.8.
        _slider.Focus();
        _rig.Tap(Key.Right);
        Assert.Equal(1.2f, _slider.Value, 3);
        _rig.Tap(Key.Left);
        _rig.Tap(Key.Left);
        Assert.Equal(0.8f, _slider.Value, 3);
        _rig.Tap(Key.End);
        Assert.Equal(2.5f, _slider.Value);
        _rig.Tap(Key.Home);
        Assert.Equal(0.5f, _slider.Value);
    }
}
