/*
 * Checks when Loom runs actions handed to the main thread, by stepping a headless host frame by
 * frame. Most tests queue actions made by Record, step the host and compare the list of names and
 * frame numbers, which proves order and timing together. Plain actions run in the next tick, in
 * queue order; delayed ones wait until game time reaches their due time and follow the plain ones
 * of that frame. Worker threads only queue: the actions themselves run inside Step, so the lists
 * they fill need no lock as long as the workers are joined before the lists are read.
 */
using Engine;

namespace Qelvo.Dispatcher.Tests;

/// <summary>Actions handed to the main thread: when they run, in which order, and from which threads.</summary>
public class MainThreadQueueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly List<string> _ran = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// The frame number is read when the action runs, not when it is queued: an action queued
    /// before the first step records 1.
    /// </summary>
    private Action Record(string name) => () => _ran.Add($"{name}@{Time.FrameCount}");

    [Fact]
    public void Queued_actions_run_in_queue_order_in_the_next_tick_and_actions_they_queue_one_frame_later()
    {
        Loom.QueueOnMainThread(Record("a"));
        Loom.QueueOnMainThread(() =>
        {
            // Runs the inner action directly, so b is noted in its own place, while b-child goes
            // through the queue and misses the batch already being run.
            Record("b")();
            Loom.QueueOnMainThread(Record("b-child"));
        });
        Loom.QueueOnMainThread(Record("c"));
        Assert.Empty(_ran);

        _host.Step();
        Assert.Equal(new[] { "a@1", "b@1", "c@1" }, _ran);

        _host.Step();
        Assert.Equal(new[] { "a@1", "b@1", "c@1", "b-child@2" }, _ran);

        _host.Step(3);
        Assert.Equal(4, _ran.Count);
    }

    [Fact]
    public void The_dispatcher_and_the_engine_share_one_queue_in_the_order_of_posting()
    {
        // Creates the dispatcher and spends frame 1 first, so the three posts that follow all run
        // in frame 2.
        Loom.Initialize();
        _host.Step();
        MainThread.Post(Record("engine 1"));
        Loom.QueueOnMainThread(Record("loom"));
        MainThread.Post(Record("engine 2"));

        _host.Step();
        Assert.Equal(new[] { "engine 1@2", "loom@2", "engine 2@2" }, _ran);
    }

    /// <summary>
    /// The due time is 0.5 s. Frames of 0.125 s reach it exactly in the fourth, which shows that
    /// equality is enough; frames of 0.2 s are at 0.4 after two and pass it in the third.
    /// </summary>
    [Theory]
    [InlineData(0.125f, 4)]
    [InlineData(0.2f, 3)]
    [InlineData(0.5f, 1)]
    [InlineData(2f, 1)]
    public void A_delayed_action_runs_in_the_first_tick_at_which_game_time_reached_its_due_time(float frameSeconds, int expectedFrame)
    {
        Loom.QueueOnMainThread(Record("late"), 0.5f);

        // Goes on to frame 6 although the action is due earlier, so that a second run would show
        // in the list.
        for (int frame = 1; frame <= 6; frame++)
        {
            _host.Step(frameSeconds);
            if (frame < expectedFrame)
                Assert.Empty(_ran);
        }

        Assert.Equal(new[] { $"late@{expectedFrame}" }, _ran);
    }

    [Fact]
    public void Delayed_actions_come_due_on_their_own_times_after_the_frame_s_plain_actions()
    {
        // Moves game time to 0.25 before queueing, so delays count from there: 0.5 is due at 0.75,
        // in frame 3, and 1.0 at 1.25, in frame 5. The negative delay runs with the plain actions,
        // in queue order.
        _host.Step(0.25f);
        Loom.QueueOnMainThread(Record("d1.0"), 1.0f);
        Loom.QueueOnMainThread(Record("d0.5"), 0.5f);
        Loom.QueueOnMainThread(Record("d0.5-second"), 0.5f);
        Loom.QueueOnMainThread(Record("now"));
        Loom.QueueOnMainThread(Record("past"), -3f);

        _host.Step(0.25f);
        Assert.Equal(new[] { "now@2", "past@2" }, _ran);

        _host.Step(0.25f);
        Assert.Equal(new[] { "now@2", "past@2", "d0.5@3", "d0.5-second@3" }, _ran);

        _host.Step(0.25f);
        Assert.Equal(4, _ran.Count);
        _host.Step(0.25f);
        Assert.Equal("d1.0@5", _ran[^1]);
    }

    /// <summary>
    /// Comparisons with NaN are false, so a plain test of game time against such a due time would
    /// hold the action back for good.
    /// </summary>
    [Fact]
    public void A_delay_that_is_no_number_runs_in_the_next_frame_instead_of_never()
    {
        Loom.QueueOnMainThread(Record("nan"), float.NaN);
        _host.Step();
        Assert.Equal(new[] { "nan@1" }, _ran);
    }

    [Fact]
    public void Actions_queued_from_worker_threads_run_on_the_main_thread_each_thread_s_in_its_order()
    {
        const int producers = 8;
        const int perProducer = 500;
        var seen = new List<(int Producer, int Seq, int Thread)>();
        // An empty action and one step make sure the dispatcher exists before the workers start.
        Loom.QueueOnMainThread(() => { });
        _host.Step();

        var threads = Enumerable.Range(0, producers).Select(p => new Thread(() =>
        {
            for (int i = 0; i < perProducer; i++)
            {
                // A for loop has one variable shared by its closures; without this copy an action
                // would record whatever value i had when it finally ran.
                int seq = i;
                Loom.QueueOnMainThread(() => seen.Add((p, seq, Environment.CurrentManagedThreadId)));
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => Assert.True(t.Join(TimeSpan.FromSeconds(60))));
        Assert.Empty(seen);

        _host.Step();

        Assert.Equal(producers * perProducer, seen.Count);
        Assert.All(seen, s => Assert.Equal(MainThread.Id, s.Thread));
        // Order is promised only within one producer; how the eight threads interleave is left
        // open.
        for (int p = 0; p < producers; p++)
            Assert.Equal(Enumerable.Range(0, perProducer), seen.Where(s => s.Producer == p).Select(s => s.Seq));
    }

    [Fact]
    public void An_action_queued_by_a_worker_before_any_dispatcher_exists_runs_on_the_main_thread()
    {
        // The test needs a start without a dispatcher, because the worker's actions must wait
        // until the main thread's first tick creates one.
        Assert.False(Loom.initialized);
        int ranOn = -1;
        float delayedAt = -1f;
        var worker = new Thread(() =>
        {
            Loom.QueueOnMainThread(() => ranOn = Environment.CurrentManagedThreadId);
            Loom.QueueOnMainThread(() => delayedAt = Time.GameTime, 0.25f);
        });
        worker.Start();
        Assert.True(worker.Join(TimeSpan.FromSeconds(60)));

        _host.Step(0.125f);
        Assert.Equal(MainThread.Id, ranOn);
        Assert.True(Loom.initialized);
        Assert.Equal("Loom", Loom.Current!.Name);

        _host.Step(3, 0.125f);
        // Due at 0.25, the second frame of 0.125 s. The recorded time shows this even though three
        // further frames were stepped.
        Assert.Equal(0.25f, delayedAt);
    }

    [Fact]
    public void A_failing_action_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var errors = new List<string>();
        LogMessageHandler onLog = (message, _, level) =>
        {
            if (level == LogLevel.Error)
                errors.Add(message);
        };
        // The log event is static, so the handler is removed in the finally block; otherwise it
        // would outlive the test.
        Log.MessageReceived += onLog;
        try
        {
            Loom.QueueOnMainThread(Record("before"));
            Loom.QueueOnMainThread(() => throw new InvalidOperationException("boom"));
            Loom.QueueOnMainThread(Record("after"));
            // The 0.01 s delays fall due within the first frame too, so failures are tried among
            // both plain and delayed actions; "boom" matches both messages.
            Loom.QueueOnMainThread(() => throw new InvalidOperationException("late boom"), 0.01f);
            Loom.QueueOnMainThread(Record("delayed"), 0.01f);

            _host.Step();
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }

        Assert.Equal(new[] { "before@1", "after@1", "delayed@1" }, _ran);
        Assert.Equal(2, errors.Count(e => e.Contains("boom", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_dispatcher_placed_in_the_scene_becomes_current_and_a_disabled_one_is_replaced_on_next_use()
    {
        var placed = new SceneObject("Placed").AddComponent<Loom>();
        Assert.True(Loom.initialized);
        Assert.Same(placed, Loom.Current);

        // This action belongs to the placed dispatcher and is dropped when that is disabled, so
        // only "kept" runs.
        Loom.QueueOnMainThread(Record("lost with the old dispatcher"));
        placed.Enabled = false;
        // Reading Current is what creates the replacement.
        var replacement = Loom.Current;
        Assert.NotNull(replacement);
        Assert.NotSame(placed, replacement);

        Loom.QueueOnMainThread(Record("kept"));
        _host.Step();
        Assert.Equal(new[] { "kept@1" }, _ran);
    }

    [Fact]
    public void What_a_worker_queued_before_a_scene_load_still_runs_after_it()
    {
        SceneRegistry.Register("Next", () => new SceneObject("next"));
        _host.Step();
        var loom = Loom.Current;
        var worker = new Thread(() =>
        {
            Loom.QueueOnMainThread(Record("now"));
            Loom.QueueOnMainThread(Record("later"), 0.1f);
        });
        worker.Start();
        // The worker must have queued both actions before the load is requested, so that one is
        // taken in the loading frame and the other is still waiting when the scene changes.
        worker.Join();
        SceneRegistry.Load("Next");
        // The load runs at the end of this frame, after the dispatcher's tick took "now".
        _host.Step();
        Assert.Equal("Next", _host.Scene.Name);
        // The dispatcher survives the load and carries the delayed action over, which then runs in
        // frame 3.
        Assert.True(loom!.IsAlive);

        _host.Step(0.2f);
        Assert.Equal(new[] { "now@2", "later@3" }, _ran);
        Assert.Same(loom, Loom.Current);
    }
}
