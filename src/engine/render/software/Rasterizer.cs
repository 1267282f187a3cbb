namespace Engine;

/// <summary>Draws a camera's view of the scene into a CPU surface. (Clears only, for now.)</summary>
internal static class Rasterizer
{
    public static void DrawScene(Camera camera, CpuSurface surface, int face, int cubeFace)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.BackgroundColor;
            var px = surface.Faces[face];
            byte r = c.R8, g = c.G8, b = c.B8, a = c.A8;
            for (int i = 0; i < px.Length; i += 4) { px[i] = r; px[i + 1] = g; px[i + 2] = b; px[i + 3] = a; }
        }
        if (surface.Depth != null && camera.ClearFlags != CameraClearFlags.Nothing) Array.Fill(surface.Depth, float.PositiveInfinity);
    }
}
