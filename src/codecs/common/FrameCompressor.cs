using Engine;

namespace Qelvo;

/// <summary>
/// JPEG compression of captured frames, shared by the game view encoders. No call throws: a failure returns false
/// with the reason in <c>error</c>. Source rows always run bottom row first, so the JPEG shows the picture upright.
/// </summary>
public static class FrameCompressor
{
    /// <summary>
    /// Raw captured pixels: 3 bytes per pixel (data length ÷ pixel count) are packed RGB, anything else packed RGBA.
    /// </summary>
    public static bool TryCompressRaw(ReadOnlySpan<byte> raw, int width, int height, int quality,
        QvChromaSubsamplingOption chroma, out byte[] jpeg, out string error)
    {
        jpeg = [];
        if (!TurboJpeg.TryGetRawLayout(raw.Length, width, height, out var format, out int pitch))
        {
            error = $"picture size {width}x{height} has no pixels";
            return false;
        }
        return Compress(raw, width, pitch, height, format, chroma, quality, out jpeg, out error);
    }

    /// <summary>A CPU texture in its own pixel format; formats without a TurboJPEG counterpart are passed as RGB.</summary>
    public static bool TryCompressTexture(Texture2D texture, int quality, QvChromaSubsamplingOption chroma,
        out byte[] jpeg, out string error)
    {
        jpeg = [];
        if (texture is null || texture.IsDestroyed)
        {
            error = "the captured texture is gone";
            return false;
        }
        int width = texture.Width;
        var (format, pitch) = texture.Format switch
        {
            TextureFormat.RGBA32 => (TjPixelFormat.TJPF_RGBA, width * 4),
            TextureFormat.ARGB32 => (TjPixelFormat.TJPF_ARGB, width * 4),
            TextureFormat.BGRA32 => (TjPixelFormat.TJPF_BGRA, width * 4),
            _ => (TjPixelFormat.TJPF_RGB, width * 3),
        };
        return Compress(texture.GetRawTextureData(), width, pitch, texture.Height, format, chroma, quality, out jpeg, out error);
    }

    /// <summary>The platform's own JPEG encoder, with its own chroma subsampling.</summary>
    public static bool TryEncodeWithPlatform(Texture2D texture, int quality, out byte[] jpeg, out string error)
    {
        jpeg = [];
        error = string.Empty;
        if (texture is null || texture.IsDestroyed || texture.Width <= 0 || texture.Height <= 0)
        {
            error = "the captured texture is gone or empty";
            return false;
        }
        try
        {
            jpeg = texture.EncodeToJPG(quality);
        }
        catch (Exception e)
        {
            error = "JPEG encoding failed: " + e.Message;
            return false;
        }
        if (jpeg.Length == 0)
        {
            error = "JPEG encoding produced no bytes";
            return false;
        }
        return true;
    }

    private static bool Compress(ReadOnlySpan<byte> pixels, int width, int pitch, int height, TjPixelFormat format,
        QvChromaSubsamplingOption chroma, int quality, out byte[] jpeg, out string error)
    {
        var subsampling = TurboJpeg.SubsamplingFromOption((int)chroma);
        if (TurboJpeg.TryCompress(pixels, width, pitch, height, format, subsampling, quality, bottomUp: true, out jpeg))
        {
            error = string.Empty;
            return true;
        }
        error = TurboJpeg.LastError;
        return false;
    }
}
