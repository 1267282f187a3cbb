/*
 * Holds pending calls in one list: Add queues an entry, Run fires those whose time has come, and
 * Cancel removes them by owner and optional name. The Cancelled flag also stops a call that Run
 * has already picked.
 */
namespace Engine;

/// <summary>Timed and repeating calls of the components of one scene, due on game time.</summary>
internal sealed class Invoker
{
    private sealed class Entry
    {
        public required Component Owner;
        public required Action Action;
        public string? Name;
        public float Due;
        public float Repeat;
        public bool Cancelled;
    }

    private readonly List<Entry> _entries = new();

    public void Add(Component owner, Action action, string? name, float delay, float repeat)
    {
        if (owner.Destroyed) return;
        _entries.Add(new Entry { Owner = owner, Action = action, Name = name, Due = Time.GameTime + Math.Max(0f, delay), Repeat = repeat });
    }

    public void Cancel(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (e.Owner == owner && (name == null || e.Name == name)) e.Cancelled = true;
        _entries.RemoveAll(e => e.Cancelled);
    }

    public bool IsInvoking(Component owner, string? name)
    {
        foreach (var e in _entries)
            if (!e.Cancelled && e.Owner == owner && (name == null || e.Name == name)) return true;
        return false;
    }

    public void Run()
    {
        if (_entries.Count == 0) return;
        var now = Time.GameTime;
        // Due entries are copied first because an action may add or cancel calls, which would
        // break enumeration of _entries; calls added meanwhile wait for the next Run.
        var due = new List<Entry>();
        foreach (var e in _entries)
            if (!e.Cancelled && e.Due <= now) due.Add(e);
        foreach (var e in due)
        {
            if (e.Cancelled) continue;
            if (e.Owner.Destroyed) { e.Cancelled = true; continue; }
            // Settled before the action runs, so the action can cancel its own repeat. One call
            // per Run: due 1.0, repeat 0.5, run at 2.2 leaves 1.5, due again next Run.
            if (e.Repeat > 0) e.Due += e.Repeat;
            else e.Cancelled = true;
            try { e.Action(); }
            catch (Exception ex) { Log.Error($"Exception in timed call of {e.Owner}: {ex.InnerException ?? ex}"); }
        }
        _entries.RemoveAll(e => e.Cancelled);
    }

    public void CancelAllOf(Component owner) => Cancel(owner, null);
}
