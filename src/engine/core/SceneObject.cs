namespace Engine;

/// <summary>An object of a scene: a name, an active flag, a place in the hierarchy, a transform and components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private readonly List<SceneObject> _children = new();
    private bool _activeSelf = true;

    /// <summary>Creates an object at the root of the current scene.</summary>
    public SceneObject(string name = "New Object") : this(name, Scene.Current) { }

    public SceneObject(string name, Scene scene)
    {
        Name = name;
        Scene = scene;
        Transform = new Transform(this);
        scene.AddRoot(this);
    }

    public string Name { get; set; }

    public string Tag { get; set; } = "Untagged";

    public int Layer { get; set; }

    /// <summary>On a root object: a scene load keeps it, and everything under it, alive.</summary>
    public bool SurvivesSceneLoad { get; set; }

    public Scene Scene { get; }

    public Transform Transform { get; }

    public SceneObject? Parent { get; private set; }

    public IReadOnlyList<SceneObject> Children => _children;

    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            // Asked for every component many times a frame, and the answer walks up to the root: it is kept
            // until an active flag, a parent or a destruction changes anywhere.
            long version = Volatile.Read(ref _hierarchyVersion);
            long cached = _activeInHierarchy;
            if (cached >> 1 == version) return (cached & 1) != 0;
            bool active = _activeSelf && !IsDestroyed && (Parent == null || Parent.ActiveInHierarchy);
            _activeInHierarchy = version << 1 | (active ? 1L : 0L);
            return active;
        }
    }

    // Moves on with every change that can change any object's ActiveInHierarchy.
    private static long _hierarchyVersion = 1;

    // The version it was worked out at (shifted left by one) and the answer (the low bit); 0 before the first.
    private long _activeInHierarchy;

    private static void HierarchyChanged() => Interlocked.Increment(ref _hierarchyVersion);

    public bool IsDestroyed
    {
        get => _isDestroyed;
        internal set
        {
            _isDestroyed = value;
            HierarchyChanged();
        }
    }

    private bool _isDestroyed;

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        var before = ActiveInHierarchy;
        _activeSelf = value;
        HierarchyChanged();
        var after = ActiveInHierarchy;
        if (before != after) Scene.PropagateActive(this, after);
    }

    public void SetParent(SceneObject? parent, bool worldPositionStays = true)
    {
        if (parent == Parent) return;
        for (var p = parent; p != null; p = p.Parent)
            if (p == this) throw new InvalidOperationException("An object cannot be parented to its own descendant.");
        var before = ActiveInHierarchy;
        var pos = Transform.Position;
        var rot = Transform.Rotation;
        if (Parent != null) Parent._children.Remove(this);
        else Scene.RemoveRoot(this);
        Parent = parent;
        HierarchyChanged();
        if (parent != null) parent._children.Add(this);
        else Scene.AddRoot(this);
        if (worldPositionStays)
        {
            Transform.Position = pos;
            Transform.Rotation = rot;
        }
        var after = ActiveInHierarchy;
        if (before != after) Scene.PropagateActive(this, after);
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Component component)
    {
        if (component.SceneObject != null) throw new InvalidOperationException("The component already belongs to an object.");
        component.SceneObject = this;
        _components.Add(component);
        Scene.Register(component);
        if (ActiveInHierarchy) Scene.Activate(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    internal void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) list.Add(t);
        foreach (var child in _children) child.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o != null; o = o.Parent)
        {
            var c = o.GetComponent<T>();
            if (c != null) return c;
        }
        return null;
    }

    public SceneObject? FindChild(string name)
    {
        foreach (var child in _children)
            if (child.Name == name) return child;
        return null;
    }

    /// <summary>Moves this object to <paramref name="index"/> among its parent's children (clamped); layouts and drawing follow that order.</summary>
    public void SetSiblingIndex(int index)
    {
        var siblings = Parent?._children;
        if (siblings == null) return;
        int at = siblings.IndexOf(this);
        index = Math.Clamp(index, 0, siblings.Count - 1);
        if (at < 0 || at == index) return;
        siblings.RemoveAt(at);
        siblings.Insert(index, this);
        HierarchyChanged();
    }

    /// <summary>This object's place among its parent's children; 0 for a root.</summary>
    public int GetSiblingIndex() => Parent == null ? 0 : Parent._children.IndexOf(this);

    internal void RemoveComponentEntry(Component c) => _components.Remove(c);

    internal void RemoveChildEntry(SceneObject child) => _children.Remove(child);

    /// <summary>Destroys this object, its children and their components at the end of the frame.</summary>
    public void Destroy() => Scene.Destroy(this);

    public override string ToString() => Name;
}
