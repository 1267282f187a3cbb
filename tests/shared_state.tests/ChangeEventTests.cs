/*
 * Runs each multicast rule against an SO_Int and an ObservableList through one small adapter,
 * IChangeSource. Sources supplies the kind as a string and Make turns it into a fresh source, so
 * no handlers carry over between cases. A test subscribes Actions that write to a list or counter,
 * calls Change to cause a notice, and compares what was recorded. The last test uses HandlerCount
 * instead, because it checks subscriptions made from several threads.
 */
using Engine;
using Orvane.SO.Variables;

namespace SharedState.Tests;

/// <summary>
/// The multicast rules shared by a value's change event and a list's change event, run against both.
/// Handlers are wrapped from one Action each, so the wrappers compare equal exactly when the Actions are the same.
/// </summary>
public class ChangeEventTests : SharedStateTest
{
    /// <summary>
    /// Change has to cause one notice per call in every implementation, since the tests compare
    /// exact call sequences.
    /// </summary>
    public interface IChangeSource
    {
        void Subscribe(Action handler);
        void Unsubscribe(Action handler);
        void Change();
        int HandlerCount { get; }
    }

    private sealed class ValueSource : IChangeSource
    {
        private readonly SO_Int _asset = SharedAssets.Create<SO_Int>("source");
        public void Subscribe(Action handler) => _asset.OnValueChanged += new ValueChangeHandler(handler);
        public void Unsubscribe(Action handler) => _asset.OnValueChanged -= new ValueChangeHandler(handler);
        /// <summary>
        /// Incrementing makes each new value differ from the one before; assigning an equal value
        /// would announce nothing.
        /// </summary>
        public void Change() => _asset.Value++;
        public int HandlerCount => _asset.ValueChangedHandlerCount;
        public override string ToString() => "SO_Int";
    }

    private sealed class ListSource : IChangeSource
    {
        private readonly ObservableList<int> _list = new();
        public void Subscribe(Action handler) => _list.OnListChange += new ListChangeEvent(handler);
        public void Unsubscribe(Action handler) => _list.OnListChange -= new ListChangeEvent(handler);
        /// <summary>
        /// Adding the same 0 each time is enough, because the list announces the addition and not a
        /// difference in value.
        /// </summary>
        public void Change() => _list.Add(0);
        public int HandlerCount => _list.ListChangeHandlerCount;
        public override string ToString() => "ObservableList";
    }

    public static TheoryData<string> Sources() => new() { "value", "list" };

    /// <summary>
    /// Every kind other than "value" gives the list, so a new kind in Sources needs its own branch
    /// here.
    /// </summary>
    private static IChangeSource Make(string kind) => kind == "value" ? new ValueSource() : new ListSource();

    [Theory]
    [MemberData(nameof(Sources))]
    public void Handlers_run_in_subscription_order_and_twice_when_subscribed_twice(string kind)
    {
        var source = Make(kind);
        var calls = new List<string>();
        Action a = () => calls.Add("A"), b = () => calls.Add("B");
        source.Subscribe(a);
        source.Subscribe(b);
        source.Subscribe(a);
        source.Change();
        Assert.Equal(new[] { "A", "B", "A" }, calls);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Unsubscribe_removes_the_last_occurrence(string kind)
    {
        var source = Make(kind);
        var calls = new List<string>();
        Action a = () => calls.Add("A"), b = () => calls.Add("B");
        source.Subscribe(a);
        source.Subscribe(b);
        source.Subscribe(a);
        // The handlers are A, B, A at this point. Dropping the last A leaves A, B, whereas
        // dropping the first would leave B, A.
        source.Unsubscribe(a);
        source.Change();
        Assert.Equal(new[] { "A", "B" }, calls);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Unsubscribing_an_absent_handler_does_nothing(string kind)
    {
        var source = Make(kind);
        var counter = new Counter();
        Action a = counter.Hit;
        source.Subscribe(a);
        // This lambda was never subscribed, so the single hit below shows that the real handler
        // was not removed in its place.
        source.Unsubscribe(() => { });
        source.Change();
        Assert.Equal(1, counter.Calls);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Self_unsubscribe_during_a_notice_finishes_it_and_misses_the_next(string kind)
    {
        var source = Make(kind);
        var calls = new List<string>();
        // Declared before it is assigned so that the lambda can capture the variable and
        // unsubscribe itself.
        Action? a = null;
        a = () => { calls.Add("A"); source.Unsubscribe(a!); };
        Action b = () => calls.Add("B");
        source.Subscribe(a);
        source.Subscribe(b);

        source.Change();
        Assert.Equal(new[] { "A", "B" }, calls);
        // The list is not cleared between notices: the first gave A, B and the second adds only B.
        source.Change();
        Assert.Equal(new[] { "A", "B", "B" }, calls);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Removing_a_later_handler_during_a_notice_takes_effect_next_time(string kind)
    {
        var source = Make(kind);
        var calls = new List<string>();
        Action b = () => calls.Add("B");
        // B is removed before its turn comes, yet it still runs in this notice, because a notice
        // goes through the handlers it started with. Event assets behave differently: a callback
        // removed during a raise is skipped.
        Action a = () => { calls.Add("A"); source.Unsubscribe(b); };
        source.Subscribe(a);
        source.Subscribe(b);

        source.Change();
        Assert.Equal(new[] { "A", "B" }, calls);
        source.Change();
        Assert.Equal(new[] { "A", "B", "A" }, calls);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Handler_subscribed_during_a_notice_is_first_called_on_the_next(string kind)
    {
        var source = Make(kind);
        var calls = new List<string>();
        Action late = () => calls.Add("late");
        // The first handler runs in both notices, and the flag keeps it from subscribing the late
        // one a second time.
        bool added = false;
        Action a = () =>
        {
            calls.Add("A");
            if (!added) { added = true; source.Subscribe(late); }
        };
        source.Subscribe(a);

        source.Change();
        Assert.Equal(new[] { "A" }, calls);
        source.Change();
        Assert.Equal(new[] { "A", "A", "late" }, calls);
    }

    [Theory]
    [MemberData(nameof(Sources))]
    public void Concurrent_subscribers_lose_no_update(string kind)
    {
        var source = Make(kind);
        const int threads = 8, perThread = 400;
        // Holds every thread until all have built their handlers, so that the subscriptions really
        // overlap.
        using var start = new Barrier(threads);
        var workers = Enumerable.Range(0, threads).Select(_ => new Thread(() =>
        {
            // Each handler has its own Counter as target, so no two are equal and an unsubscribe
            // can only remove the one it names.
            var mine = Enumerable.Range(0, perThread).Select(_ => (Action)new Counter().Hit).ToArray();
            start.SignalAndWait();
            foreach (var h in mine) source.Subscribe(h);
            for (int i = 0; i < perThread; i += 2) source.Unsubscribe(mine[i]);
        })).ToList();
        workers.ForEach(t => t.Start());
        workers.ForEach(t => t.Join());
        // Each thread adds 400 handlers and removes every second one, leaving 200, so 8 threads
        // leave 1600. A lost add would lower the count and a lost removal would raise it.
        Assert.Equal(threads * perThread / 2, source.HandlerCount);
    }
}
