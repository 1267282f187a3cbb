namespace Engine;

/// <summary>Primitive kinds of Raylib's immediate-mode batch (the GL values rlgl takes).</summary>
internal static class GpuDraw
{
    public const int Lines = 0x0001;
    public const int Triangles = 0x0004;
    public const int Quads = 0x0007;
}
