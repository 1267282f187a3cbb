/*
 * Checks the TurboJpeg wrapper from outside: pictures are compressed, decoded again and compared,
 * and bad arguments, damaged data and forged headers must come back as false with a reason. Most
 * tests get their JPEG from the Compress helper, which fails the test on the spot if compressing
 * fails. JPEG loses detail, so pixels are compared by mean difference within a small tolerance,
 * while sizes, subsampling and repeated compressions are compared exactly. After each call,
 * TurboJpeg.LastError holds the text for that call, so it is read before the next one.
 */
namespace Qelvo.Tests;

public class TurboJpegTests
{
    /// <summary>
    /// Rows are packed without padding, so the pitch is width times bytes per pixel: 160 RGB pixels
    /// give 480. The result comes from the overload that returns an array of exactly the JPEG's
    /// length, which lets callers slice from its end or compare it whole.
    /// </summary>
    private static byte[] Compress(byte[] pixels, int width, int height, TjPixelFormat format, int quality = 90,
        TjSubsampling subsampling = TjSubsampling.TJSAMP_444, bool bottomUp = false)
    {
        int pitch = width * TurboJpeg.BytesPerPixel(format);
        Assert.True(TurboJpeg.TryCompress(pixels, width, pitch, height, format, subsampling, quality, bottomUp, out var jpeg),
            TurboJpeg.LastError);
        return jpeg;
    }

    /// <summary>
    /// Crosses pixel layouts with chroma subsamplings. Whatever the source layout, decoding asks
    /// for RGB, so a channel swapped on the way in shows up as a large difference from the same
    /// reference picture.
    /// </summary>
    [Theory]
    [InlineData(TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444)]
    [InlineData(TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420)]
    [InlineData(TjPixelFormat.TJPF_RGBA, TjSubsampling.TJSAMP_422)]
    [InlineData(TjPixelFormat.TJPF_BGRA, TjSubsampling.TJSAMP_420)]
    [InlineData(TjPixelFormat.TJPF_ARGB, TjSubsampling.TJSAMP_444)]
    public void Round_trip_keeps_size_and_approximate_pixels(TjPixelFormat sourceFormat, TjSubsampling subsampling)
    {
        const int width = 160, height = 90;
        var rgb = TestPictures.Make(width, height, 3);
        var source = sourceFormat == TjPixelFormat.TJPF_RGB ? rgb : ToFourChannel(rgb, sourceFormat);

        var jpeg = Compress(source, width, height, sourceFormat, 92, subsampling);

        // FF D8 opens a JPEG and FF D9 closes it, so these two checks show that the returned array
        // neither starts late nor carries spare bytes after the end.
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        Assert.Equal(new byte[] { 0xFF, 0xD9 }, jpeg[^2..]);
        Assert.True(TurboJpeg.TryDecompressHeader(jpeg, out int w, out int h, out var sampling), TurboJpeg.LastError);
        // The header must report the subsampling that was asked for, not just the size; a wrapper
        // that ignored the argument would still pass the pixel check.
        Assert.Equal((width, height, subsampling), (w, h, sampling));
        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, bottomUp: false, out var decoded, out w, out h),
            TurboJpeg.LastError);
        Assert.Equal((width, height, width * height * 3), (w, h, decoded.Length));
        Assert.InRange(TestPictures.MeanAbsoluteDifference(rgb, decoded), 0, 6);
    }

    /// <summary>
    /// One overload returns an array of its own, the other fills a buffer the caller keeps between
    /// calls. The first call starts from null and has to allocate; the second has the same picture
    /// and settings, so it must find the buffer large enough and leave the reference alone.
    /// </summary>
    [Fact]
    public void Both_compress_overloads_give_the_same_bytes_and_the_buffer_is_reused()
    {
        const int width = 320, height = 180;
        var pixels = TestPictures.Make(width, height, 3);
        var exact = Compress(pixels, width, height, TjPixelFormat.TJPF_RGB, 40, TjSubsampling.TJSAMP_420);
        byte[]? buffer = null;

        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 40,
            false, ref buffer, out int length), TurboJpeg.LastError);
        var first = buffer;
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 40,
            false, ref buffer, out length), TurboJpeg.LastError);

        Assert.Same(first, buffer);
        // The reused buffer may be longer than the JPEG, so only its first length bytes count.
        Assert.Equal(exact, buffer![..length]);
    }

    /// <summary>
    /// Covers the bottomUp flag in both directions: rows stored last-first must give an upright
    /// JPEG, and decoding with the flag must give back the stored order.
    /// </summary>
    [Fact]
    public void Bottom_up_rows_stay_in_buffer_order_and_the_picture_is_upright()
    {
        const int width = 64, height = 48;
        // Top half bright, bottom half dark, in picture terms.
        var topDown = new byte[width * height * 3];
        // Half of the 9216 bytes is 24 full rows. As 24 is a multiple of 8, the bright and dark
        // halves meet between JPEG blocks and no block blurs the edge, which allows a tolerance as
        // tight as 3.
        topDown.AsSpan(0, topDown.Length / 2).Fill(240);
        topDown.AsSpan(topDown.Length / 2).Fill(15);
        var bottomUp = TestPictures.FlipRows(topDown, width * 3, height);

        var jpeg = Compress(bottomUp, width, height, TjPixelFormat.TJPF_RGB, bottomUp: true);

        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, bottomUp: false, out var upright, out _, out _));
        Assert.InRange(TestPictures.MeanAbsoluteDifference(topDown, upright), 0, 3);
        var again = new byte[bottomUp.Length];
        Assert.True(TurboJpeg.TryDecompress(jpeg, again, width, width * 3, height, TjPixelFormat.TJPF_RGB, bottomUp: true),
            TurboJpeg.LastError);
        Assert.InRange(TestPictures.MeanAbsoluteDifference(bottomUp, again), 0, 3);
        // Checks the row order directly: the first stored byte belongs to the picture's dark
        // bottom row and the last to its bright top row.
        Assert.True(again[0] < 40 && again[^1] > 200);
    }

    /// <summary>
    /// A JPEG is coded in 8x8 blocks: size 8 fills exactly one, while 9 spills into a second block
    /// each way that is mostly padding. The padding must not show in the decoded size, which is 81
    /// bytes for 9x9 in grey.
    /// </summary>
    [Theory]
    [InlineData(8)]
    [InlineData(9)]
    public void Tiny_pictures_round_trip(int size)
    {
        var pixels = TestPictures.Make(size, size, 3);
        var jpeg = Compress(pixels, size, size, TjPixelFormat.TJPF_RGB);

        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_GRAY, bottomUp: true, out var grey, out int w, out int h));
        Assert.Equal((size, size, size * size), (w, h, grey.Length));
    }

    /// <summary>
    /// With one byte per pixel and no colour planes, the header must say TJSAMP_GRAY rather than
    /// one of the colour subsamplings.
    /// </summary>
    [Fact]
    public void Grey_picture_round_trips_through_grey_subsampling()
    {
        const int width = 40, height = 30;
        var grey = TestPictures.Make(width, height, 1);

        var jpeg = Compress(grey, width, height, TjPixelFormat.TJPF_GRAY, 95, TjSubsampling.TJSAMP_GRAY);

        Assert.True(TurboJpeg.TryDecompressHeader(jpeg, out _, out _, out var sampling));
        Assert.Equal(TjSubsampling.TJSAMP_GRAY, sampling);
        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_GRAY, false, out var decoded, out _, out _));
        Assert.InRange(TestPictures.MeanAbsoluteDifference(grey, decoded), 0, 4);
    }

    /// <summary>
    /// Feeds three kinds of bad data: bare markers, noise, and a real JPEG cut short. The seed is
    /// fixed, so a failing input comes back on the next run.
    /// </summary>
    [Fact]
    public void Random_and_truncated_bytes_fail_with_the_library_text()
    {
        var jpeg = Compress(TestPictures.Make(64, 64, 3), 64, 64, TjPixelFormat.TJPF_RGB);
        var random = new Random(5);
        var inputs = new List<byte[]> { new byte[] { 0xFF }, new byte[] { 0xFF, 0xD8 }, new byte[] { 0xFF, 0xD8, 0xFF, 0xD9 } };
        for (int i = 0; i < 200; i++)
        {
            var noise = new byte[random.Next(1, 3000)];
            random.NextBytes(noise);
            // Every second noise input gets the JPEG start marker, so that it passes a check of
            // the first two bytes and reaches the parsing behind it. A one-byte input has no room
            // for the marker and stays as it is.
            if (i % 2 == 0 && noise.Length > 1)
                (noise[0], noise[1]) = ((byte)0xFF, (byte)0xD8);
            inputs.Add(noise);
        }
        // Cuts after 1, 38, 75 bytes and so on. Stopping before the last two bytes means each
        // piece lacks at least the end marker.
        for (int cut = 1; cut < jpeg.Length - 2; cut += 37)
            inputs.Add(jpeg[..cut]);
        var destination = new byte[64 * 64 * 3];

        foreach (var input in inputs)
        {
            bool decoded = TurboJpeg.TryDecompress(input, TjPixelFormat.TJPF_RGB, false, out var pixels, out _, out _);
            Assert.False(decoded, $"{input.Length} bytes decoded");
            Assert.NotEmpty(TurboJpeg.LastError);
            Assert.Empty(pixels);
            Assert.False(TurboJpeg.TryDecompress(input, destination, 64, 64 * 3, 64, TjPixelFormat.TJPF_RGB, false));
        }
        // After all those failures a good JPEG must still decode, and success must clear
        // LastError, or a caller would read an old reason.
        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, false, out _, out _, out _), TurboJpeg.LastError);
        Assert.Empty(TurboJpeg.LastError);
    }

    [Fact]
    public void Empty_input_fails_without_calling_the_library()
    {
        Assert.False(TurboJpeg.TryDecompressHeader([], out _, out _, out _));
        Assert.False(TurboJpeg.TryDecompress([], TjPixelFormat.TJPF_RGB, false, out _, out _, out _));
        Assert.Contains("empty", TurboJpeg.LastError);
    }

    /// <summary>
    /// Each header claims far more than the 16x16 picture inside. 16385 is one past the width of
    /// 16384 that the header test below still accepts.
    /// </summary>
    [Theory]
    [InlineData(60000, 60000)]
    [InlineData(16385, 8)]
    [InlineData(16000, 16000)]
    [InlineData(4096, 4096)] // within the size limit, but far more pixels than a small JPEG's bytes can hold
    public void Forged_huge_header_is_refused_before_allocating(int width, int height)
    {
        // The JPEG is built and forged before the allocation count is taken, since both steps
        // allocate on this thread and would blur the measurement.
        var jpeg = WithSize(Compress(TestPictures.Make(16, 16, 3), 16, 16, TjPixelFormat.TJPF_RGB), width, height);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        bool decoded = TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGBA, false, out var pixels, out _, out _);

        Assert.False(decoded);
        Assert.Empty(pixels);
        // The counter covers managed allocations of this thread. A 4096x4096 RGBA picture would
        // take 67,108,864 bytes, so staying under a million shows that its pixel array was not
        // created first and thrown away.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 1_000_000);
        Assert.NotEmpty(TurboJpeg.LastError);
    }

    // Found by fuzzing the frame decoder: a packet of a few hundred bytes whose header claims
    // thousands of pixels each way made the receiver allocate the whole picture before failing.
    [Theory]
    [InlineData(40, 30, true)]
    [InlineData(1024, 1024, false)]
    [InlineData(16384, 1, true)]
    [InlineData(16384, 64, false)]
    public void The_header_is_believed_only_for_as_many_pixels_as_the_bytes_can_hold(int width, int height, bool believed)
    {
        var jpeg = WithSize(Compress(TestPictures.Make(16, 16, 3), 16, 16, TjPixelFormat.TJPF_RGB), width, height);
        // Guards the test's own premise. Both refused sizes, 1024x1024 and 16384x64, come to
        // 1,048,576 pixels; if the fixture grew until its bytes could hold that many, they would
        // rightly be believed. The cast to long keeps the product from overflowing.
        Assert.True(jpeg.Length * (long)TurboJpeg.MaxPixelsPerByte < 1024L * 1024, "the fixture must be a small JPEG");

        Assert.Equal(believed, TurboJpeg.TryDecompressHeader(jpeg, out int w, out int h, out _));

        Assert.Equal(believed ? (width, height) : (0, 0), (w, h));
        if (!believed) Assert.Contains("cannot hold", TurboJpeg.LastError);
    }

    /// <summary>
    /// The caller states the size it expects and it must match the JPEG, even when the destination
    /// has plenty of room. The refusal names the JPEG's real size. The pitch may be wider than a
    /// row: 192 bytes are accepted where 32 RGB pixels need 96.
    /// </summary>
    [Fact]
    public void Decompress_into_a_span_insists_on_the_jpeg_size()
    {
        var jpeg = Compress(TestPictures.Make(32, 16, 3), 32, 16, TjPixelFormat.TJPF_RGB);
        var destination = new byte[64 * 64 * 3];

        Assert.False(TurboJpeg.TryDecompress(jpeg, destination, 16, 16 * 3, 8, TjPixelFormat.TJPF_RGB, false));
        Assert.Contains("32x16", TurboJpeg.LastError);
        Assert.True(TurboJpeg.TryDecompress(jpeg, destination, 32, 64 * 3, 16, TjPixelFormat.TJPF_RGB, false), TurboJpeg.LastError);
    }

    /// <summary>
    /// The columns are name, width, pitch, height, format and buffer length. Each row breaks one
    /// rule and keeps the others plausible: RGBA at pitch 32 needs 256 bytes but gets 192, and the
    /// too wide row has a pitch and length that fit 20000 pixels exactly, leaving only the width to
    /// object to.
    /// </summary>
    public static TheoryData<string, int, int, int, TjPixelFormat, int> BadCompressArguments => new()
    {
        { "zero width", 0, 0, 8, TjPixelFormat.TJPF_RGB, 8 * 8 * 3 },
        { "negative height", 8, 24, -8, TjPixelFormat.TJPF_RGB, 8 * 8 * 3 },
        { "short pitch", 8, 23, 8, TjPixelFormat.TJPF_RGB, 8 * 8 * 3 },
        { "short buffer", 8, 24, 8, TjPixelFormat.TJPF_RGB, 8 * 8 * 3 - 1 },
        { "rgba in an rgb-sized buffer", 8, 32, 8, TjPixelFormat.TJPF_RGBA, 8 * 8 * 3 },
        { "unknown format", 8, 24, 8, (TjPixelFormat)42, 8 * 8 * 3 },
        { "too wide", 20000, 60000, 1, TjPixelFormat.TJPF_RGB, 60000 },
    };

    /// <summary>
    /// Both overloads must refuse alike and leave nothing that looks like output: an empty array
    /// from one, a length of 0 from the other.
    /// </summary>
    [Theory]
    [MemberData(nameof(BadCompressArguments))]
    public void Bad_compress_arguments_fail_with_a_reason(string name, int width, int pitch, int height, TjPixelFormat format, int length)
    {
        byte[]? buffer = null;

        Assert.False(TurboJpeg.TryCompress(new byte[length], width, pitch, height, format, TjSubsampling.TJSAMP_420, 40, true, out var jpeg), name);
        Assert.Empty(jpeg);
        Assert.NotEmpty(TurboJpeg.LastError);
        Assert.False(TurboJpeg.TryCompress(new byte[length], width, pitch, height, format, TjSubsampling.TJSAMP_420, 40, true,
            ref buffer, out int written), name);
        Assert.Equal(0, written);
    }

    /// <summary>
    /// Qualities just outside 1 to 100 get as far as the native library, so the error names its
    /// function tjCompress2. The call after it uses a valid quality and must not suffer from the
    /// failure.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(101)]
    public void Library_rejection_carries_its_text_and_the_next_call_works(int quality)
    {
        var pixels = TestPictures.Make(16, 16, 3);

        Assert.False(TurboJpeg.TryCompress(pixels, 16, 48, 16, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, quality, true, out _));
        Assert.Contains("tjCompress2", TurboJpeg.LastError);
        Assert.True(TurboJpeg.TryCompress(pixels, 16, 48, 16, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 40, true, out _),
            TurboJpeg.LastError);
    }

    [Fact]
    public void Threads_compress_at_once_with_identical_results()
    {
        const int width = 200, height = 120;
        var pixels = TestPictures.Make(width, height, 3);
        var expected = Compress(pixels, width, height, TjPixelFormat.TJPF_RGB, 40, TjSubsampling.TJSAMP_420);
        var results = new byte[8][];

        // Each iteration writes only its own slot of results, so the workers need no lock here.
        // Compressing and decompressing alternate so that both run on several threads at the same
        // time.
        Parallel.For(0, results.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i =>
        {
            for (int round = 0; round < 10; round++)
            {
                if (!TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 40,
                        false, out results[i]))
                    results[i] = [];
                if (!TurboJpeg.TryDecompress(results[i], TjPixelFormat.TJPF_RGB, true, out _, out _, out _))
                    results[i] = [];
            }
        });

        Assert.All(results, r => Assert.Equal(expected, r));
    }

    /// <summary>
    /// Values outside 0 to 3, on either side, fall back to TJSAMP_420 instead of failing.
    /// </summary>
    [Theory]
    [InlineData(0, TjSubsampling.TJSAMP_444)]
    [InlineData(1, TjSubsampling.TJSAMP_422)]
    [InlineData(2, TjSubsampling.TJSAMP_420)]
    [InlineData(3, TjSubsampling.TJSAMP_GRAY)]
    [InlineData(4, TjSubsampling.TJSAMP_420)]
    [InlineData(-1, TjSubsampling.TJSAMP_420)]
    public void Subsampling_option_maps_to_library_value(int option, TjSubsampling expected)
    {
        Assert.Equal(expected, TurboJpeg.SubsamplingFromOption(option));
    }

    /// <summary>
    /// The format follows from whole bytes per pixel. For 4x2 pixels, 24 bytes make 3 each, and 31
    /// still do because the 7 left over are short of another byte for all 8 pixels. A buffer of 16
    /// bytes, 2 per pixel, is expected to report RGBA too. A width or height that is not positive
    /// gives false with pitch 0.
    /// </summary>
    [Theory]
    [InlineData(4 * 2 * 3, 4, 2, true, TjPixelFormat.TJPF_RGB, 12)]
    [InlineData(4 * 2 * 3 + 7, 4, 2, true, TjPixelFormat.TJPF_RGB, 12)]
    [InlineData(4 * 2 * 4, 4, 2, true, TjPixelFormat.TJPF_RGBA, 16)]
    [InlineData(4 * 2 * 2, 4, 2, true, TjPixelFormat.TJPF_RGBA, 16)]
    [InlineData(100, 0, 2, false, TjPixelFormat.TJPF_RGB, 0)]
    [InlineData(100, 4, -1, false, TjPixelFormat.TJPF_RGB, 0)]
    public void Raw_data_layout_follows_bytes_per_pixel(int length, int width, int height, bool ok, TjPixelFormat format, int pitch)
    {
        Assert.Equal(ok, TurboJpeg.TryGetRawLayout(length, width, height, out var actualFormat, out int actualPitch));
        Assert.Equal((format, pitch), (actualFormat, actualPitch));
    }

    /// <summary>
    /// Spreads packed RGB into four channels with an opaque alpha: the pixel 1, 2, 3 becomes 3, 2,
    /// 1, 255 in BGRA and 255, 1, 2, 3 in ARGB. Any other format throws, so a new test case needs
    /// its own arm here.
    /// </summary>
    private static byte[] ToFourChannel(byte[] rgb, TjPixelFormat format)
    {
        var result = new byte[rgb.Length / 3 * 4];
        for (int p = 0; p < rgb.Length / 3; p++)
        {
            byte r = rgb[p * 3], g = rgb[p * 3 + 1], b = rgb[p * 3 + 2];
            (byte, byte, byte, byte) px = format switch
            {
                TjPixelFormat.TJPF_RGBA => (r, g, b, 255),
                TjPixelFormat.TJPF_BGRA => (b, g, r, 255),
                TjPixelFormat.TJPF_ARGB => (255, r, g, b),
                _ => throw new ArgumentOutOfRangeException(nameof(format)),
            };
            (result[p * 4], result[p * 4 + 1], result[p * 4 + 2], result[p * 4 + 3]) = px;
        }
        return result;
    }

    /// <summary>Rewrites the frame size in a baseline JPEG's SOF0 segment.</summary>
    private static byte[] WithSize(byte[] jpeg, int width, int height)
    {
        var forged = (byte[])jpeg.Clone();
        int sof = -1;
        // Starts after the two-byte start marker and stops early enough that the size bytes, up to
        // offset 8 from the marker, lie inside the array.
        for (int i = 2; i < forged.Length - 9; i++)
        {
            if (forged[i] == 0xFF && forged[i + 1] == 0xC0)
            {
                sof = i;
                break;
            }
        }
        Assert.True(sof > 0, "no SOF0 marker");
        // After the marker come two length bytes and one precision byte, so the height sits at
        // offset 5 and the width at 7, high byte first. A width of 60000 is written as EA 60. The
        // fields are 16 bits wide, so 65535 is the largest size that can be forged.
        forged[sof + 5] = (byte)(height >> 8);
        forged[sof + 6] = (byte)height;
        forged[sof + 7] = (byte)(width >> 8);
        forged[sof + 8] = (byte)width;
        return forged;
    }
}
