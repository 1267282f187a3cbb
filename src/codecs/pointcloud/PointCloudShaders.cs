using Engine;

namespace Qelvo;

/// <summary>
/// The point-cloud shader pair, which the engine knows only through <see cref="ShaderPrograms"/>: registered the
/// first time an encoder or decoder asks for its material, before any of its materials exists.
/// </summary>
public static class PointCloudShaders
{
    /// <summary>Packs a camera image and its depth into one picture (see <see cref="PointCloudPacking"/>).</summary>
    public const string Encoder = "Hidden/QvPCStreamEncoder";

    /// <summary>Lifts the points of a grid mesh into 3D from a packed picture (see <see cref="PointCloudPacking"/>).</summary>
    public const string Decoder = "Hidden/QvPCStreamDecoder";

    private static readonly ShaderFloat[] ProjectionFloats =
    {
        new(PointCloudPacking.NearProperty, 0.3f), new(PointCloudPacking.FarProperty, 1000f), new(PointCloudPacking.FovProperty, 60f),
        new(PointCloudPacking.AspectProperty, 1f), new(PointCloudPacking.OrthographicProperty, 0f),
        new(PointCloudPacking.OrthographicSizeProperty, 1f),
    };

    private static readonly Lazy<bool> Registered = new(() =>
    {
        ShaderPrograms.Register(new BlitProgram
        {
            Shader = Encoder,
            FragmentGlsl = PointCloudGlsl.PackFragment,
            Floats = ProjectionFloats,
            WithoutDepth = "its points all read as background",
            Cpu = PointCloudCpuPasses.Pack,
        });
        ShaderPrograms.Register(new SplatProgram
        {
            Shader = Decoder,
            VertexGlsl = PointCloudGlsl.LiftVertex,
            FragmentGlsl = PointCloudGlsl.LiftFragment,
            Floats = [.. ProjectionFloats, new(PointCloudPacking.PointSizeProperty, 0.04f), new(PointCloudPacking.ApplyDistanceProperty, 1f)],
            CpuLifter = new PointCloudCpuPasses.Lifter(),
        });
        return true;
    });

    /// <summary>Makes both shaders known to the engine's backends (once; any later call does nothing).</summary>
    public static void Register() => _ = Registered.Value;

    /// <summary>A new material of one of the pair, registering them first.</summary>
    internal static Material? MaterialFor(string shaderName)
    {
        Register();
        var shader = Shader.Find(shaderName);
        return shader == null ? null : new Material(shader);
    }
}
