/*
 * Turns textures into JPEG or PNG bytes and picture bytes back into textures. Textures keep their
 * bottom row first while the codec works top row first, so both directions flip the rows. Loading
 * checks the size claimed in the header before decoding, because decoding allocates the whole
 * picture, and reports failure as false instead of throwing.
 */
using StbImageSharp;
using StbImageWriteSharp;
using ReadComponents = StbImageSharp.ColorComponents;
using WriteComponents = StbImageWriteSharp.ColorComponents;

namespace Engine;

/// <summary>The platform's own picture codec (PNG and JPEG), for paths that do not use libjpeg-turbo.</summary>
internal static class ImageFiles
{
    // Guards the memory a hostile file could make us allocate.
    private const long MaxPixels = 16384L * 16384L;

    // Every 8 x 8 block of a JPEG costs a few bits at least, so a byte never stands for more than a
    // few hundred pixels; a header claiming far more is forged, and would allocate the whole picture.
    private const long MaxJpegPixelsPerByte = 1024;

    public static byte[] EncodeJpeg(Texture2D tex, int quality)
    {
        var (pixels, comps) = TopDownForWriting(tex);
        using var ms = new MemoryStream();
        new ImageWriter().WriteJpg(pixels, tex.Width, tex.Height, comps, ms, Math.Clamp(quality, 1, 100));
        return ms.ToArray();
    }

    public static byte[] EncodePng(Texture2D tex)
    {
        var (pixels, comps) = TopDownForWriting(tex);
        using var ms = new MemoryStream();
        new ImageWriter().WritePng(pixels, tex.Width, tex.Height, comps, ms);
        return ms.ToArray();
    }

    public static bool Load(Texture2D tex, byte[] fileBytes)
    {
        try
        {
            if (fileBytes == null || fileBytes.Length < 8) return false;
            var info = ImageInfo.FromStream(new BoundedReadStream(fileBytes));
            // The product is taken as long: 65536 x 65536 would wrap to 0 as an int and slip under
            // the limit.
            if (info == null || info.Value.Width <= 0 || info.Value.Height <= 0 ||
                (long)info.Value.Width * info.Value.Height > MaxPixels) return false;
            // A 1000-byte JPEG may claim up to 1,024,000 pixels, so 1000 x 1000 passes and 2000 x
            // 2000 is refused.
            if (IsJpeg(fileBytes) && (long)info.Value.Width * info.Value.Height > fileBytes.Length * MaxJpegPixelsPerByte) return false;
            bool alpha = info.Value.ColorComponents is ReadComponents.RedGreenBlueAlpha or ReadComponents.GreyAlpha;
            // Decoding needs a fresh stream, since reading the header moved the first one. Grey
            // pictures are widened to three channels, or four with alpha.
            var result = ImageResult.FromStream(new BoundedReadStream(fileBytes), alpha ? ReadComponents.RedGreenBlueAlpha : ReadComponents.RedGreenBlue);
            int bpp = alpha ? 4 : 3;
            var flipped = FlipRows(result.Data, result.Width, result.Height, bpp);
            tex.Adopt(result.Width, result.Height, alpha ? TextureFormat.RGBA32 : TextureFormat.RGB24, flipped);
            return true;
        }
        catch (Exception)
        {
            return false;
        }
    }

    private static bool IsJpeg(byte[] file) => file.Length >= 2 && file[0] == 0xFF && file[1] == 0xD8;

    private static (byte[], WriteComponents) TopDownForWriting(Texture2D tex)
    {
        var src = tex.GetRawTextureData();
        int w = tex.Width, h = tex.Height;
        switch (tex.Format)
        {
            case TextureFormat.RGB24:
                return (FlipRows(src, w, h, 3), WriteComponents.RedGreenBlue);
            case TextureFormat.RGBA32:
                return (FlipRows(src, w, h, 4), WriteComponents.RedGreenBlueAlpha);
            case TextureFormat.R8:
                return (FlipRows(src, w, h, 1), WriteComponents.Grey);
            default:
            {
                // The remaining formats order their bytes differently, so pixels go through
                // GetPixel into RGBA. The flip is in the offset: with w 4 and h 2, pixel (1, 0)
                // lands at byte 20.
                var rgba = new byte[w * h * 4];
                for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    var c = tex.GetPixel(x, y);
                    int o = ((h - 1 - y) * w + x) * 4;
                    rgba[o] = c.R8; rgba[o + 1] = c.G8; rgba[o + 2] = c.B8; rgba[o + 3] = c.A8;
                }
                return (rgba, WriteComponents.RedGreenBlueAlpha);
            }
        }
    }

    /// <summary>
    /// Reversing rows is its own inverse, so one method serves reading and writing. Rows must be
    /// tightly packed: width 2, height 3 and 3 bytes a pixel give a stride of 6, and row 0 moves to
    /// byte 12.
    /// </summary>
    internal static byte[] FlipRows(byte[] src, int width, int height, int bpp)
    {
        int stride = width * bpp;
        var dst = new byte[stride * height];
        for (int y = 0; y < height; y++)
            Buffer.BlockCopy(src, y * stride, dst, (height - 1 - y) * stride, stride);
        return dst;
    }
}
