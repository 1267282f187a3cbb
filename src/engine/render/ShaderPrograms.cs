using System.Numerics;

namespace Engine;

/// <summary>
/// Shaders that a library brings with it rather than the engine: each names a <see cref="Shader"/> and carries both
/// halves, the GLSL the window host compiles on first use and the CPU pass the headless host runs, so the two hosts
/// draw it alike. A material whose shader has no built-in meaning and no registration draws as the backends' default.
/// Register before the first material of the name is made; registering a name again replaces its programs.
/// </summary>
public static class ShaderPrograms
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, BlitProgram> Blits = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, SplatProgram> Splats = new(StringComparer.Ordinal);

    public static Shader Register(BlitProgram program)
    {
        lock (Gate) Blits[program.Shader] = program;
        return Engine.Shader.Register(program.Shader);
    }

    public static Shader Register(SplatProgram program)
    {
        lock (Gate) Splats[program.Shader] = program;
        return Engine.Shader.Register(program.Shader);
    }

    internal static BlitProgram? Blit(string? shader)
    {
        if (shader == null) return null;
        lock (Gate) return Blits.TryGetValue(shader, out var p) ? p : null;
    }

    internal static SplatProgram? Splat(string? shader)
    {
        if (shader == null) return null;
        lock (Gate) return Splats.TryGetValue(shader, out var p) ? p : null;
    }
}

/// <summary>A float the backend copies from the material into the program's uniform of the same name on every draw.</summary>
public readonly record struct ShaderFloat(string Name, float Default);

/// <summary>
/// A blit from a camera's 2D target that reads its colour and its depth. The fragment program (GLSL 330) samples
/// "texture0" (colour), "depthTexture" (the depth buffer, 0 at the near plane, 1 at the far) and gets the
/// destination's size in "outputSize", plus <see cref="Floats"/>.
/// </summary>
public sealed class BlitProgram
{
    public required string Shader { get; init; }

    public required string FragmentGlsl { get; init; }

    public IReadOnlyList<ShaderFloat> Floats { get; init; } = [];

    /// <summary>What the warning says follows when the source target keeps no depth texture on the GPU.</summary>
    public string WithoutDepth { get; init; } = "its depth reads as the far plane";

    /// <summary>The same pass on the CPU.</summary>
    public required CpuBlit Cpu { get; init; }
}

/// <summary>
/// One CPU blit: <paramref name="images"/> holds the source's colour and depth and the destination to fill, every
/// pixel a word of bytes r, g, b, a in memory order, rows bottom row first.
/// </summary>
public delegate void CpuBlit(in CpuBlitImages images, Material material);

public readonly ref struct CpuBlitImages
{
    public CpuBlitImages(ReadOnlySpan<uint> sourceColor, ReadOnlySpan<float> sourceDepth, int sourceWidth, int sourceHeight,
        Span<uint> destination, int width, int height)
    {
        SourceColor = sourceColor;
        SourceDepth = sourceDepth;
        SourceWidth = sourceWidth;
        SourceHeight = sourceHeight;
        Destination = destination;
        Width = width;
        Height = height;
    }

    public ReadOnlySpan<uint> SourceColor { get; }

    /// <summary>The depth buffer's values, 0 at the near plane and 1 at the far one.</summary>
    public ReadOnlySpan<float> SourceDepth { get; }

    public int SourceWidth { get; }

    public int SourceHeight { get; }

    /// <summary>Never the source's own pixels: a blit onto itself gets a scratch copy.</summary>
    public Span<uint> Destination { get; }

    public int Width { get; }

    public int Height { get; }
}

/// <summary>
/// A points mesh whose vertices a program places from the material's main texture, each drawn as a square so many
/// world units wide, depth-tested. On the GPU every point is six vertices (the mesh's point topology), the square's
/// corner in texture coordinate 2, and the vertex program (GLSL 330) spreads them in view space; the CPU half lifts
/// one vertex at a time through <see cref="CpuLifter"/>.
/// </summary>
public sealed class SplatProgram
{
    public required string Shader { get; init; }

    public required string VertexGlsl { get; init; }

    public required string FragmentGlsl { get; init; }

    public IReadOnlyList<ShaderFloat> Floats { get; init; } = [];

    /// <summary>The same placement on the CPU; the software backend draws on the main thread, so one lifter serves every draw.</summary>
    public required SplatLifter CpuLifter { get; init; }
}

/// <summary>The CPU half of a <see cref="SplatProgram"/>, set up once per draw.</summary>
public abstract class SplatLifter
{
    /// <summary>Takes the material's settings and main texture for one draw; false draws nothing.</summary>
    public abstract bool Begin(Material material, in Texels main);

    /// <summary>Width of a point's square in world units, for the draw begun.</summary>
    public abstract float WorldSize { get; }

    /// <summary>Where a mesh vertex lands in object space, and its colour (bytes r, g, b in the low three); false hides it.</summary>
    public abstract bool Lift(Vector3 vertex, out Vector3 local, out uint rgb);
}

/// <summary>Read access to the texels of a CPU texture or target, whatever its byte layout.</summary>
public readonly struct Texels
{
    private readonly PixelSource _source;

    internal Texels(PixelSource source) => _source = source;

    public int Width => _source.Width;

    public int Height => _source.Height;

    /// <summary>The texel at (x, y), row 0 the bottom row, clamped to the edges, as r | g &lt;&lt; 8 | b &lt;&lt; 16 | a &lt;&lt; 24.</summary>
    public uint FetchClamped(int x, int y) => _source.FetchClamped(x, y);
}
