/*
 * Checks that listener components pass an event asset's raises on to their response while they are
 * active. A test creates an event through SharedAssets, builds a listener whose setup callback
 * assigns Event and hooks a recorder to Response, then raises the event and looks at what was
 * recorded. Several tests also read the event's eventListeners list directly, since a registration
 * left behind or doubled there would not show in the recorded values alone. The last test covers
 * the sending side, a component that raises its event on request.
 */
using Engine;
using Orvane.SO.Events;

namespace SharedState.Tests;

public class ListenerTests : SharedStateTest
{
    /// <summary>
    /// The setup callback adds to Response without assigning it first, so a built typed listener
    /// must already own a response object. Arguments land in seen in the order they are raised.
    /// </summary>
    private static OrvaneEventIntListener IntListener(OrvaneEventInt e, List<int> seen, string name = "listener") =>
        Build<OrvaneEventIntListener>(l =>
        {
            l.Event = e;
            l.Response.AddListener(seen.Add);
        }, name);

    [Fact]
    public void Typed_listener_answers_only_while_enabled()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var seen = new List<int>();
        var listener = IntListener(e, seen);

        e.Raise(1);
        listener.Enabled = false;
        e.Raise(2);
        listener.Enabled = true;
        e.Raise(3);
        // Deactivating the scene object has to silence the listener just as clearing Enabled does.
        // Values 2 and 4 are raised while it is off and are lost, not delivered later, which
        // leaves 1, 3, 5.
        listener.SceneObject.SetActive(false);
        e.Raise(4);
        listener.SceneObject.SetActive(true);
        e.Raise(5);

        Assert.Equal(new[] { 1, 3, 5 }, seen);
    }

    [Fact]
    public void Registered_callback_is_the_response_invoke()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var listener = IntListener(e, new List<int>());
        var registered = Assert.Single(e.eventListeners);
        // Delegates are equal when target and method match, so this new Action equals the
        // registered one only if the listener registered Response.Invoke itself. A wrapping lambda
        // would fail here, and the shared-response test below depends on the same equality.
        Assert.Equal(new Action<int>(listener.Response.Invoke), registered);
    }

    [Fact]
    public void Listeners_sharing_one_response_register_once()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var shared = new EventInt();
        var seen = new List<int>();
        shared.AddListener(seen.Add);
        // Both listeners offer an equal callback because they hold the same EventInt. The event
        // keeps one entry for it, so raising 7 gives one 7 and not two.
        Build<OrvaneEventIntListener>(l => { l.Event = e; l.Response = shared; }, "one");
        Build<OrvaneEventIntListener>(l => { l.Event = e; l.Response = shared; }, "two");

        Assert.Single(e.eventListeners);
        e.Raise(7);
        Assert.Equal(new[] { 7 }, seen);
    }

    [Fact]
    public void Destroyed_listener_unregisters()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var listener = IntListener(e, new List<int>());
        Objects.Destroy(listener.SceneObject);
        // The registration is checked only after a host step, so the test does not demand that
        // Destroy unregisters at once.
        Host.Step();
        Assert.Empty(e.eventListeners);
    }

    [Fact]
    public void Disable_takes_back_the_registration_even_after_the_event_field_changed()
    {
        var first = SharedAssets.Create<OrvaneEventInt>("first");
        var second = SharedAssets.Create<OrvaneEventInt>("second");
        var listener = IntListener(first, new List<int>());
        // The field is swapped while the callback sits in first. A disable that looked only at the
        // current field would search second and leave first holding the callback. The next enable
        // must then use the new field.
        listener.Event = second;
        listener.Enabled = false;
        Assert.Empty(first.eventListeners);
        listener.Enabled = true;
        Assert.Single(second.eventListeners);
    }

    [Fact]
    public void Every_typed_listener_forwards_its_argument()
    {
        // One list of boxed values serves four listeners, so a value that arrives twice, out of
        // order or with the wrong type breaks the final comparison.
        var results = new List<object?>();
        var b = SharedAssets.Create<OrvaneEventBoolean>("b");
        var f = SharedAssets.Create<OrvaneEventFloat>("f");
        var s = SharedAssets.Create<OrvaneEventString>("s");
        var v = SharedAssets.Create<OrvaneEventVector3>("v");
        Build<OrvaneEventBooleanListener>(l => { l.Event = b; l.Response.AddListener(x => results.Add(x)); });
        Build<OrvaneEventFloatListener>(l => { l.Event = f; l.Response.AddListener(x => results.Add(x)); });
        Build<OrvaneEventStringListener>(l => { l.Event = s; l.Response.AddListener(x => results.Add(x)); });
        Build<OrvaneEventVector3Listener>(l => { l.Event = v; l.Response.AddListener(x => results.Add(x)); });

        b.Raise(true);
        f.Raise(0.5f);
        s.Raise("x");
        v.Raise(new System.Numerics.Vector3(1, 2, 3));

        Assert.Equal(new object?[] { true, 0.5f, "x", new System.Numerics.Vector3(1, 2, 3) }, results);
    }

    [Fact]
    public void Parameterless_listener_answers_and_is_silent_without_an_event()
    {
        var e = SharedAssets.Create<OrvaneEvent>("ping");
        var counter = new Counter();
        var listener = Build<OrvaneEventListener>(l => { l.Event = e; l.Response!.AddListener(counter.Hit); });
        e.Raise();
        // Raising with a text still reaches a response that takes no argument, so the two raises
        // make two hits.
        e.Raise("text");
        Assert.Equal(2, counter.Calls);

        // The orphan shares the counter, so a count still at 2 proves that switching it off and on
        // neither fires its response nor logs an error.
        var orphan = Build<OrvaneEventListener>(l => l.Response!.AddListener(counter.Hit));
        orphan.Enabled = false;
        orphan.Enabled = true;
        Assert.Empty(Errors());
        Assert.Equal(2, counter.Calls);
        listener.Enabled = false;
        Assert.Empty(e.eventListeners);
    }

    [Fact]
    public void Typed_listener_without_an_event_warns_and_does_not_throw()
    {
        var listener = Build<OrvaneEventIntListener>(_ => { }, "lonely");
        listener.Enabled = false;
        Assert.Empty(Errors());
        // The warning must carry both the component type and the object name, so that the unwired
        // object can be found in a scene.
        Assert.Contains(Lines(LogLevel.Warning), w => w.Contains("OrvaneEventIntListener") && w.Contains("lonely"));
    }

    [Fact]
    public void On_event_raised_triggers_the_response_by_hand()
    {
        var seen = new List<int>();
        var listener = Build<OrvaneEventIntListener>(l => l.Response.AddListener(seen.Add));
        // No event is assigned here: OnEventRaised is called directly and hands its argument to
        // the response.
        listener.OnEventRaised(9);
        var counter = new Counter();
        var plain = Build<OrvaneEventListener>(l => l.Response!.AddListener(counter.Hit));
        plain.OnEventRaised();
        // With the response gone, a raise by hand must pass quietly, so the counter stays at 1.
        plain.Response = null;
        plain.OnEventRaised("x");
        Assert.Equal(new[] { 9 }, seen);
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void Raise_component_raises_its_event_when_set()
    {
        var e = SharedAssets.Create<OrvaneEvent>("ping");
        var counter = new Counter();
        e.RegisterListener(counter.Hit);
        var raiser = Build<RaiseOrvaneEvent>(r => r.g_OrvaneEvent = e);
        raiser.RaiseEvent();
        // Without an event RaiseEvent does nothing, so only the first call is counted.
        raiser.g_OrvaneEvent = null;
        raiser.RaiseEvent();
        Assert.Equal(1, counter.Calls);
    }
}
