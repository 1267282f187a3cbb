using System.Buffers;
using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Blits between CPU textures and CPU surfaces through the built-in shaders: colour adjustment
/// (rgb times "_Brightness"), cube to equirectangular, unlit texture (times "_Color"), and the CPU passes of
/// registered blits (<see cref="ShaderPrograms"/>); any other material, or none, copies. Scaling samples
/// bilinearly when the source filters, else nearest.
/// </summary>
internal static partial class SoftwareBlit
{
    /// <summary>Channel factors in 16.16 fixed point; 1.0 leaves a channel as it is.</summary>
    private const int One = 1 << 16;

    public static void Blit(SoftwareGraphicsBackend backend, Texture source, CpuSurface dst, Material? material)
    {
        try
        {
            var shader = material?.Shader.Name;
            if (shader == Shader.CubemapToEquirect && source is RenderTarget { IsCube: true } cube)
            {
                CubeToEquirect(backend.SurfaceOf(cube), cube.FilterMode != FilterMode.Point, dst, material!.GetFloat("_Brightness", 1f));
                return;
            }
            if (ShaderPrograms.Blit(shader) is { } registered && source is RenderTarget { IsCube: false } camera)
            {
                BlitRegistered(registered, backend.SurfaceOf(camera), dst, material!);
                return;
            }
            if (!PixelSource.TryOf(backend, source, 0, out var src)) return;
            int kr = One, kg = One, kb = One, ka = One;
            if (shader == Shader.ColorAdjustment)
            {
                kr = kg = kb = Factor(material!.GetFloat("_Brightness", 1f));
            }
            else if (shader == Shader.Unlit)
            {
                var c = material!.Color;
                kr = Factor(c.R); kg = Factor(c.G); kb = Factor(c.B); ka = Factor(c.A);
            }
            bool plain = kr == One && kg == One && kb == One && ka == One;
            var srcSurface = source is RenderTarget rt ? backend.SurfaceOf(rt) : null;
            bool sameSize = src.Width == dst.Width && src.Height == dst.Height;
            var dstBytes = dst.Pixels;
            if (sameSize && plain && src.IsRgba && (!dst.Grey || srcSurface is { Grey: true }))
            {
                if (!ReferenceEquals(src.Data, dstBytes)) src.Data.AsSpan(0, dstBytes.Length).CopyTo(dstBytes);
                return;
            }
            if (sameSize)
            {
                // Pixel for pixel: each output reads only its own input, so a target may blit onto itself.
                Scaled(in src, dst, false, kr, kg, kb, ka);
                return;
            }
            if (ReferenceEquals(src.Data, dstBytes))
            {
                var copy = new CpuSurface(srcSurface!.Width, srcSurface.Height, 1, false);
                dstBytes.CopyTo(copy.Pixels, 0);
                src = PixelSource.Of(copy, 0);
            }
            Scaled(in src, dst, source.FilterMode != FilterMode.Point, kr, kg, kb, ka);
        }
        catch (Exception e)
        {
            Log.Error($"Blit of {source.GetType().Name} {source.Name} failed: {e}");
        }
    }

    private static int Factor(float k) => float.IsFinite(k) ? (int)MathF.Round(Math.Clamp(k, 0f, 32f) * One) : One;

    private static int Scale(uint channel, int k)
    {
        int v = (int)((channel * (long)k + (One / 2)) >> 16);
        return v > 255 ? 255 : v;
    }

    /// <summary>
    /// Resamples the whole source over the whole destination: destination pixel centres map to
    /// source coordinates (x + 0.5) * sw / dw - 0.5, clamped at the edges.
    /// </summary>
    private static void Scaled(in PixelSource src, CpuSurface dst, bool bilinear, int kr, int kg, int kb, int ka)
    {
        int dw = dst.Width, dh = dst.Height;
        var pool = ArrayPool<int>.Shared;
        int[] cx0 = pool.Rent(dw), cx1 = pool.Rent(dw), cfx = pool.Rent(dw);
        try
        {
            for (int x = 0; x < dw; x++) Taps(x, dw, src.Width, bilinear, out cx0[x], out cx1[x], out cfx[x]);
            var words = dst.PixelWords(0);
            bool grey = dst.Grey;
            bool plain = kr == One && kg == One && kb == One && ka == One;
            int bpp = src.Bpp, sw = src.Width;
            // Surfaces and RGBA textures are read a word per texel; other layouts byte by byte.
            var texels = src.IsRgba ? MemoryMarshal.Cast<byte, uint>(src.Data.AsSpan(0, src.Width * src.Height * 4)) : default;
            bool words4 = src.IsRgba;
            for (int y = 0; y < dh; y++)
            {
                Taps(y, dh, src.Height, bilinear, out int y0, out int y1, out int fy);
                int row0 = y0 * sw, row1 = y1 * sw;
                var outRow = words.Slice(y * dw, dw);
                for (int x = 0; x < dw; x++)
                {
                    int a0 = row0 + cx0[x];
                    uint p = words4 ? texels[a0] : src.At(a0 * bpp);
                    if (bilinear)
                    {
                        int a1 = row0 + cx1[x], b0 = row1 + cx0[x], b1 = row1 + cx1[x], fx = cfx[x];
                        p = words4
                            ? Mix(Mix(p, texels[a1], fx), Mix(texels[b0], texels[b1], fx), fy)
                            : Mix(Mix(p, src.At(a1 * bpp), fx), Mix(src.At(b0 * bpp), src.At(b1 * bpp), fx), fy);
                    }
                    outRow[x] = plain
                        ? (grey ? Rasterizer.Pack((int)(p & 0xFF), (int)((p >> 8) & 0xFF), (int)((p >> 16) & 0xFF), (int)(p >> 24), true) : p)
                        : Rasterizer.Pack(Scale(p & 0xFF, kr), Scale((p >> 8) & 0xFF, kg), Scale((p >> 16) & 0xFF, kb), Scale(p >> 24, ka), grey);
                }
            }
        }
        finally
        {
            pool.Return(cx0);
            pool.Return(cx1);
            pool.Return(cfx);
        }
    }

    /// <summary>The source texels under destination pixel <paramref name="d"/> of <paramref name="dn"/>, and the weight (0..256) of the second.</summary>
    private static void Taps(int d, int dn, int sn, bool bilinear, out int s0, out int s1, out int f)
    {
        if (!bilinear)
        {
            s0 = s1 = Math.Min(sn - 1, (int)((d + 0.5) * sn / dn));
            f = 0;
            return;
        }
        double s = (d + 0.5) * sn / dn - 0.5;
        int i = (int)Math.Floor(s);
        f = (int)Math.Round((s - i) * 256);
        if (f == 256) { i++; f = 0; }
        s0 = Math.Clamp(i, 0, sn - 1);
        s1 = Math.Clamp(i + 1, 0, sn - 1);
    }

    /// <summary>Blends two packed texels, <paramref name="f"/> of 256 towards the second.</summary>
    private static uint Mix(uint a, uint b, int f)
    {
        if (f == 0 || a == b) return a;
        uint g = (uint)(256 - f), h = (uint)f;
        uint rb = ((a & 0x00FF00FFu) * g + (b & 0x00FF00FFu) * h + 0x00800080u) >> 8 & 0x00FF00FFu;
        uint ga = (((a >> 8) & 0x00FF00FFu) * g + ((b >> 8) & 0x00FF00FFu) * h + 0x00800080u) & 0xFF00FF00u;
        return rb | ga;
    }
}
