/*
 * Generates a repeatable RGB test picture, three bytes per pixel in rows from the top, in which
 * the same size and seed give the same bytes.
 */
namespace Bench;

/// <summary>A picture with the detail a camera frame has: smooth gradients, hard-edged shapes, and sensor-like noise.</summary>
internal static class SyntheticPicture
{
    public static byte[] Rgb(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var pixels = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                double u = (double)x / width, v = (double)y / height;
                double r = 255 * u, g = 255 * v, b = 128 + 100 * Math.Sin(u * 9 + v * 5);
                double cx = u - 0.3, cy = v - 0.45;
                // The radius is 0.2 in units of width and height, so the disc is an ellipse unless
                // the picture is square.
                if (cx * cx + cy * cy < 0.04)
                    (r, g, b) = (230, 60 + 120 * v, 40);
                if (u > 0.6 && u < 0.9 && v > 0.2 && v < 0.5)
                    (r, g, b) = (30, 30, 200 - 100 * u);
                if (((x / 16) + (y / 16)) % 2 == 0 && v > 0.7 && u < 0.5)
                    (r, g, b) = (r * 0.3, g * 0.3, b * 0.3);
                // One value from -8 to 8 (the upper bound is exclusive) shifts all three channels,
                // changing brightness.
                int noise = random.Next(-8, 9);
                int at = (y * width + x) * 3;
                pixels[at] = Clamp(r + noise);
                pixels[at + 1] = Clamp(g + noise);
                pixels[at + 2] = Clamp(b + noise);
            }
        }
        return pixels;
    }

    /// <summary>
    /// Drops the fraction, then limits: 262.7 becomes 255 and -8 becomes 0.
    /// </summary>
    private static byte Clamp(double value) => (byte)Math.Clamp((int)value, 0, 255);
}
