using Engine;

namespace Qelvo;

/// <summary>
/// Process-wide bridge between worker threads and the main thread: workers queue actions that
/// must touch scene objects, main-thread code runs work on pooled threads under a global limit.
/// </summary>
public sealed class Loom : Component, IMainThreadActionOwner
{
    // Read by workers in QueueOnMainThread; written on the main thread.
    private static volatile Loom? _current;
    private static int _numThreads;
    private static int _processorCount;
    private static readonly object OrphanGate = new();
    // Owns the actions queued from a worker before any dispatcher existed; the next one created takes them.
    private static readonly object Orphans = new();
    private static bool _creationPosted;

    public readonly struct DelayedQueueItem
    {
        public DelayedQueueItem(float time, Action action)
        {
            this.time = time;
            this.action = action;
        }

        public readonly float time;
        public readonly Action action;
    }

    static Loom()
    {
        // Long-running worker loops sit on pool threads; without headroom the pool would add
        // threads slowly and starve the short jobs (codec work) behind them.
        ThreadPool.GetMinThreads(out var workers, out var io);
        if (workers < MaxThreads + 16) ThreadPool.SetMinThreads(MaxThreads + 16, io);
        EngineState.Resetting += () =>
        {
            // What the old dispatcher was given goes with it, as it did when each had a queue of its own.
            var current = _current;
            if (current != null) MainThread.Queue.Drop(current);
            _current = null;
            lock (OrphanGate)
            {
                MainThread.Queue.Drop(Orphans);
                _creationPosted = false;
            }
        };
    }

    private const int MaxThreads = 100;

    public static int maxThreads
    {
        get
        {
            if (_processorCount == 0) _processorCount = Environment.ProcessorCount;
            return MaxThreads;
        }
    }

    public static int processorCount => _processorCount;

    public static int numThreads => Volatile.Read(ref _numThreads);

    public static bool initialized => _current != null;

    public static Loom? Current
    {
        get
        {
            Initialize();
            return _current;
        }
    }

    /// <summary>Makes a dispatcher when none exists. Off the main thread, creation waits for the next frame.</summary>
    public static void Initialize()
    {
        var current = _current;
        if (current != null && current.IsAlive) return;
        _current = null;
        if (!MainThread.IsCurrent)
        {
            lock (OrphanGate)
            {
                if (_creationPosted) return;
                _creationPosted = true;
            }
            MainThread.Post(Initialize);
            return;
        }
        // Process-wide: what workers queued must still run after a scene load.
        var o = new SceneObject("Loom") { SurvivesSceneLoad = true };
        o.AddComponent<Loom>();
    }

    protected override void OnCreate()
    {
        var current = _current;
        if (current != null && current != this && current.IsAlive) return;
        // Published before the orphans are taken: a worker that finds no dispatcher under the gate after this
        // point sees this one, so nothing is left behind in the orphan lists.
        _current = this;
        lock (OrphanGate)
        {
            _creationPosted = false;
            MainThread.Queue.Hand(Orphans, this);
        }
    }

    // The actions given to a dispatcher are lost with it, as a dispatcher's queue always was.
    protected override void OnDisable()
    {
        if (_current == this) _current = null;
        MainThread.Queue.Drop(this);
    }

    protected override void OnEnable()
    {
        if (_current == null) _current = this;
    }

    protected override void OnDestroy()
    {
        if (_current == this) _current = null;
        MainThread.Queue.Drop(this);
    }

    public static void QueueOnMainThread(Action action) => QueueOnMainThread(action, 0f);

    /// <summary>Runs the action on the main thread in the next frame, or once <paramref name="time"/> seconds of game time have passed.</summary>
    public static void QueueOnMainThread(Action action, float time)
    {
        if (action == null) return;
        // A delay that is no number would never come due; it runs in the next frame instead.
        if (float.IsNaN(time)) time = 0f;
        var loom = Current;
        if (loom == null)
        {
            lock (OrphanGate)
            {
                // The dispatcher may have been made since: its creation takes the orphans under this gate.
                loom = _current;
                if (loom == null)
                {
                    Enqueue(Orphans, action, time);
                    return;
                }
            }
        }
        Enqueue(loom, action, time);
    }

    private static void Enqueue(object owner, Action action, float time)
    {
        if (time != 0f) MainThread.Queue.PostAt(action, Engine.Time.GameTime + time, owner);
        else MainThread.Queue.Post(action, owner);
    }

    /// <summary>Runs <paramref name="a"/> on a pool thread; blocks while 100 workers are running.</summary>
    public static void RunAsync(Action a)
    {
        Initialize();
        while (numThreads >= maxThreads) Thread.Sleep(1);
        Interlocked.Increment(ref _numThreads);
        ThreadPool.UnsafeQueueUserWorkItem(static state => RunAction((Action)state!), a);
    }

    private static void RunAction(Action action)
    {
        try
        {
            action();
        }
        catch
        {
            // Worker failures are the worker's business; the count must still go down.
        }
        finally
        {
            Interlocked.Decrement(ref _numThreads);
        }
    }

    string IMainThreadActionOwner.DescribeFailure(Exception error) => $"Loom: exception in a main-thread action: {error}";
}
