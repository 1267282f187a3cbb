namespace Qelvo.Tests;

/// <summary>Decoding at a halving for a picture shown smaller than its JPEG.</summary>
public class TurboJpegScaledTests
{
    [Fact]
    public void The_library_offers_the_three_halvings()
    {
        Assert.Equal([2, 4, 8], TurboJpeg.ScaledDenominators);
    }

    [Theory]
    // 160x90 into a 66x34 cell is drawn 60x34: half (80x45) covers it, a quarter (40x23) does not.
    [InlineData(160, 90, 66, 34, 80, 45)]
    // Exactly half the drawn size is enough; a pixel more is not.
    [InlineData(640, 360, 320, 180, 320, 180)]
    [InlineData(640, 360, 321, 181, 640, 360)]
    // A tall rectangle: the width decides.
    [InlineData(960, 540, 120, 900, 120, 68)]
    // Odd sides round up, as the library scales them.
    [InlineData(161, 91, 20, 11, 21, 12)]
    [InlineData(160, 90, 1, 1, 20, 12)]
    // As large as the JPEG or larger, or no rectangle: its own size.
    [InlineData(160, 90, 160, 90, 160, 90)]
    [InlineData(160, 90, 4000, 4000, 160, 90)]
    [InlineData(160, 90, 0, 90, 160, 90)]
    [InlineData(160, 90, -5, -5, 160, 90)]
    public void The_size_chosen_is_the_smallest_halving_that_still_fills_the_drawn_picture(int width, int height, int shownWidth, int shownHeight,
        int expectedWidth, int expectedHeight)
    {
        Assert.Equal((expectedWidth, expectedHeight), TurboJpeg.ScaledSize(width, height, shownWidth, shownHeight));
    }

    [Theory]
    [InlineData(2)]
    [InlineData(4)]
    [InlineData(8)]
    public void A_reduced_decode_keeps_the_picture_and_its_orientation(int denominator)
    {
        const int width = 128, height = 64;
        // Red top half, blue bottom half.
        var rgb = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                rgb[(y * width + x) * 3 + (y < height / 2 ? 0 : 2)] = 240;
        Assert.True(TurboJpeg.TryCompress(rgb, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 90, false,
            out var jpeg), TurboJpeg.LastError);
        int w = width / denominator, h = height / denominator;
        var pixels = new byte[w * h * 3];

        Assert.True(TurboJpeg.TryDecompressScaled(jpeg, pixels, w, w * 3, h, TjPixelFormat.TJPF_RGB, bottomUp: true), TurboJpeg.LastError);

        // Bottom-up: the first row is the picture's bottom, blue; the last its top, red.
        Assert.InRange(pixels[2], 200, 255);
        Assert.InRange(pixels[0], 0, 40);
        int last = (h - 1) * w * 3;
        Assert.InRange(pixels[last], 200, 255);
        Assert.InRange(pixels[last + 2], 0, 40);
    }

    [Theory]
    // Not a size the JPEG decodes at, though smaller: refused, nothing written.
    [InlineData(100, 50)]
    [InlineData(64, 33)]
    public void Any_other_size_is_refused_with_the_reason(int w, int h)
    {
        var rgb = TestPictures.Make(128, 64, 3);
        Assert.True(TurboJpeg.TryCompress(rgb, 128, 128 * 3, 64, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 90, false, out var jpeg));
        var pixels = new byte[w * h * 3];

        Assert.False(TurboJpeg.TryDecompressScaled(jpeg, pixels, w, w * 3, h, TjPixelFormat.TJPF_RGB, bottomUp: false));
        Assert.Contains("does not decode at", TurboJpeg.LastError);
        Assert.All(pixels, p => Assert.Equal(0, p));
    }
}
