namespace Engine;

/// <summary>Reorders pixel bytes between the CPU texture formats and the RGBA the GPU surfaces hold.</summary>
internal static class PixelConvert
{
    /// <summary>ARGB32 or BGRA32 pixels to RGBA.</summary>
    public static void ToRgba(ReadOnlySpan<byte> src, TextureFormat format, Span<byte> dst, int pixels)
    {
        for (int i = 0, o = 0; i < pixels; i++, o += 4)
        {
            if (format == TextureFormat.ARGB32)
            {
                dst[o] = src[o + 1]; dst[o + 1] = src[o + 2]; dst[o + 2] = src[o + 3]; dst[o + 3] = src[o];
            }
            else
            {
                dst[o] = src[o + 2]; dst[o + 1] = src[o + 1]; dst[o + 2] = src[o]; dst[o + 3] = src[o + 3];
            }
        }
    }

    /// <summary>
    /// Copies <paramref name="count"/> RGBA pixels into <paramref name="dst"/> in <paramref name="format"/>.
    /// Grey is the channel mean, as <see cref="Texture2D.SetPixel"/> makes it.
    /// </summary>
    public static void FromRgba(ReadOnlySpan<byte> src, Span<byte> dst, TextureFormat format, int count)
    {
        switch (format)
        {
            case TextureFormat.RGBA32:
                src[..(count * 4)].CopyTo(dst);
                return;
            case TextureFormat.RGB24:
                for (int i = 0, s = 0, d = 0; i < count; i++, s += 4, d += 3)
                {
                    dst[d] = src[s]; dst[d + 1] = src[s + 1]; dst[d + 2] = src[s + 2];
                }
                return;
            case TextureFormat.ARGB32:
                for (int i = 0, s = 0; i < count; i++, s += 4)
                {
                    dst[s] = src[s + 3]; dst[s + 1] = src[s]; dst[s + 2] = src[s + 1]; dst[s + 3] = src[s + 2];
                }
                return;
            case TextureFormat.BGRA32:
                for (int i = 0, s = 0; i < count; i++, s += 4)
                {
                    dst[s] = src[s + 2]; dst[s + 1] = src[s + 1]; dst[s + 2] = src[s]; dst[s + 3] = src[s + 3];
                }
                return;
            default:
                for (int i = 0, s = 0; i < count; i++, s += 4) dst[i] = (byte)((src[s] + src[s + 1] + src[s + 2]) / 3);
                return;
        }
    }
}
