/*
 * Exercises the components that tie a shared bool or integer to a scene object's visibility, to
 * one toggle, to a yes/no pair or to a group of toggles. A test creates a watched asset, builds
 * toggles under the canvas, attaches the driver with AddTo, and then changes one side and reads
 * the other. A Counter on the asset and lists filled by the toggles' listeners tell how often each
 * side spoke, which shows whether a change is echoed back. The order of subscribing and attaching
 * matters, because listeners added before the driver also hear its first synchronisation.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Tools;
using Orvane.SO.Variables;

namespace SharedState.Tests;

/// <summary>
/// The state-driven tools on real toggles and toggle groups under a canvas, clicked through the
/// UI's own pointer pass.
/// </summary>
public class ToolTests : SharedStateTest
{
    private readonly Canvas m_Canvas;

    /// <summary>
    /// The base constructor has run by now, so the host exists before the canvas is made.
    /// </summary>
    public ToolTests()
    {
        UiText.Measurer = UiText.Default;
        m_Canvas = UiFactory.Canvas();
    }

    private SceneObject Root => m_Canvas.SceneObject;

    /// <summary>
    /// Rows are 30 high and 40 apart, which leaves a gap of 10: row 0 covers y from 20 to 50 and
    /// row 1 starts at 60, so rows under one parent do not overlap and a click on a centre meets
    /// one toggle.
    /// </summary>
    private static Rect Row(int i) => new(20, 20 + 40 * i, 200, 30);

    /// <summary>Adds a component to an existing object as a loaded scene would: configured before it is created.</summary>
    private static T AddTo<T>(SceneObject o, Action<T> configure) where T : Component, new()
    {
        // While the object is inactive the new component is not yet activated, so configure can
        // fill its fields first. The object ends up active whatever it was before.
        o.SetActive(false);
        var c = o.AddComponent<T>();
        configure(c);
        o.SetActive(true);
        return c;
    }

    /// <summary>
    /// Plays a whole click at the element's centre, with a frame after each change of input so that
    /// move, press and release are seen one after the other. A rectangle at (20, 20) of 200 by 30
    /// is clicked at (120, 35).
    /// </summary>
    private void Click(UiElement e)
    {
        Host.Step(); // lays the UI out, so the rectangle is known
        var p = new Vector2(e.Rect.X + e.Rect.Width / 2, e.Rect.Y + e.Rect.Height / 2);
        Host.Input.MousePosition = p;
        Host.Step();
        Host.Input.PressMouse(MouseButton.Left);
        Host.Step();
        Host.Input.ReleaseMouse(MouseButton.Left);
        Host.Step();
    }

    /// <summary>
    /// Records just what the toggle raises after this call. Called before AddTo it includes the
    /// driver's start-up event; called after, it leaves that out.
    /// </summary>
    private static List<bool> Heard(Toggle t)
    {
        var heard = new List<bool>();
        t.OnValueChanged.AddListener(heard.Add);
        return heard;
    }

    /// <summary>
    /// The counter subscribes once the asset exists, so setting the initial value is not counted.
    /// It stays subscribed, which is why the handler count is 1, not 0, after a driver has been
    /// destroyed.
    /// </summary>
    private static (SO_Bool Bool, Counter Notices) WatchedBool(bool value)
    {
        var b = SharedAssets.Create<SO_Bool>("flag", a => a.InitialValue = value);
        var notices = new Counter();
        b.OnValueChanged += notices.Hit;
        return (b, notices);
    }

    // ---- BooleanDrivenSceneObject ----

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    [InlineData(true, false, true)]
    public void Scene_object_shows_the_bool_and_follows_it_while_hidden(bool reversed, bool value, bool shown)
    {
        var (flag, _) = WatchedBool(value);
        var driver = Build<BooleanDrivenSceneObject>(c => { c.m_Reversed = reversed; c.m_LinkedSO_Bool = flag; }, "panel");
        Host.Step();
        Assert.Equal(shown, driver.SceneObject.ActiveSelf);

        // Whichever state the object starts in, one of these two assignments is made while it is
        // hidden. Showing it again therefore proves that the subscription outlives deactivation.
        flag.Value = !value;
        Assert.Equal(!shown, driver.SceneObject.ActiveSelf);
        flag.Value = value;
        Assert.Equal(shown, driver.SceneObject.ActiveSelf);

        Objects.Destroy(driver.SceneObject);
        Host.Step();
        Assert.Equal(1, flag.ValueChangedHandlerCount); // the test's own counter
    }

    // ---- BooleanDrivenToggle ----

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(false, true, false)]
    [InlineData(true, false, false)]
    [InlineData(true, true, false)]
    [InlineData(false, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, false, true)]
    [InlineData(true, true, true)]
    public void Toggle_starts_at_the_shown_value_and_its_listeners_hear_it_once(bool toggleOn, bool value, bool reversed)
    {
        var (flag, notices) = WatchedBool(value);
        var toggle = UiFactory.Toggle(Root, "toggle", Row(0), "Sound", isOn: toggleOn);
        var heard = Heard(toggle);
        // A decoy on another object: the driver is handed this toggle, yet must end up with the
        // one on its own object.
        var other = new SceneObject("elsewhere").AddComponent<Toggle>();
        var driver = AddTo<BooleanDrivenToggle>(toggle.SceneObject, c => { c.m_Toggle = other; c.m_Reversed = reversed; c.m_Bool = flag; });

        // Reversing flips what is shown: true gives off when reversed, false gives on.
        var shown = value ^ reversed;
        Assert.Same(toggle, driver.m_Toggle);
        Assert.Equal(shown, toggle.IsOn);
        // One event is expected even when the toggle already stood at the right value, as with
        // off, false and not reversed. The bool gets no notice, so the first synchronisation runs
        // from the bool to the toggle.
        Assert.Equal(new[] { shown }, heard);
        Assert.Equal((value, 0), (flag.Value, notices.Calls));
    }

    [Fact]
    public void Clicking_a_reversed_toggle_on_assigns_false_once()
    {
        var (flag, notices) = WatchedBool(true);
        var toggle = UiFactory.Toggle(Root, "toggle", Row(0), "Mute");
        AddTo<BooleanDrivenToggle>(toggle.SceneObject, c => { c.m_Reversed = true; c.m_Bool = flag; });
        // Subscribed after the driver, so the start-up event is left out and the click is all that
        // is heard.
        var heard = Heard(toggle);
        Assert.False(toggle.IsOn);

        Click(toggle);

        Assert.True(toggle.IsOn);
        Assert.False(flag.Value);
        // Turning the reversed toggle on assigns false, which is one notice. The bool's change
        // comes back to a toggle that already shows it, so the toggle raises nothing more.
        Assert.Equal(1, notices.Calls);
        Assert.Equal(new[] { true }, heard);
    }

    [Fact]
    public void Assigning_the_bool_moves_the_toggle_without_an_echo()
    {
        var (flag, notices) = WatchedBool(false);
        var toggle = UiFactory.Toggle(Root, "toggle", Row(0), "Sound");
        AddTo<BooleanDrivenToggle>(toggle.SceneObject, c => c.m_Bool = flag);
        var heard = Heard(toggle);

        flag.Value = true;
        flag.Switch();

        Assert.False(toggle.IsOn);
        Assert.Equal(new[] { true, false }, heard);
        // Two assignments, false to true and back, give two notices and two toggle events; the
        // toggle's own events lead to no further notice.
        Assert.Equal(2, notices.Calls);
    }

    [Fact]
    public void A_destroyed_toggle_binding_lets_go_of_both_sides()
    {
        var (flag, _) = WatchedBool(false);
        var toggle = UiFactory.Toggle(Root, "toggle", Row(0), "Sound");
        var driver = AddTo<BooleanDrivenToggle>(toggle.SceneObject, c => c.m_Bool = flag);
        // Taken while the driver is still attached, so exactly one listener fewer is expected
        // after it is gone.
        var listeners = toggle.OnValueChanged.ListenerCount;

        // Destroys the component and not its object, so the toggle can still be clicked on while
        // the bool stays false.
        Objects.Destroy(driver);
        Host.Step();
        Click(toggle);
        Assert.True(toggle.IsOn);
        Assert.False(flag.Value);
        Assert.Equal(1, flag.ValueChangedHandlerCount); // the test's own counter
        Assert.Equal(listeners - 1, toggle.OnValueChanged.ListenerCount);
    }

    // ---- BooleanDrivenToggleGroup ----

    private (BooleanDrivenToggleGroup Driver, Toggle True, Toggle False) Pair(SO_Bool flag, bool trueOn, bool falseOn, bool grouped, List<bool>? heardTrue = null)
    {
        var holder = UiFactory.Child(Root, "yes/no", new Rect(0, 0, 300, 100));
        var group = grouped ? holder.AddComponent<ToggleGroup>() : null;
        var yes = UiFactory.Toggle(holder, "yes", Row(0), "Yes", isOn: trueOn, group: group);
        // If both are asked to be on in a group, this one starts off instead; without a group both
        // may start on.
        var no = UiFactory.Toggle(holder, "no", Row(1), "No", isOn: falseOn && !(grouped && trueOn), group: group);
        // Added before the driver is attached, so the list includes what the driver does to the
        // toggle at its start.
        if (heardTrue != null) yes.OnValueChanged.AddListener(heardTrue.Add);
        var driver = AddTo<BooleanDrivenToggleGroup>(holder, c => { c.m_ToggleTrue = yes; c.m_ToggleFalse = no; c.g_Bool = flag; });
        return (driver, yes, no);
    }

    /// <summary>
    /// The rows cover toggles that agree with the bool, contradict it, are both on or both off.
    /// Each must end with the yes toggle equal to the bool and the no toggle opposite, without a
    /// notice from the bool.
    /// </summary>
    [Theory]
    [InlineData(true, false, true, true)]
    [InlineData(true, false, true, false)]
    [InlineData(true, true, false, true)]
    [InlineData(false, true, false, true)]
    [InlineData(false, true, true, false)]
    [InlineData(false, false, false, false)]
    [InlineData(false, false, true, true)]
    public void Toggle_pair_starts_from_the_bool(bool value, bool trueOn, bool falseOn, bool grouped)
    {
        var (flag, notices) = WatchedBool(value);
        var heardTrue = new List<bool>();
        var (driver, yes, no) = Pair(flag, trueOn, falseOn, grouped, heardTrue);
        Host.Step();

        Assert.Equal((value, !value), (yes.IsOn, no.IsOn));
        Assert.Equal((value, 0), (flag.Value, notices.Calls));
        // The holder is the toggles' parent, so the driver is expected to find the group on its
        // own object, or to hold null when there is none.
        Assert.Equal(grouped ? yes.SceneObject.Parent!.GetComponent<ToggleGroup>() : null, driver.m_ToggleGroup);
        // Once in every case: where a group refuses to switch the true toggle off, turning the
        // false one on does it, and that is what its listeners hear.
        Assert.Equal(new[] { value }, heardTrue);
    }

    [Fact]
    public void Clicking_the_pair_assigns_the_bool_and_code_moves_the_pair()
    {
        var (flag, notices) = WatchedBool(true);
        var (_, yes, no) = Pair(flag, trueOn: true, falseOn: false, grouped: true);
        Host.Step();

        Click(no);
        Assert.Equal((false, false, true), (flag.Value, yes.IsOn, no.IsOn));
        Click(yes);
        Assert.Equal((true, true, false), (flag.Value, yes.IsOn, no.IsOn));
        // Each click changes both toggles, one on and the other off, yet gives a single notice.
        Assert.Equal(2, notices.Calls);

        flag.Value = false;
        Assert.Equal((false, true), (yes.IsOn, no.IsOn));
        Assert.Equal(3, notices.Calls);
    }

    [Fact]
    public void Ungrouped_pair_follows_each_toggle_on_its_own()
    {
        var (flag, _) = WatchedBool(false);
        var (driver, yes, no) = Pair(flag, trueOn: false, falseOn: true, grouped: false);

        Click(yes); // true toggle on: true, and the bool moves the false toggle off
        Assert.Equal((true, true, false), (flag.Value, yes.IsOn, no.IsOn));
        Click(no); // false toggle on: false
        Assert.Equal((false, false, true), (flag.Value, yes.IsOn, no.IsOn));

        // With the driver gone, clicking the yes toggle must leave the bool at false.
        Objects.Destroy(driver);
        Host.Step();
        Click(yes);
        Assert.False(flag.Value);
        Assert.Equal(1, flag.ValueChangedHandlerCount); // the test's own counter
    }

    // ---- IntDrivenToggleGroup ----

    private (IntDrivenToggleGroup Driver, Toggle[] Toggles) IntGroup(SO_Int index, bool withInactiveChild = false)
    {
        var holder = UiFactory.Child(Root, "choices", new Rect(0, 0, 300, 300));
        // Set to true on purpose, so that a test can see the driver turn it off.
        holder.AddComponent<ToggleGroup>().AllowSwitchOff = true;
        var toggles = new List<Toggle>();
        toggles.Add(UiFactory.Toggle(holder, "first", Row(0), "First"));
        // Left out of the returned array: it sits between the first and second toggles but must
        // not take up an index.
        if (withInactiveChild) UiFactory.Toggle(holder, "hidden", Row(1), "Hidden").SceneObject.SetActive(false);
        // One toggle lies a level deeper, so index 1 goes to a grandchild. Indices follow a walk
        // through the hierarchy, not a list of direct children.
        var nest = UiFactory.Child(holder, "nest", new Rect(0, 80, 300, 100));
        toggles.Add(UiFactory.Toggle(nest, "second", Row(0), "Second"));
        toggles.Add(UiFactory.Toggle(holder, "third", Row(4), "Third"));
        var driver = AddTo<IntDrivenToggleGroup>(holder, c => c.g_Int = index);
        return (driver, toggles.ToArray());
    }

    private static (SO_Int Int, Counter Notices) WatchedInt(int value)
    {
        var i = SharedAssets.Create<SO_Int>("index", a => a.InitialValue = value);
        var notices = new Counter();
        i.OnValueChanged += notices.Hit;
        return (i, notices);
    }

    private static bool[] States(Toggle[] toggles) => toggles.Select(t => t.IsOn).ToArray();

    [Fact]
    public void Int_group_takes_the_active_toggles_below_it_in_hierarchy_order()
    {
        var (index, notices) = WatchedInt(1);
        var (driver, toggles) = IntGroup(index, withInactiveChild: true);
        Host.Step();

        Assert.Equal(toggles, driver.m_Toggles);
        Assert.False(driver.m_ToggleGroup!.AllowSwitchOff);
        // The toggles were created without a group, so it is the driver that put them into its
        // own.
        Assert.All(toggles, t => Assert.Same(driver.m_ToggleGroup, t.Group));
        Assert.Equal(new[] { false, true, false }, States(toggles));
        Assert.Equal(0, notices.Calls);
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(2, 0)]
    [InlineData(1, 1)]
    public void Clicking_a_toggle_selects_its_index(int start, int clicked)
    {
        var (index, notices) = WatchedInt(start);
        var (_, toggles) = IntGroup(index);
        Host.Step();

        Click(toggles[clicked]);

        Assert.Equal(clicked, index.Value);
        // Clicking the toggle that is already on, as in the row (1, 1), leaves it on and the index
        // unchanged, so no notice follows. In the other rows one toggle goes off and another on,
        // which still gives one notice.
        Assert.Equal(start == clicked ? 0 : 1, notices.Calls);
        Assert.Equal(Enumerable.Range(0, 3).Select(i => i == clicked).ToArray(), States(toggles));
    }

    [Fact]
    public void Assigning_the_index_from_code_turns_that_toggle_on_and_assigns_nothing_back()
    {
        var (index, notices) = WatchedInt(0);
        var (_, toggles) = IntGroup(index);
        Host.Step();
        // Listening starts after the first frame, so the lists hold only the effect of the
        // assignment below.
        var heard = toggles.Select(Heard).ToArray();

        index.Value = 2;

        Assert.Equal(new[] { false, false, true }, States(toggles));
        Assert.Equal(1, notices.Calls);
        Assert.Equal(new[] { false }, heard[0]);
        Assert.Equal(new[] { true }, heard[2]);
    }

    [Theory]
    [InlineData(3)]
    [InlineData(-1)]
    public void An_index_without_a_toggle_is_reported_and_changes_nothing(int outOfRange)
    {
        var (index, _) = WatchedInt(1);
        var (_, toggles) = IntGroup(index);
        Host.Step();

        // Three toggles make 0 to 2 valid; 3 is the first index past the end and -1 the first
        // below. The toggles keep their states and a warning names the index, and the click
        // afterwards shows that the group still works.
        index.Value = outOfRange;

        Assert.Equal(new[] { false, true, false }, States(toggles));
        Assert.Contains(Lines(LogLevel.Warning), w => w.Contains("index " + outOfRange));
        Click(toggles[0]);
        Assert.Equal(0, index.Value);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Destroyed_int_group_lets_go_of_toggles_and_integer()
    {
        var (index, _) = WatchedInt(0);
        var (driver, toggles) = IntGroup(index);
        Host.Step();
        toggles[2].SceneObject.SetActive(false); // inactive by then, still let go of

        Objects.Destroy(driver);
        Host.Step();

        Assert.Equal(1, index.ValueChangedHandlerCount); // the test's own counter
        toggles[2].SceneObject.SetActive(true);
        Click(toggles[1]);
        Assert.Equal(0, index.Value);
        // The test added no listeners of its own to these toggles, so zero means the driver
        // removed its own, also from the toggle that was inactive at the time.
        Assert.All(toggles, t => Assert.Equal(0, t.OnValueChanged.ListenerCount));
    }
}
