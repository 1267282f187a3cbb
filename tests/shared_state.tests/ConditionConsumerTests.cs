/*
 * Tests the components that act on a condition: they switch a collider or a scene object, answer
 * or raise an event, or set a tag. A test makes a flag asset, wraps it in a check with the
 * builders of ConditionTest, and attaches the component with its fields already set. Host.Step
 * then lets the component apply its starting state. After that, assigning the flag reaches the
 * component at once through the condition's change event, with no step in between.
 */
using Engine;
using Orvane.SO.Conditions;
using Orvane.SO.Events;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class ConditionConsumerTests : ConditionTest
{
    [Fact]
    public void Collider_follows_the_condition_and_replaces_a_configured_one()
    {
        var flag = Bool("flag");
        var condition = BoolCheck(flag);
        var elsewhere = new SceneObject("elsewhere").AddComponent<BoxCollider>();
        var o = new SceneObject("door");
        // The object stays inactive while its parts are added, so the driver is first switched on
        // with its fields already set.
        o.SetActive(false);
        var own = o.AddComponent<BoxCollider>();
        var driver = o.AddComponent<ConditionDrivenCollider>();
        driver.m_Condition = condition;
        // A collider on another object is configured on purpose: the driver must swap it for the
        // one on its own object and leave this one enabled.
        driver.m_Collider = elsewhere;
        o.SetActive(true);
        Host.Step();

        Assert.Same(own, driver.m_Collider);
        Assert.Equal((false, true), (own.Enabled, elsewhere.Enabled));
        flag.Value = true;
        Assert.True(own.Enabled);

        Objects.Destroy(driver);
        Host.Step();
        Assert.Equal(0, condition.ValueChangedHandlerCount);
        // With the driver's handler gone from the condition, the flag no longer reaches the
        // collider, which keeps its last state.
        flag.Value = false;
        Assert.True(own.Enabled);
    }

    [Fact]
    public void Scene_object_hides_itself_keeps_listening_and_applies_again_a_second_later()
    {
        var flag = Bool("flag");
        var condition = BoolCheck(flag);
        var driver = Build<ConditionDrivenSceneObject>(c => c.m_Operator = condition, "panel");
        var panel = driver.SceneObject;
        Host.Step();
        Assert.False(panel.ActiveSelf);

        flag.Value = true; // heard while inactive
        Assert.True(panel.ActiveSelf);

        panel.SetActive(false); // by hand: only the delayed call puts it back
        // Setting the object inactive by hand changes no condition, so no notice corrects it.
        // After 0.5 s the delayed call is not yet due, and after 0.5 + 0.6 = 1.1 s it has run.
        Host.Step(0.5f);
        Assert.False(panel.ActiveSelf);
        Host.Step(0.6f);
        Assert.True(panel.ActiveSelf);

        Objects.Destroy(panel);
        Host.Step();
        Assert.Equal(0, condition.ValueChangedHandlerCount);
    }

    /// <summary>
    /// Each array gives the flag's value at successive raises. In "once, inverse" the two true
    /// values fail, the first false is answered, and the second false is ignored because the
    /// listener has already answered, which gives 1.
    /// </summary>
    public static TheoryData<string, bool, bool, bool[], int> ConditionalRaises() => new()
    {
        // condition result at each raise -> answers
        { "plain", false, false, new[] { false, true, true, false }, 2 },
        { "once", true, false, new[] { false, false, true, true }, 1 },
        { "inverse", false, true, new[] { false, true, false }, 2 },
        { "once, inverse", true, true, new[] { true, true, false, false }, 1 },
        { "once, never passing", true, false, new[] { false, false }, 0 },
    };

    [Theory]
    [MemberData(nameof(ConditionalRaises))]
    public void Conditional_listener_answers_raises_that_pass(string label, bool once, bool inverse, bool[] results, int answers)
    {
        var e = SharedAssets.Create<OrvaneEvent>("ping");
        var flag = Bool("flag");
        var counter = new Counter();
        var listener = Build<OrvaneEventConditionalListener>(l =>
        {
            l.Event = e;
            l.m_Condition = BoolCheck(flag);
            l.m_RaiseOnce = once;
            l.m_InverseCondition = inverse;
            l.Response!.AddListener(counter.Hit);
        });
        foreach (var r in results)
        {
            // Setting the flag alone triggers no answer; only the raise does. In "plain" the flag
            // turns true once but stays true for two raises, so two answers are expected.
            flag.Value = r;
            e.Raise();
        }
        Assert.True(answers == counter.Calls, $"{label}: {counter.Calls} answers");
        // The mark is expected after any answer, also in the rows that do not limit the listener
        // to one.
        Assert.Equal(answers > 0, listener.m_WasRaised);
    }

    [Fact]
    public void Conditional_listener_is_registered_exactly_while_enabled()
    {
        var e = SharedAssets.Create<OrvaneEvent>("ping");
        var counter = new Counter();
        var listener = Build<OrvaneEventConditionalListener>(l =>
        {
            l.Event = e;
            l.m_Condition = Constant(true);
            l.Response!.AddListener(counter.Hit);
        });
        // Delegates are equal when target and method match, so a newly made Action can be compared
        // with the registered one. The Action type selects the overload without parameters.
        Assert.Equal(new Action(listener.OnEventRaised), Assert.Single(e.eventListeners));

        listener.Enabled = false;
        e.Raise();
        Assert.Empty(e.eventListeners);
        listener.Enabled = true;
        e.Raise();
        Assert.Equal(1, counter.Calls);

        // Called directly, the overload with a text answers as well, bringing the count to 2. With
        // no condition set, the next call neither answers nor logs an error.
        listener.OnEventRaised("by hand");
        listener.m_Condition = null;
        listener.OnEventRaised();
        Assert.Equal(2, counter.Calls);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Event_on_condition_is_raised_on_each_change_to_true_only()
    {
        var flag = Bool("flag", initial: true);
        var e = SharedAssets.Create<OrvaneEvent>("reached");
        var counter = new Counter();
        e.RegisterListener(counter.Hit);
        var raiser = Build<RaiseOrvaneEventOnCondition>(r => { r.m_EventToRaise = e; r.m_Condition = BoolCheck(flag); });
        Host.Step();
        Assert.Equal(0, counter.Calls); // true at start, but nothing raised

        // Going to false raises nothing and each return to true raises once, so these four
        // assignments give 2.
        flag.Value = false;
        flag.Value = true;
        flag.Value = false;
        flag.Value = true;
        Assert.Equal(2, counter.Calls);

        Objects.Destroy(raiser);
        Host.Step();
        flag.Value = false;
        flag.Value = true;
        Assert.Equal(2, counter.Calls);
    }

    [Theory]
    [InlineData(false, "Untagged")]
    [InlineData(true, "Player")]
    public void Tag_is_applied_at_start_and_follows_the_condition(bool start, string tagAtStart)
    {
        var flag = Bool("flag", initial: start);
        var tagger = Build<TagOnCondition>(t => { t.m_TagName = "Player"; t.m_Condition = BoolCheck(flag); }, "hero");
        // A tag that neither outcome uses shows that the step really writes one, even when the
        // result is the default "Untagged".
        tagger.SceneObject.Tag = "Something";
        Host.Step();
        Assert.Equal(tagAtStart, tagger.SceneObject.Tag);

        flag.Value = !start;
        Assert.Equal(start ? "Untagged" : "Player", tagger.SceneObject.Tag);
    }

    /// <summary>
    /// The rows hold functions so that each component is built inside its own test and not while
    /// the data is being listed.
    /// </summary>
    public static TheoryData<string, Func<Component>> WithoutCondition() => new()
    {
        { "collider", () => Build<ConditionDrivenCollider>(_ => { }) },
        { "scene object", () => Build<ConditionDrivenSceneObject>(_ => { }) },
        { "event on condition", () => Build<RaiseOrvaneEventOnCondition>(_ => { }) },
        { "tag", () => Build<TagOnCondition>(_ => { }) },
    };

    [Theory]
    [MemberData(nameof(WithoutCondition))]
    public void Consumers_without_a_condition_warn_and_leave_their_object_alone(string label, Func<Component> build)
    {
        var c = build();
        Host.Step(2, 1f);
        Assert.True(c.SceneObject.ActiveSelf, label);
        Assert.Equal("Untagged", c.SceneObject.Tag);
        // One warning in total, so a component must not repeat it on later steps.
        Assert.Single(Lines(LogLevel.Warning));
        Assert.Empty(Errors());
    }
}
