using System.Runtime.InteropServices;

namespace Qelvo;

public static partial class TurboJpeg
{
    // Only the halvings: libjpeg-turbo has fast inverse transforms for them, while its other reductions (3/8, 5/8, ...)
    // run plain C code that can cost more than a full-size decode.
    private static readonly int[] HalvingDenominators = [2, 4, 8];

    private static int[]? offeredDenominators;

    /// <summary>The reductions below full size this library decodes at, as denominators of 1/N, smallest reduction first.</summary>
    public static IReadOnlyList<int> ScaledDenominators => offeredDenominators ??= ReadScalingFactors();

    private static unsafe int[] ReadScalingFactors()
    {
        try
        {
            var factors = TurboJpegNative.tjGetScalingFactors(out int count);
            if (factors == null || count <= 0) return [];
            var offered = new List<int>();
            foreach (int denominator in HalvingDenominators)
                for (int i = 0; i < count; i++)
                    if (factors[i].Num == 1 && factors[i].Denom == denominator) { offered.Add(denominator); break; }
            return offered.ToArray();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return [];
        }
    }

    /// <summary>
    /// The smallest size a <paramref name="width"/> x <paramref name="height"/> JPEG decodes at that still has at least
    /// as many pixels as the picture drawn, aspect kept, into a <paramref name="shownWidth"/> x <paramref name="shownHeight"/>
    /// rectangle. The JPEG's own size when the rectangle is as large, or when either side of it is zero or less.
    /// </summary>
    public static (int Width, int Height) ScaledSize(int width, int height, int shownWidth, int shownHeight)
    {
        if (shownWidth <= 0 || shownHeight <= 0 || width <= 0 || height <= 0) return (width, height);
        // The picture is drawn at the smaller of the two ratios; integers keep the boundary exact.
        var best = (width, height);
        foreach (int denominator in ScaledDenominators)
        {
            int w = Scaled(width, denominator), h = Scaled(height, denominator);
            // w / width >= min(shownWidth / width, shownHeight / height), cross-multiplied.
            if ((long)w * height < Math.Min((long)shownWidth * height, (long)shownHeight * width)) break;
            best = (w, h);
        }
        return best;
    }

    // The library's own rounding of a scaled side: up.
    private static int Scaled(int side, int denominator) => (side + denominator - 1) / denominator;

    /// <summary>
    /// Decompresses a JPEG at its own size or at one of its reductions (see <see cref="ScaledSize"/>);
    /// <paramref name="width"/> and <paramref name="height"/> say which. Refused for any other size.
    /// </summary>
    public static bool TryDecompressScaled(ReadOnlySpan<byte> jpeg, Span<byte> destination, int width, int pitch, int height,
        TjPixelFormat format, bool bottomUp) =>
        TryDecompressAt(jpeg, destination, width, pitch, height, format, bottomUp, reductions: true);

    private static bool IsOfferedSize(int jpegWidth, int jpegHeight, int width, int height)
    {
        if (width == jpegWidth && height == jpegHeight) return true;
        foreach (int denominator in ScaledDenominators)
            if (Scaled(jpegWidth, denominator) == width && Scaled(jpegHeight, denominator) == height) return true;
        return false;
    }
}

[StructLayout(LayoutKind.Sequential)]
internal struct TjScalingFactor
{
    public int Num;
    public int Denom;
}
