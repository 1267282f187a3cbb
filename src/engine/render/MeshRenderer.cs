namespace Engine;

/// <summary>Draws a mesh at its object's transform with a material (its colour, or its main texture).</summary>
public sealed class MeshRenderer : Component
{
    private static readonly List<MeshRenderer> Live = new();

    public Mesh? Mesh { get; set; }

    public Material? Material { get; set; }

    /// <summary>Point size in pixels for point meshes.</summary>
    public float PointSize { get; set; } = 2f;

    /// <summary>The renderers that draw this frame (enabled on active objects).</summary>
    public static IEnumerable<MeshRenderer> Visible(Scene scene)
    {
        foreach (var r in Live)
            if (r.IsActiveAndEnabled && r.Mesh != null && r.SceneObject.Scene == scene) yield return r;
    }

    protected override void OnEnable()
    {
        if (!Live.Contains(this)) Live.Add(this);
    }

    protected override void OnDisable() => Live.Remove(this);

    protected override void OnDestroy() => Live.Remove(this);
}
