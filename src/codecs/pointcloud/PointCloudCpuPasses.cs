namespace Engine;

internal static partial class SoftwareBlit
{
    /// <summary>
    /// The CPU side of "Hidden/QvPCStreamEncoder": the source's colour squeezed into the left half of the
    /// destination, its depth as grey into the right half (layout in <see cref="PointCloudPacking"/>), nearest texel.
    /// </summary>
    private static void PackPointCloud(CpuSurface src, CpuSurface dst, Material material)
    {
        var projection = PointCloudPacking.Projection.Of(material);
        var depth = src.Depth;
        var colors = src.PixelWords(0);
        // The destination is written through a copy when it is the source itself.
        var output = ReferenceEquals(src, dst) ? new uint[dst.Width * dst.Height] : null;
        var words = output != null ? output.AsSpan() : dst.PixelWords(0);
        int dw = dst.Width, dh = dst.Height, half = dw / 2;
        for (int y = 0; y < dh; y++)
        {
            int sy = Math.Min(src.Height - 1, (int)((y + 0.5) * src.Height / dh));
            for (int x = 0; x < dw; x++)
            {
                bool isDepth = x >= half;
                int column = isDepth ? Math.Min(x - half, Math.Max(half - 1, 0)) : x;
                int sx = half == 0 ? 0 : Math.Min(src.Width - 1, (int)((column + 0.5) * src.Width / half));
                int at = sy * src.Width + sx;
                uint p;
                if (isDepth)
                {
                    int g = (int)MathF.Round(PointCloudPacking.LinearDepth(depth[at], projection) * 255f);
                    p = Rasterizer.Pack(g, g, g, 255, false);
                }
                else
                {
                    p = colors[at] | 0xFF000000u;
                }
                words[y * dw + x] = dst.Grey ? Rasterizer.Pack((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF), 255, true) : p;
            }
        }
        output?.CopyTo(dst.PixelWords(0));
    }
}
