using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Pixels of a render target on the CPU: RGBA, rows bottom row first; six faces for a cube.
/// A grey (R8) target keeps the same layout with its grey value in r, g and b, so every reader
/// and writer walks one pixel layout.
/// </summary>
internal sealed class CpuSurface
{
    private float[]? _depth;

    public CpuSurface(int width, int height, int faces, bool depth, bool grey = false)
    {
        Width = width;
        Height = height;
        Faces = new byte[faces][];
        for (int i = 0; i < faces; i++) Faces[i] = new byte[checked(width * height * 4)];
        HasDepth = depth;
        Grey = grey;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[][] Faces { get; }
    public byte[] Pixels => Faces[0];
    public bool IsCube => Faces.Length == 6;

    /// <summary>The target was made with a depth buffer, so depth survives between renders of a 2D target.</summary>
    public bool HasDepth { get; }

    /// <summary>Stores grey only (an R8 target).</summary>
    public bool Grey { get; }

    /// <summary>
    /// Depth of the last render, made on first use. Targets made without a depth buffer get one
    /// too, cleared on every render: a scene drawn in submission order would show far walls over
    /// near objects.
    /// </summary>
    public float[] Depth => _depth ??= new float[Width * Height];

    public Span<uint> PixelWords(int face) => MemoryMarshal.Cast<byte, uint>(Faces[face].AsSpan());
}
