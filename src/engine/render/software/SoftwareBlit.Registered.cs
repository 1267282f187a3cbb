namespace Engine;

internal static partial class SoftwareBlit
{
    /// <summary>
    /// A registered blit's CPU pass from a camera's colour and depth. The pass writes plain RGBA words; a grey
    /// destination, or the source itself, is written through a scratch copy afterwards.
    /// </summary>
    private static void BlitRegistered(BlitProgram program, CpuSurface src, CpuSurface dst, Material material)
    {
        bool scratch = dst.Grey || ReferenceEquals(src, dst);
        var output = scratch ? new uint[dst.Width * dst.Height] : null;
        var words = output != null ? output.AsSpan() : dst.PixelWords(0);
        program.Cpu(new CpuBlitImages(src.PixelWords(0), src.Depth, src.Width, src.Height, words, dst.Width, dst.Height), material);
        if (output == null) return;
        var target = dst.PixelWords(0);
        if (!dst.Grey)
        {
            output.CopyTo(target);
            return;
        }
        for (int i = 0; i < output.Length; i++)
        {
            uint p = output[i];
            target[i] = Rasterizer.Pack((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF), (int)(p >> 24), true);
        }
    }
}
