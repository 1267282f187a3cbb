namespace Engine;

/// <summary>
/// An editor-bound event: a listener list the scene author fills and code can add to.
/// Invoking calls the listeners in the order they were added, on a snapshot of the list.
/// A failing listener is logged and does not stop the others.
/// </summary>
public class BoundEvent
{
    private Action[] _listeners = Array.Empty<Action>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    public void Invoke()
    {
        foreach (var l in _listeners)
        {
            try { l(); }
            catch (Exception e) { Log.Error($"Exception in event listener {l.Method.Name}: {e}"); }
        }
    }
}

/// <summary>An editor-bound event carrying one argument.</summary>
public class BoundEvent<T>
{
    private Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int ListenerCount => _listeners.Length;

    public void AddListener(Action<T> listener) => _listeners = [.. _listeners, listener];

    public void RemoveListener(Action<T> listener)
    {
        var i = Array.IndexOf(_listeners, listener);
        if (i < 0) return;
        var list = _listeners.ToList();
        list.RemoveAt(i);
        _listeners = list.ToArray();
    }

    public virtual void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    public virtual void Invoke(T arg) => InvokeListeners(arg);

    /// <summary>The listeners added with <see cref="AddListener"/>, and only those.</summary>
    protected void InvokeListeners(T arg)
    {
        foreach (var l in _listeners)
        {
            try { l(arg); }
            catch (Exception e) { Log.Error($"Exception in event listener {l.Method.Name}: {e}"); }
        }
    }
}
