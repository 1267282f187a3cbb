namespace Engine;

/// <summary>Whoever posts actions that live and die with it (a dispatcher component), and says how their failures read.</summary>
public interface IMainThreadActionOwner
{
    string DescribeFailure(Exception error);
}

/// <summary>
/// Actions handed to the main thread from any thread, each to run in the next frame or once game time reaches
/// its due time. A run takes the batch that is due when it starts: what the batch queues waits for the next run.
/// One failing action is reported and costs the rest of the batch nothing. An action may have an owner, whose
/// actions can be dropped together (a dispatcher that goes loses what it was given). The engine runs its one
/// queue, <see cref="MainThread.Queue"/>, at the start of every frame.
/// </summary>
public sealed class MainThreadQueue
{
    private readonly object _gate = new();
    private readonly List<(Action Action, object? Owner)> _actions = new();
    private readonly List<(float Due, Action Action, object? Owner)> _delayed = new();
    // Main thread only: the batch being run.
    private readonly List<(Action Action, object? Owner)> _batch = new();

    /// <summary>Actions and delayed actions waiting.</summary>
    public int Count
    {
        get { lock (_gate) return _actions.Count + _delayed.Count; }
    }

    public void Post(Action action, object? owner = null)
    {
        lock (_gate) _actions.Add((action, owner));
    }

    /// <summary>Runs once game time has reached <paramref name="dueTime"/> (seconds).</summary>
    public void PostAt(Action action, float dueTime, object? owner = null)
    {
        lock (_gate) _delayed.Add((dueTime, action, owner));
    }

    /// <summary>Every action of <paramref name="owner"/> waiting now belongs to <paramref name="heir"/> from now on.</summary>
    public void Hand(object owner, object heir)
    {
        lock (_gate)
        {
            for (int i = 0; i < _actions.Count; i++)
                if (ReferenceEquals(_actions[i].Owner, owner)) _actions[i] = (_actions[i].Action, heir);
            for (int i = 0; i < _delayed.Count; i++)
                if (ReferenceEquals(_delayed[i].Owner, owner)) _delayed[i] = (_delayed[i].Due, _delayed[i].Action, heir);
        }
    }

    /// <summary>The actions of <paramref name="owner"/> that wait are lost.</summary>
    public void Drop(object owner)
    {
        lock (_gate)
        {
            _actions.RemoveAll(a => ReferenceEquals(a.Owner, owner));
            _delayed.RemoveAll(d => ReferenceEquals(d.Owner, owner));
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
    public void Run(float now, Action<Exception, object?> onFailure)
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
                if (item.Due <= now) _batch.Add((item.Action, item.Owner));
                else _delayed[kept++] = item;
            }
            _delayed.RemoveRange(kept, _delayed.Count - kept);
        }
        RunBatch(onFailure);
    }

    private void RunBatch(Action<Exception, object?> onFailure)
    {
        try
        {
            foreach (var (action, owner) in _batch)
            {
                try
                {
                    action();
                }
                catch (Exception e)
                {
                    onFailure(e, owner);
                }
            }
        }
        finally
        {
            _batch.Clear();
        }
    }
}
