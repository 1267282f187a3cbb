namespace Engine;

/// <summary>
/// A shader known by name. Each graphics backend implements the built-in names; libraries bring others through
/// <see cref="ShaderPrograms"/>.
/// </summary>
public sealed class Shader
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Shader> Known = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, float> GlobalFloats = new(StringComparer.Ordinal);

    public const string ColorAdjustment = "Hidden/QelvoColorAdjustment";
    public const string CubemapToEquirect = "Hidden/QvCubemapToEquirect";
    public const string Unlit = "Unlit/Texture";
    public const string UnlitColor = "Unlit/Color";
    public const string Standard = "Standard";

    static Shader()
    {
        foreach (var n in new[] { ColorAdjustment, CubemapToEquirect, Unlit, UnlitColor, Standard }) Register(n);
    }

    private Shader(string name) => Name = name;

    public string Name { get; }

    public static Shader Register(string name)
    {
        lock (Gate)
        {
            if (!Known.TryGetValue(name, out var s)) Known[name] = s = new Shader(name);
            return s;
        }
    }

    /// <summary>The shader of this name, or null when no such shader exists.</summary>
    public static Shader? Find(string name)
    {
        lock (Gate) return Known.TryGetValue(name, out var s) ? s : null;
    }

    public static void SetGlobalFloat(string name, float value)
    {
        lock (Gate) GlobalFloats[name] = value;
    }

    public static float GetGlobalFloat(string name)
    {
        lock (Gate) return GlobalFloats.TryGetValue(name, out var v) ? v : 0f;
    }

    public override string ToString() => Name;
}
