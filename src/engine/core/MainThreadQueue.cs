namespace Engine;

/// <summary>
/// Actions handed to the main thread from any thread, each to run in the next frame or once game time reaches
/// its due time. A run takes the batch that is due when it starts: what the batch queues waits for the next run.
/// One failing action is reported and costs the rest of the batch nothing. The engine's own queue
/// (<see cref="MainThread"/>) and the dispatcher components are built on this one facility.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly List<Action> _actions = new();
    private readonly List<(float Due, Action Action)> _delayed = new();
    // Main thread only: the batch being run.
    private readonly List<Action> _batch = new();

    /// <summary>Actions and delayed actions waiting.</summary>
    public int Count
    {
        get { lock (_gate) return _actions.Count + _delayed.Count; }
    }

    public void Post(Action action)
    {
        lock (_gate) _actions.Add(action);
    }

    /// <summary>Runs once game time has reached <paramref name="dueTime"/> (seconds).</summary>
    public void PostAt(Action action, float dueTime)
    {
        lock (_gate) _delayed.Add((dueTime, action));
    }

    /// <summary>Moves everything waiting here to the end of <paramref name="other"/>, keeping each kind's order.</summary>
    public void MoveTo(MainThreadQueue other)
    {
        if (ReferenceEquals(this, other)) return;
        List<Action> actions;
        List<(float, Action)> delayed;
        lock (_gate)
        {
            actions = [.. _actions];
            delayed = [.. _delayed];
            _actions.Clear();
            _delayed.Clear();
        }
        lock (other._gate)
        {
            other._actions.AddRange(actions);
            other._delayed.AddRange(delayed);
        }
    }

    public void Clear()
    {
        lock (_gate)
        {
            _actions.Clear();
            _delayed.Clear();
        }
    }

    /// <summary>Main thread: the plain actions waiting, then the delayed ones due at <paramref name="now"/>, each in queue order.</summary>
    public void Run(float now, Action<Exception> onFailure)
    {
        lock (_gate)
        {
            _batch.AddRange(_actions);
            _actions.Clear();
        }
        RunBatch(onFailure);

        lock (_gate)
        {
            int kept = 0;
            for (int i = 0; i < _delayed.Count; i++)
            {
                var item = _delayed[i];
                if (item.Due <= now) _batch.Add(item.Action);
                else _delayed[kept++] = item;
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }
        RunBatch(onFailure);
    }

    private void RunBatch(Action<Exception> onFailure)
    {
        try
        {
            foreach (var action in _batch)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    onFailure(e);
                }
            }
        }
        finally
        {
            _batch.Clear();
        }
    }
}
