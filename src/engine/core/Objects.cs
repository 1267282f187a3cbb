namespace Engine;

/// <summary>Destroying and instantiating, for code that does not hold the scene.</summary>
public static class Objects
{
    /// <summary>Destroys at the end of the frame.</summary>
    public static void Destroy(SceneObject? o) { if (o != null) o.Scene.Destroy(o); }

    public static void Destroy(Component? c) { if (c != null && c.SceneObject != null) c.Scene.Destroy(c); }

    public static void DestroyImmediate(SceneObject? o) { if (o != null) o.Scene.DestroyImmediate(o); }

    public static void DestroyImmediate(Component? c) { if (c != null && c.SceneObject != null) c.Scene.DestroyImmediate(c); }

    public static SceneObject Instantiate(Template template, SceneObject? parent = null) => template.Instantiate(parent);
}

/// <summary>A stored object template: code that builds an object tree each time it is instantiated.</summary>
public sealed class Template
{
    private readonly Func<SceneObject> _build;

    public Template(string name, Func<SceneObject> build)
    {
        Name = name;
        _build = build;
    }

    public string Name { get; }

    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var o = _build();
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        return o;
    }
}
