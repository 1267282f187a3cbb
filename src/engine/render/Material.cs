namespace Engine;

/// <summary>A shader with its float, colour and texture properties.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> _floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture?> _textures = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Color> _colors = new(StringComparer.Ordinal);

    public Material(Shader shader) => Shader = shader;

    /// <summary>A material of the named shader; an unknown name gives a material of the standard shader, with an error logged.</summary>
    public Material(string shaderName)
    {
        var s = Shader.Find(shaderName);
        if (s == null)
        {
            Log.Error($"Shader not found: {shaderName}");
            s = Shader.Find(Shader.Standard)!;
        }
        Shader = s;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        foreach (var kv in other._floats) _floats[kv.Key] = kv.Value;
        foreach (var kv in other._textures) _textures[kv.Key] = kv.Value;
        foreach (var kv in other._colors) _colors[kv.Key] = kv.Value;
    }

    public Shader Shader { get; set; }

    public string Name { get; set; } = string.Empty;

    public void SetFloat(string name, float value) => _floats[name] = value;

    /// <summary>The float property, or the fallback (brightness-like properties default to 1).</summary>
    public float GetFloat(string name, float fallback = 1f) => _floats.TryGetValue(name, out var v) ? v : fallback;

    public bool HasFloat(string name) => _floats.ContainsKey(name);

    public void SetTexture(string name, Texture? texture) => _textures[name] = texture;

    public Texture? GetTexture(string name) => _textures.TryGetValue(name, out var t) ? t : null;

    public void SetColor(string name, Color c) => _colors[name] = c;

    public Color GetColor(string name) => _colors.TryGetValue(name, out var c) ? c : Color.White;

    public Texture? MainTexture
    {
        get => GetTexture("_MainTex");
        set => SetTexture("_MainTex", value);
    }

    public Color Color
    {
        get => GetColor("_Color");
        set => SetColor("_Color", value);
    }
}
