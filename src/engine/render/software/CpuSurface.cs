namespace Engine;

/// <summary>Pixels of a render target on the CPU: RGBA, rows bottom row first; six faces for a cube.</summary>
internal sealed class CpuSurface
{
    public CpuSurface(int width, int height, int faces, bool depth)
    {
        Width = width;
        Height = height;
        Faces = new byte[faces][];
        for (int i = 0; i < faces; i++) Faces[i] = new byte[width * height * 4];
        Depth = depth ? new float[width * height] : null;
    }

    public int Width { get; }
    public int Height { get; }
    public byte[][] Faces { get; }
    public byte[] Pixels => Faces[0];
    public float[]? Depth { get; }
}
