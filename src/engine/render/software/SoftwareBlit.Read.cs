using System.Runtime.Intrinsics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine;

internal static partial class SoftwareBlit
{
    /// <summary>Copies a rectangle of a surface into a CPU texture's own array, converting to its format; parts outside either are skipped.</summary>
    public static void ReadPixels(CpuSurface src, RectInt rect, Texture2D dst, int dx, int dy)
    {
        var data = dst.GetRawTextureData();
        int bpp = dst.BytesPerPixel;
        if (data.Length < dst.Width * dst.Height * bpp) return; // destroyed
        int k0 = Math.Max(0, Math.Max(-rect.X, -dx));
        int k1 = Math.Min(rect.Width, Math.Min(src.Width - rect.X, dst.Width - dx));
        int r0 = Math.Max(0, Math.Max(-rect.Y, -dy));
        int r1 = Math.Min(rect.Height, Math.Min(src.Height - rect.Y, dst.Height - dy));
        if (k0 < k1)
        {
            int count = k1 - k0;
            for (int r = r0; r < r1; r++)
            {
                var from = src.Pixels.AsSpan(((rect.Y + r) * src.Width + rect.X + k0) * 4, count * 4);
                var to = data.AsSpan(((dy + r) * dst.Width + dx + k0) * bpp, count * bpp);
                ConvertRow(from, to, dst.Format);
            }
        }
        dst.Apply();
    }

    /// <summary>The whole first face of a surface in a CPU layout, rows bottom row first, tightly packed.</summary>
    public static byte[] ReadAll(CpuSurface src, TextureFormat format)
    {
        int length = src.Width * src.Height * TextureFormats.BytesPerPixel(format);
        // These layouts are written whole below; any other starts from zeros.
        var bytes = format is TextureFormat.RGB24 or TextureFormat.RGBA32 or TextureFormat.ARGB32 or TextureFormat.BGRA32
            ? GC.AllocateUninitializedArray<byte>(length)
            : new byte[length];
        ConvertRow(src.Pixels, bytes, format);
        return bytes;
    }

    /// <summary>RGBA pixels into the same number of pixels of <paramref name="format"/>.</summary>
    private static void ConvertRow(ReadOnlySpan<byte> rgba, Span<byte> to, TextureFormat format)
    {
        int n = rgba.Length / 4;
        switch (format)
        {
            case TextureFormat.RGBA32:
                rgba.CopyTo(to);
                break;
            case TextureFormat.RGB24:
            {
                // The encoder reads every frame this way: four pixels per step, no per-byte bounds checks.
                if (to.Length < n * 3) return;
                ref byte src = ref MemoryMarshal.GetReference(rgba);
                ref byte dst = ref MemoryMarshal.GetReference(to);
                int i = 0;
                if (Vector128.IsHardwareAccelerated)
                {
                    var dropAlpha = Vector128.Create((byte)0, 1, 2, 4, 5, 6, 8, 9, 10, 12, 13, 14, 0xFF, 0xFF, 0xFF, 0xFF);
                    // Each step stores 16 bytes of which 12 are its pixels: it stops while the store still fits.
                    for (; i + 4 <= n && i * 3 + 16 <= to.Length; i += 4)
                        Vector128.Shuffle(Vector128.LoadUnsafe(ref src, (nuint)(i * 4)), dropAlpha).StoreUnsafe(ref dst, (nuint)(i * 3));
                }
                for (; i < n; i++)
                {
                    ref byte s = ref Unsafe.Add(ref src, i * 4);
                    ref byte d = ref Unsafe.Add(ref dst, i * 3);
                    d = s;
                    Unsafe.Add(ref d, 1) = Unsafe.Add(ref s, 1);
                    Unsafe.Add(ref d, 2) = Unsafe.Add(ref s, 2);
                }
                break;
            }
            case TextureFormat.ARGB32:
                for (int s = 0; s < n * 4; s += 4)
                {
                    to[s] = rgba[s + 3]; to[s + 1] = rgba[s]; to[s + 2] = rgba[s + 1]; to[s + 3] = rgba[s + 2];
                }
                break;
            case TextureFormat.BGRA32:
                for (int s = 0; s < n * 4; s += 4)
                {
                    to[s] = rgba[s + 2]; to[s + 1] = rgba[s + 1]; to[s + 2] = rgba[s]; to[s + 3] = rgba[s + 3];
                }
                break;
            default:
                // The same grey as an R8 texture's SetPixel.
                for (int i = 0; i < n; i++)
                {
                    int s = i * 4;
                    to[i] = (byte)((rgba[s] + rgba[s + 1] + rgba[s + 2]) / 3);
                }
                break;
        }
    }
}
