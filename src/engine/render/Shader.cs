namespace Engine;

/// <summary>A shader known by name. Each graphics backend implements the names it knows.</summary>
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

    /// <summary>Packs a camera image and its depth into one picture (see <see cref="PointCloudPacking"/>).</summary>
    public const string PointCloudEncoder = "Hidden/QvPCStreamEncoder";

    /// <summary>Lifts the points of a grid mesh into 3D from a packed picture (see <see cref="PointCloudPacking"/>).</summary>
    public const string PointCloudDecoder = "Hidden/QvPCStreamDecoder";

    static Shader()
    {
        foreach (var n in new[] { ColorAdjustment, CubemapToEquirect, Unlit, UnlitColor, Standard, PointCloudEncoder, PointCloudDecoder }) Register(n);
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
