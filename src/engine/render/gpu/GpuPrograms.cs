using Rl = Raylib_cs;

namespace Engine;

/// <summary>The compiled programs of the GPU backend, with the uniform locations it sets by hand.</summary>
internal sealed unsafe class GpuPrograms : IDisposable
{
    private readonly List<Rl.Shader> _loaded = new();
    private readonly Dictionary<BlitProgram, Rl.Shader> _blits = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<SplatProgram, Rl.Material> _splats = new(ReferenceEqualityComparer.Instance);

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
    }

    /// <summary>A registered blit compiled, on its first use; false (said once) when it does not compile.</summary>
    public bool TryGet(BlitProgram program, out Rl.Shader shader)
    {
        if (!_blits.TryGetValue(program, out shader))
            _blits[program] = shader = Load(program.Shader, GpuShaderSources.QuadVertex, program.FragmentGlsl);
        return IsValid(shader);
    }

    /// <summary>A registered splat program as a mesh material, compiled on its first use.</summary>
    public bool TryGet(SplatProgram program, out Rl.Material material)
    {
        if (!_splats.TryGetValue(program, out material))
            _splats[program] = material = MaterialFor(Load(program.Shader, program.VertexGlsl, program.FragmentGlsl));
        return IsValid(material.Shader);
    }

    /// <summary>Gives a registered program its floats from the engine material.</summary>
    public static void SetFloats(Rl.Shader program, IReadOnlyList<ShaderFloat> floats, Material material)
    {
        foreach (var f in floats) SetFloat(program, f.Name, material.GetFloat(f.Name, f.Default));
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
        foreach (var m in new[] { Lit, Unlit, Points }.Concat(_splats.Values))
            if (m.Maps != null) Rl.Raylib.MemFree(m.Maps);
        foreach (var s in _loaded) Rl.Raylib.UnloadShader(s);
        _loaded.Clear();
        _blits.Clear();
        _splats.Clear();
    }
}
