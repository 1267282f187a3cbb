using Rl = Raylib_cs;

namespace Engine;

/// <summary>The compiled programs of the GPU backend, with the uniform locations it sets by hand.</summary>
internal sealed unsafe class GpuPrograms : IDisposable
{
    private readonly List<Rl.Shader> _loaded = new();

    public GpuPrograms()
    {
        ColorAdjustment = Load("colour adjustment", GpuShaderSources.QuadVertex, GpuShaderSources.ColorAdjustmentFragment);
        ColorAdjustmentBrightness = Location(ColorAdjustment, "_Brightness");

        Equirect = Load("cube to equirect", GpuShaderSources.QuadVertex, GpuShaderSources.EquirectFragment);
        EquirectBrightness = Location(Equirect, "_Brightness");
        EquirectForward = Location(Equirect, "FORWARD");
        EquirectCube = Location(Equirect, "cubeMap");

        Lit = MaterialFor(Load("lit mesh", GpuShaderSources.MeshVertex, GpuShaderSources.LitFragment));
        Unlit = MaterialFor(Load("unlit mesh", GpuShaderSources.MeshVertex, GpuShaderSources.UnlitFragment));
        Points = MaterialFor(Load("points", GpuShaderSources.PointVertex, GpuShaderSources.UnlitFragment));
        PointViewport = Location(Points.Shader, "viewportSize");
        PointSize = Location(Points.Shader, "pointSize");

        PointCloudPack = Load("point-cloud packing", GpuShaderSources.QuadVertex, GpuPointCloudSources.PackFragment);
        PointCloud = MaterialFor(Load("point-cloud lifting", GpuPointCloudSources.LiftVertex, GpuPointCloudSources.LiftFragment));
    }

    /// <summary>"Hidden/QvPCStreamEncoder" as a blit program.</summary>
    public Rl.Shader PointCloudPack { get; }

    /// <summary>"Hidden/QvPCStreamDecoder" as a mesh material; its floats come from the engine material per draw.</summary>
    public Rl.Material PointCloud { get; }

    /// <summary>Gives a point-cloud program the projection a packed picture was taken with.</summary>
    public void SetPointCloudProjection(Rl.Shader program, in PointCloudPacking.Projection p)
    {
        SetFloat(program, PointCloudPacking.NearProperty, p.Near);
        SetFloat(program, PointCloudPacking.FarProperty, p.Far);
        SetFloat(program, PointCloudPacking.FovProperty, p.VerticalFov);
        SetFloat(program, PointCloudPacking.AspectProperty, p.Aspect);
        SetFloat(program, PointCloudPacking.OrthographicProperty, p.Orthographic ? 1f : 0f);
        SetFloat(program, PointCloudPacking.OrthographicSizeProperty, p.OrthographicSize);
    }

    public static void SetFloat(Rl.Shader program, string name, float value)
    {
        int at = Location(program, name);
        if (at >= 0) Rl.Raylib.SetShaderValue(program, at, float.IsFinite(value) ? value : 0f, Rl.ShaderUniformDataType.Float);
    }

    public Rl.Shader ColorAdjustment { get; }
    public int ColorAdjustmentBrightness { get; }

    public Rl.Shader Equirect { get; }
    public int EquirectBrightness { get; }
    public int EquirectForward { get; }
    public int EquirectCube { get; }

    /// <summary>Mesh materials: the backend sets the diffuse map's texture and colour per draw.</summary>
    public Rl.Material Lit { get; }
    public Rl.Material Unlit { get; }
    public Rl.Material Points { get; }
    public int PointViewport { get; }
    public int PointSize { get; }

    /// <summary>A program failed to build: what uses it falls back to a plain copy or Raylib's own shader.</summary>
    public bool IsValid(Rl.Shader s) => s.Id != 0 && s.Id != Rl.Rlgl.GetShaderIdDefault();

    private Rl.Shader Load(string what, string vertex, string fragment)
    {
        var s = Rl.Raylib.LoadShaderFromMemory(vertex, fragment);
        if (!IsValid(s)) Log.Error($"GPU backend: the {what} shader did not compile; it draws with the default shader");
        else _loaded.Add(s);
        return s;
    }

    private static int Location(Rl.Shader s, string name) => Rl.Raylib.GetShaderLocation(s, name);

    private static Rl.Material MaterialFor(Rl.Shader s)
    {
        var m = Rl.Raylib.LoadMaterialDefault();
        m.Shader = s;
        return m;
    }

    public void Dispose()
    {
        // Raylib's UnloadMaterial would also unload whatever texture the last draw left in the
        // map, which belongs to an engine texture, so only the map array is freed here.
        foreach (var m in new[] { Lit, Unlit, Points, PointCloud })
            if (m.Maps != null) Rl.Raylib.MemFree(m.Maps);
        foreach (var s in _loaded) Rl.Raylib.UnloadShader(s);
        _loaded.Clear();
    }
}
