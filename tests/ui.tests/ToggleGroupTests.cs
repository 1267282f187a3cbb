/*
 * Checks that a toggle group keeps at most one toggle on, whether the change comes from a click,
 * from code, from a toggle joining or from the group's start. Each test begins with three toggles,
 * the first one on, and one frame already stepped. _events lists the reported changes in firing
 * order, so the tests check the order as well as the final States.
 */
using Engine;

namespace Ui.Tests;

public class ToggleGroupTests : IDisposable
{
    private readonly UiRig _rig = new();
    private readonly ToggleGroup _group;
    private readonly Toggle[] _toggles;
    private readonly List<string> _events = new();

    public ToggleGroupTests()
    {
        _group = _rig.Root.AddComponent<ToggleGroup>();
        _toggles = new Toggle[3];
        for (int i = 0; i < 3; i++)
        {
            // A for loop has one i for all its rounds, so a listener capturing it would later log
            // t3; k is a new variable in each round.
            int k = i;
            _toggles[i] = UiFactory.Toggle(_rig.Root, "t" + i, new Rect(50, 50 + 40 * i, 200, 30), "Option " + i, isOn: i == 0, group: _group);
            _toggles[i].OnValueChanged.AddListener(on => _events.Add($"t{k}:{on}"));
        }
        _rig.Step();
    }

    public void Dispose() => _rig.Dispose();

    private bool[] States => _toggles.Select(t => t.IsOn).ToArray();

    [Fact]
    public void Turning_one_on_turns_the_others_off_first()
    {
        // The old toggle reports off before the new one reports on, so the events never describe
        // two toggles on at once.
        _rig.Click(_toggles[2]);
        Assert.Equal(new[] { false, false, true }, States);
        Assert.Equal(new[] { "t0:False", "t2:True" }, _events);
    }

    [Theory]
    [InlineData(false, true, new string[0])]
    [InlineData(true, false, new[] { "t0:False" })]
    public void Clicking_the_toggle_that_is_on_depends_on_switch_off(bool allowSwitchOff, bool staysOn, string[] events)
    {
        // With switching off forbidden, the click on the active toggle is refused and reports
        // nothing; with it allowed, the group may end with none on.
        _group.AllowSwitchOff = allowSwitchOff;
        _rig.Click(_toggles[0]);
        Assert.Equal(staysOn, _toggles[0].IsOn);
        Assert.Equal(events, _events);
        Assert.True(_group.ActiveToggles().Count <= 1);
    }

    [Fact]
    public void Code_sets_follow_the_rules_and_the_silent_form_fires_nothing()
    {
        _toggles[0].IsOn = false; // the last one on, switching off not allowed: refused
        Assert.True(_toggles[0].IsOn);
        // The silent form still applies the group's rule: t0 goes off too, and neither toggle
        // reports it.
        _toggles[1].SetIsOnWithoutNotify(true);
        Assert.Equal(new[] { false, true, false }, States);
        _toggles[1].IsOn = true; // same state: nothing
        Assert.Empty(_events);
        // Turns off even the last toggle that is on, which the plain set above could not, and does
        // report it.
        _group.SetAllTogglesOff();
        Assert.Equal(new[] { "t1:False" }, _events);
    }

    [Fact]
    public void A_toggle_joining_while_on_turns_the_others_off()
    {
        // Created outside the group, so it can be on together with t0; the conflict is settled
        // when Group is set, in favour of the one joining.
        var extra = UiFactory.Toggle(_rig.Root, "t3", new Rect(50, 200, 200, 30), "Extra", isOn: true);
        extra.Group = _group;
        Assert.Equal(new[] { false, false, false }, States);
        Assert.True(extra.IsOn);
        Assert.Equal(new[] { "t0:False" }, _events);
        extra.SceneObject.Destroy();
        _rig.Step();
        Assert.DoesNotContain(extra, _group.Toggles);
    }

    [Fact]
    public void A_group_that_forbids_switching_off_turns_its_first_toggle_on_after_the_first_starts()
    {
        var group = UiFactory.Child(_rig.Root, "second", new Rect(400, 50, 200, 200)).AddComponent<ToggleGroup>();
        var a = UiFactory.Toggle(group.SceneObject, "a", new Rect(0, 0, 200, 30), "A", group: group);
        var b = UiFactory.Toggle(group.SceneObject, "b", new Rect(0, 40, 200, 30), "B", group: group);
        // Neither is on until a frame has run; the step then turns on a, the first one added.
        Assert.False(a.IsOn || b.IsOn);
        _rig.Step();
        Assert.True(a.IsOn);
        Assert.False(b.IsOn);
    }

    [Fact]
    public void A_lone_toggle_flips_on_click_and_on_Space_and_shows_its_check_mark()
    {
        var mark = UiFactory.Image(null, "mark", new Rect(0, 0, 10, 10), Color.Green);
        var lone = UiFactory.Toggle(_rig.Root, "lone", new Rect(400, 300, 200, 30), "Lone");
        // Assigning the graphic matches it to the toggle's state at once, without a frame, so the
        // mark is hidden here.
        lone.Graphic = mark;
        Assert.False(mark.Enabled);
        _rig.Click(lone);
        Assert.True(lone.IsOn);
        Assert.True(mark.Enabled);
        // Space reaches the toggle because the click before it left the focus there.
        _rig.Tap(Key.Space);
        Assert.False(lone.IsOn);
        Assert.False(mark.Enabled);
    }
}
