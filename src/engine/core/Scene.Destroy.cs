/*
 * Takes objects and components out of the scene, at once or at the end of the frame, and searches
 * the hierarchy. The Destroy overloads only queue; RunFrame drains both queues through
 * ApplyDestroys after the end-of-frame routines. Either way a component ends in
 * DestroyComponentNow, which runs its last callbacks and then unlinks it. A queued object is still
 * found by the searches until the drain.
 */
namespace Engine;

public sealed partial class Scene
{
    public void Destroy(SceneObject o)
    {
        if (o.IsDestroyed || _objectsToDestroy.Contains(o)) return;
        _objectsToDestroy.Add(o);
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed || c.DestroyPending) return;
        c.DestroyPending = true;
        _componentsToDestroy.Add(c);
    }

    public void DestroyImmediate(SceneObject o)
    {
        if (o.IsDestroyed) return;
        // Copies are walked because each destroyed child or component removes itself from these
        // lists. Children go before the object's own components.
        foreach (var child in o.Children.ToArray()) DestroyImmediate(child);
        foreach (var c in o.Components.ToArray()) DestroyComponentNow(c);
        o.IsDestroyed = true;
        if (o.Parent != null) o.Parent.RemoveChildEntry(o);
        else RemoveRoot(o);
    }

    public void DestroyImmediate(Component c) => DestroyComponentNow(c);

    private void DestroyComponentNow(Component c)
    {
        if (c.Destroyed) return;
        RaiseDisable(c);
        c.StopAllRoutines();
        Invoker.CancelAllOf(c);
        // Set before OnDestroy, so a destroy call from that callback returns at the check above. A
        // component whose OnCreate never ran gets no OnDestroy.
        c.Destroyed = true;
        if (c.Created) Guard(c, "OnDestroy", c.CallOnDestroy);
        c.SceneObject.RemoveComponentEntry(c);
        _components.Remove(c);
        _tickers.Remove(c);
        _lateTickers.Remove(c);
        _pendingStart.Remove(c);
    }

    private void ApplyDestroys()
    {
        // Callbacks may queue further destroys; these land in the cleared lists and get another
        // round within the same drain.
        while (_componentsToDestroy.Count > 0 || _objectsToDestroy.Count > 0)
        {
            var comps = _componentsToDestroy.ToArray();
            _componentsToDestroy.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = _objectsToDestroy.ToArray();
            _objectsToDestroy.Clear();
            foreach (var o in objs) DestroyImmediate(o);
        }
    }

    /// <summary>Tells every component the application quits, then destroys every object.</summary>
    public void Quit()
    {
        if (IsQuitting) return;
        IsQuitting = true;
        foreach (var c in _components.ToArray())
            if (!c.Destroyed && c.Created) Guard(c, "OnApplicationQuit", c.CallOnApplicationQuit);
        foreach (var o in _roots.ToArray()) DestroyImmediate(o);
        ApplyDestroys();
    }

    // ---- finding ----

    public List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        foreach (var root in _roots) root.CollectInChildren(list, includeInactive);
        return list;
    }

    public T? FindObjectOfType<T>(bool includeInactive = false) where T : class
    {
        // Gathers every match to return one, so it costs a full search.
        var all = FindObjectsOfType<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    /// <summary>The first active object with this name, searching the whole hierarchy.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots)
        {
            var f = FindIn(root, name);
            if (f != null) return f;
        }
        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name)
    {
        // An inactive object ends the search of its whole subtree, as nothing below it can be
        // active.
        if (!o.ActiveInHierarchy) return null;
        if (o.Name == name) return o;
        foreach (var child in o.Children)
        {
            var f = FindIn(child, name);
            if (f != null) return f;
        }
        return null;
    }
}
