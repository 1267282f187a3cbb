namespace Engine;

/// <summary>Blits and pixel reads between CPU textures and CPU surfaces.</summary>
internal static class SoftwareBlit
{
    public static void Blit(SoftwareGraphicsBackend backend, Texture source, CpuSurface dst, Material? material)
    {
        float k = material != null && material.Shader.Name == Shader.ColorAdjustment ? material.GetFloat("_Brightness", 1f) : 1f;
        var px = dst.Pixels;
        for (int y = 0; y < dst.Height; y++)
        {
            for (int x = 0; x < dst.Width; x++)
            {
                var (r, g, b, a) = Sample(backend, source, (x + 0.5f) / dst.Width, (y + 0.5f) / dst.Height);
                int o = (y * dst.Width + x) * 4;
                px[o] = Scale(r, k); px[o + 1] = Scale(g, k); px[o + 2] = Scale(b, k); px[o + 3] = a;
            }
        }
    }

    private static byte Scale(byte v, float k) => k == 1f ? v : (byte)Math.Clamp((int)(v * k + 0.5f), 0, 255);

    /// <summary>Nearest sample at (u, v) in 0..1, v from the bottom.</summary>
    public static (byte, byte, byte, byte) Sample(SoftwareGraphicsBackend backend, Texture source, float u, float v)
    {
        int x = Math.Clamp((int)(u * source.Width), 0, Math.Max(0, source.Width - 1));
        int y = Math.Clamp((int)(v * source.Height), 0, Math.Max(0, source.Height - 1));
        switch (source)
        {
            case Texture2D t:
            {
                if (t.Width == 0 || t.Height == 0) return (0, 0, 0, 255);
                var c = t.GetPixel(x, y);
                return (c.R8, c.G8, c.B8, c.A8);
            }
            case RenderTarget rt:
            {
                var s = backend.SurfaceOf(rt);
                int o = (y * s.Width + x) * 4;
                var p = s.Pixels;
                return (p[o], p[o + 1], p[o + 2], p[o + 3]);
            }
            default:
                return (0, 0, 0, 255);
        }
    }

    public static void ReadPixels(CpuSurface src, RectInt rect, Texture2D dst, int dx, int dy)
    {
        var px = src.Pixels;
        for (int y = 0; y < rect.Height; y++)
        {
            int sy = rect.Y + y, ty = dy + y;
            if ((uint)sy >= (uint)src.Height || (uint)ty >= (uint)dst.Height) continue;
            for (int x = 0; x < rect.Width; x++)
            {
                int sx = rect.X + x, tx = dx + x;
                if ((uint)sx >= (uint)src.Width || (uint)tx >= (uint)dst.Width) continue;
                int o = (sy * src.Width + sx) * 4;
                dst.SetPixel(tx, ty, Color.FromBytes(px[o], px[o + 1], px[o + 2], px[o + 3]));
            }
        }
        dst.Apply();
    }
}
