/*
 * Makes repeatable pictures for the codec tests and offers helpers to flip and compare pixel
 * buffers. Make computes each pixel from its position, adds seeded noise and clamps the result to
 * a byte, so the same arguments give the same picture.
 */
namespace Qelvo.Tests;

/// <summary>Synthetic pictures with structure a JPEG encoder has to work for: gradients, a few shapes, a little noise.</summary>
internal static class TestPictures
{
    /// <summary>Top-down picture, no row gaps.</summary>
    public static byte[] Make(int width, int height, int bytesPerPixel, int seed = 1)
    {
        var random = new Random(seed);
        var pixels = new byte[width * height * bytesPerPixel];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Runs from 0 at the left edge to 255 at the right; Max avoids a division by zero
                // when the picture is one pixel wide.
                int r = x * 255 / Math.Max(1, width - 1);
                int g = y * 255 / Math.Max(1, height - 1);
                int b = 128;
                int dx = x - width / 3, dy = y - height / 2;
                // A disc, tested by squared distance to avoid a root. At 320 by 180 the limit is
                // 2880, a radius of about 53 pixels.
                if (dx * dx + dy * dy < width * height / 20)
                    b = 230;
                if (x > width * 2 / 3 && y > height / 4 && y < height * 3 / 4)
                    r = 20;
                // The upper bound is exclusive, so noise runs from -6 to 6. One draw serves all
                // channels of a pixel.
                int noise = random.Next(-6, 7);
                int at = (y * width + x) * bytesPerPixel;
                pixels[at] = Clamp(r + noise);
                if (bytesPerPixel >= 3)
                {
                    pixels[at + 1] = Clamp(g + noise);
                    pixels[at + 2] = Clamp(b + noise);
                }
                if (bytesPerPixel == 4)
                    pixels[at + 3] = 255;
            }
        }
        return pixels;
    }

    /// <summary>
    /// Expects at least pitch * height bytes; bytes beyond that are zero in the result.
    /// </summary>
    public static byte[] FlipRows(ReadOnlySpan<byte> pixels, int pitch, int height)
    {
        var flipped = new byte[pixels.Length];
        for (int y = 0; y < height; y++)
            pixels.Slice(y * pitch, pitch).CopyTo(flipped.AsSpan((height - 1 - y) * pitch));
        return flipped;
    }

    /// <summary>
    /// The first span sets the count, so b must be at least as long. Empty input gives NaN.
    /// </summary>
    public static double MeanAbsoluteDifference(ReadOnlySpan<byte> a, ReadOnlySpan<byte> b)
    {
        long sum = 0;
        for (int i = 0; i < a.Length; i++)
            sum += Math.Abs(a[i] - b[i]);
        return (double)sum / a.Length;
    }

    /// <summary>
    /// A plain cast would wrap: 255 + 6 is 261, which would become 5.
    /// </summary>
    private static byte Clamp(int value) => (byte)Math.Clamp(value, 0, 255);
}
