/*
 * Tests event assets: how callbacks are registered, the order in which Raise calls them, and the
 * trace line it writes. A raise walks the listener list from the last entry to the first and looks
 * at the live list, so several tests change that list from inside a callback. An exception thrown
 * by a callback is logged and not passed on, which is why those tests may also have to read
 * Errors. Trace tests first add a trace manager and switch on the event's class by name, then
 * raise and read the line.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Events;

namespace SharedState.Tests;

public class EventTests : SharedStateTest
{
    /// <summary>
    /// Methods are used here because naming cb.A twice gives two equal delegates, while two
    /// separately written lambdas would differ. Each instance keeps its own list of calls.
    /// </summary>
    private sealed class Callbacks
    {
        public readonly List<string> Calls = new();
        public void A(int v) => Calls.Add("A" + v);
        public void B(int v) => Calls.Add("B" + v);
        public void C(int v) => Calls.Add("C" + v);
    }

    [Fact]
    public void Raise_calls_from_last_registered_to_first_with_the_value()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var cb = new Callbacks();
        e.RegisterListener(cb.A);
        e.RegisterListener(cb.B);
        e.RegisterListener(cb.C);
        e.Raise(5);
        Assert.Equal(new[] { "C5", "B5", "A5" }, cb.Calls);
    }

    [Fact]
    public void Registering_twice_keeps_one_and_unregistering_a_stranger_does_nothing()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var cb = new Callbacks();
        e.RegisterListener(cb.A);
        e.RegisterListener(cb.A);
        e.RegisterListener(new Callbacks().A); // same operation, other target: a different callback
        // The two entries are cb.A, kept once, and the A of the other instance.
        Assert.Equal(2, e.eventListeners.Count);

        e.UnregisterListener(cb.B);
        Assert.Equal(2, e.eventListeners.Count);
        e.UnregisterListener(cb.A);
        e.Raise(1);
        // One removal is enough because the duplicate was never stored. The other instance's A
        // still runs, but it writes to its own list.
        Assert.Empty(cb.Calls);
    }

    [Fact]
    public void Unregister_all_empties_the_list()
    {
        var e = SharedAssets.Create<OrvaneEvent>("ping");
        var counter = new Counter();
        e.RegisterListener(counter.Hit);
        // Adds 10 where Hit adds 1, so a wrong total would show which callback survived.
        e.RegisterListener(() => counter.Calls += 10);
        e.UnregisterAllListeners();
        e.Raise();
        Assert.Empty(e.eventListeners);
        Assert.Equal(0, counter.Calls);
    }

    [Fact]
    public void Raise_is_traced_with_name_and_value_even_outside_a_run()
    {
        var manager = AddTraceManager();
        SwitchTrace("OrvaneEventInt", true);
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        // Tracing must not depend on the run state, so the line is still expected with play
        // switched off.
        Application.IsPlaying = false;
        e.Raise(5);
        var line = Assert.Single(TraceLines());
        // The number in brackets is the managed thread that called Raise, here the test's own
        // thread.
        Assert.Equal($"<color=cyan>[TraceLogger] OrvaneEventInt ({Environment.CurrentManagedThreadId}) -> </color>Raise event for score, value : 5", line);
        Assert.Contains("OrvaneEventInt", manager.SpeakingClasses);
    }

    /// <summary>
    /// An event without a type writes nothing after the colon, even when a text is passed to Raise.
    /// </summary>
    public static TheoryData<string, Action<SharedAsset>, string> RaiseTexts() => new()
    {
        { "OrvaneEvent", a => ((OrvaneEvent)a).Raise(), "Raise event for e, value : " },
        { "OrvaneEvent", a => ((OrvaneEvent)a).Raise("ignored"), "Raise event for e, value : " },
        { "OrvaneEventFloat", a => ((OrvaneEventFloat)a).Raise(0.25f), "Raise event for e, value : 0.25" },
        { "OrvaneEventBoolean", a => ((OrvaneEventBoolean)a).Raise(false), "Raise event for e, value : False" },
        { "OrvaneEventString", a => ((OrvaneEventString)a).Raise("hi"), "Raise event for e, value : hi" },
        { "OrvaneEventVector3", a => ((OrvaneEventVector3)a).Raise(new Vector3(1.5f, 0, -2)), "Raise event for e, value : <1.5, 0, -2>" },
    };

    [Theory]
    [MemberData(nameof(RaiseTexts))]
    public void Raise_text_of_each_event(string eventType, Action<SharedAsset> raise, string expected)
    {
        AddTraceManager();
        SwitchTrace(eventType, true);
        // Any name not listed gives the vector event, so a row for a new type needs its own arm;
        // otherwise the cast in its raise function fails.
        SharedAsset asset = eventType switch
        {
            "OrvaneEvent" => SharedAssets.Create<OrvaneEvent>("e"),
            "OrvaneEventFloat" => SharedAssets.Create<OrvaneEventFloat>("e"),
            "OrvaneEventBoolean" => SharedAssets.Create<OrvaneEventBoolean>("e"),
            "OrvaneEventString" => SharedAssets.Create<OrvaneEventString>("e"),
            _ => SharedAssets.Create<OrvaneEventVector3>("e"),
        };
        raise(asset);
        var line = Assert.Single(TraceLines());
        // Compares only the end of the line, since the prefix holds a thread number that varies.
        Assert.EndsWith("-> </color>" + expected, line);
    }

    [Fact]
    public void Typed_events_pass_their_argument()
    {
        var f = SharedAssets.Create<OrvaneEventFloat>("f");
        var s = SharedAssets.Create<OrvaneEventString>("s");
        var v = SharedAssets.Create<OrvaneEventVector3>("v");
        var b = SharedAssets.Create<OrvaneEventBoolean>("b");
        var seen = new List<object?>();
        f.RegisterListener(x => seen.Add(x));
        s.RegisterListener(x => seen.Add(x));
        v.RegisterListener(x => seen.Add(x));
        b.RegisterListener(x => seen.Add(x));
        f.Raise(1.5f);
        // A null text is a valid argument and must reach the callback as null.
        s.Raise(null);
        v.Raise(Vector3.UnitY);
        b.Raise(true);
        Assert.Equal(new object?[] { 1.5f, null, Vector3.UnitY, true }, seen);
    }

    [Fact]
    public void Callback_unregistering_itself_mid_raise_leaves_the_walk_intact()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var calls = new List<string>();
        Action<int> a = _ => calls.Add("A"), b = _ => calls.Add("B");
        Action<int>? c = null;
        // C is at index 2 and is called first. Removing it leaves B and A at 1 and 0, the places
        // the downward walk visits next, so neither is skipped or called twice.
        c = _ => { calls.Add("C"); e.UnregisterListener(c!); };
        e.RegisterListener(a);
        e.RegisterListener(b);
        e.RegisterListener(c);

        e.Raise(0);
        Assert.Equal(new[] { "C", "B", "A" }, calls);
        calls.Clear();
        e.Raise(0);
        Assert.Equal(new[] { "B", "A" }, calls);
    }

    [Fact]
    public void First_registered_unregistering_itself_as_the_last_called_is_fine()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var calls = new List<string>();
        Action<int>? a = null;
        // A sits at index 0 and is called last, so its removal leaves nothing more to visit. The
        // first raise gives B, A and the second only B.
        a = _ => { calls.Add("A"); e.UnregisterListener(a!); };
        e.RegisterListener(a);
        e.RegisterListener(_ => calls.Add("B"));
        e.Raise(0);
        e.Raise(0);
        Assert.Equal(new[] { "B", "A", "B" }, calls);
    }

    [Fact]
    public void Callback_registered_mid_raise_waits_for_the_next_raise()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var calls = new List<string>();
        Action<int> late = _ => calls.Add("late");
        // The new callback goes to the end of the list, behind the point where the walk began, so
        // this raise misses it and the next one calls it first. The second attempt to register it
        // adds nothing.
        e.RegisterListener(_ => { calls.Add("A"); e.RegisterListener(late); });
        e.Raise(0);
        Assert.Equal(new[] { "A" }, calls);
        e.Raise(0);
        Assert.Equal(new[] { "A", "late", "A" }, calls);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Callback_removing_others_mid_raise_does_not_break_the_raise(bool removeSelfToo)
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var calls = new List<string>();
        Action<int> a = _ => calls.Add("A"), b = _ => calls.Add("B");
        Action<int>? c = null;
        // C is called first and removes the entries still to be visited. The list shrinks from 3
        // to 1, or to 0 when C removes itself too, so an index taken before the call may lie past
        // the end.
        c = _ =>
        {
            calls.Add("C");
            e.UnregisterListener(a);
            e.UnregisterListener(b);
            if (removeSelfToo) e.UnregisterListener(c!);
        };
        e.RegisterListener(a);
        e.RegisterListener(b);
        e.RegisterListener(c);

        e.Raise(0);
        // A bad index could show up only in the log, so an empty log is checked as well as the
        // calls.
        Assert.Empty(Errors());
        // A removed callback is not called even in the raise already under way, unlike a handler
        // removed during a change notice.
        Assert.DoesNotContain("A", calls);
        Assert.DoesNotContain("B", calls);
        calls.Clear();
        e.Raise(0);
        Assert.Equal(removeSelfToo ? new string[0] : new[] { "C" }, calls);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_the_rest_still_run()
    {
        var e = SharedAssets.Create<OrvaneEventInt>("score");
        var cb = new Callbacks();
        e.RegisterListener(cb.A);
        // Registered last and so called first: A2 can only appear if the raise goes on after the
        // exception.
        e.RegisterListener(_ => throw new InvalidOperationException("boom"));
        e.Raise(2);
        Assert.Equal(new[] { "A2" }, cb.Calls);
        Assert.Contains(Errors(), x => x.Contains("boom"));
    }
}
