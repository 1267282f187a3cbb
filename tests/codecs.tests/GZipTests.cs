/*
 * Checks gzip compression and decompression by round trips and by streams that are damaged, cut
 * short or oversized. Data is made from a fixed seed, so a failure repeats, then compressed,
 * perhaps altered, and decompressed. Success is judged by comparing the bytes with the input,
 * refusal by a false result, in places with an empty output or a word in GZip.LastError. Two tests
 * also measure the memory allocated on the current thread, to show that a refusal comes before the
 * output buffer is made.
 */
namespace Qelvo.Tests;

public class GZipTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(4095)]
    [InlineData(4096)]
    [InlineData(4097)]
    [InlineData(300_000)]
    public void Round_trip_restores_the_bytes(int length)
    {
        var data = new byte[length];
        // Only the first half is random and the rest stays zero, so a stream holds both bytes that
        // barely compress and a run that compresses well. Lengths 0 and 1 give an empty span here,
        // as 1 / 2 is 0.
        new Random(length).NextBytes(data.AsSpan(0, length / 2));

        Assert.True(GZip.TryCompress(data, out var gzip), GZip.LastError);
        Assert.Equal(new byte[] { 0x1F, 0x8B }, gzip[..2]);
        Assert.True(GZip.TryDecompress(gzip, out var restored), GZip.LastError);
        Assert.Equal(data, restored);
    }

    [Fact]
    public void Round_trip_of_a_real_jpeg()
    {
        var pixels = TestPictures.Make(320, 180, 3);
        // The pitch is 960 because a row is 320 pixels of 3 bytes with no gap.
        Assert.True(TurboJpeg.TryCompress(pixels, 320, 960, 180, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420, 40, true, out var jpeg));

        Assert.True(GZip.TryCompress(jpeg, out var gzip));
        Assert.True(GZip.TryDecompress(gzip, out var restored), GZip.LastError);
        Assert.Equal(jpeg, restored);
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(5000, 0, true)]
    [InlineData(5000, 3000, true)]
    [InlineData(5000, -1, false)]
    public void Decompressing_into_a_caller_buffer_fills_its_start_and_a_short_buffer_fails_cleanly(int length, int extra, bool fits)
    {
        var data = new byte[length];
        new Random(length).NextBytes(data);
        Assert.True(GZip.TryCompress(data, out var gzip), GZip.LastError);
        // Starting at -1 makes the check on asked fail if the allocator is not called, even for
        // length 0.
        int asked = -1;
        // A pooled buffer: longer than asked and holding old bytes past the data.
        byte[] Allocate(int n)
        {
            asked = n;
            // With 5000 bytes, extra 3000 gives a buffer of 8000 and extra -1 gives 4999, one byte
            // too few.
            var buffer = new byte[Math.Max(0, n + extra)];
            buffer.AsSpan().Fill(0xEE);
            return buffer;
        }

        bool ok = GZip.TryDecompress(gzip, Allocate, out var restored);

        // The exact length must be requested in the failing case too: the shortage lies in what
        // the allocator returns, not in what it was asked for.
        Assert.Equal(length, asked);
        Assert.Equal(fits, ok);
        if (fits)
        {
            Assert.Equal(data, restored.ToArray());
            Assert.Equal(0, restored.Offset);
        }
        else
        {
            Assert.Contains("shorter", GZip.LastError);
        }
    }

    public static TheoryData<string> Damages => ["flipped byte", "flipped crc", "trailing garbage", "two streams", "wrong size field"];

    [Theory]
    [MemberData(nameof(Damages))]
    public void Damaged_stream_fails_cleanly(string damage)
    {
        var data = new byte[20_000];
        new Random(1).NextBytes(data.AsSpan(0, 10_000));
        Assert.True(GZip.TryCompress(data, out var gzip));
        // A gzip stream ends in a four-byte CRC and then a four-byte size, both little-endian.
        // Length - 6 therefore falls inside the CRC, and Length - 4 is the lowest size byte:
        // 20,000 is 0x4E20, which the flip turns into 0x4E30, or 20,016.
        var bad = damage switch
        {
            "flipped byte" => Flip(gzip, gzip.Length / 2),
            "flipped crc" => Flip(gzip, gzip.Length - 6),
            "trailing garbage" => [.. gzip, 1, 2, 3],
            "two streams" => [.. gzip, .. gzip],
            _ => Flip(gzip, gzip.Length - 4),
        };

        Assert.False(GZip.TryDecompress(bad, out var restored), damage);
        Assert.Empty(restored);
        Assert.NotEmpty(GZip.LastError);
    }

    [Fact]
    public void Every_truncation_fails()
    {
        var data = new byte[6000];
        new Random(2).NextBytes(data.AsSpan(0, 3000));
        Assert.True(GZip.TryCompress(data, out var gzip));

        // Starts at an empty input and stops one byte short of the whole stream, so cuts inside
        // the header, the deflate data and the trailer are covered.
        for (int cut = 0; cut < gzip.Length; cut++)
            Assert.False(GZip.TryDecompress(gzip.AsSpan(0, cut), out _), $"cut at {cut} of {gzip.Length}");
    }

    [Fact]
    public void Random_bytes_fail_cleanly()
    {
        var random = new Random(3);
        for (int i = 0; i < 500; i++)
        {
            var noise = new byte[random.Next(0, 2000)];
            random.NextBytes(noise);
            // The gzip signature and the deflate method number get the noise past a check of the
            // first three bytes, so that later parsing is exercised as well. Arrays of three bytes
            // or fewer stay wholly random.
            if (noise.Length > 3)
                (noise[0], noise[1], noise[2]) = (0x1F, 0x8B, 8);

            Assert.False(GZip.TryDecompress(noise, out _));
        }
    }

    [Fact]
    public void Stream_larger_than_the_limit_is_refused_without_allocating_it()
    {
        var zeros = new byte[1_000_000];
        Assert.True(GZip.TryCompress(zeros, out var gzip));
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(GZip.TryDecompress(gzip, out _, maxLength: 999_999));

        // The restored data would need 1,000,000 bytes, so staying under 100,000 shows that no
        // full output buffer was made. The limit is inclusive: 999,999 is refused below and above
        // it 1,000,000 passes.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 100_000);
        Assert.Contains("limit", GZip.LastError);
        Assert.True(GZip.TryDecompress(gzip, out var restored, maxLength: 1_000_000), GZip.LastError);
        Assert.Equal(zeros.Length, restored.Length);
    }

    [Fact]
    public void Size_field_claiming_more_than_deflate_can_hold_is_refused_before_allocating()
    {
        Assert.True(GZip.TryCompress(new byte[10], out var gzip));
        // Claim 60 MiB from a stream of a few dozen bytes.
        BitConverter.TryWriteBytes(gzip.AsSpan(gzip.Length - 4), 60 * 1024 * 1024);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(GZip.TryDecompress(gzip, out _));

        // The claimed size is 62,914,560 bytes, so a buffer sized from that field would go far
        // past this bound.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - allocatedBefore < 100_000);
    }

    [Fact]
    public void Bomb_above_the_default_limit_is_refused()
    {
        var big = new byte[GZip.DefaultMaxDecompressedLength + 1];
        Assert.True(GZip.TryCompress(big, out var gzip));

        Assert.False(GZip.TryDecompress(gzip, out _));
        Assert.Contains("limit", GZip.LastError);
    }

    private static byte[] Flip(byte[] source, int at)
    {
        // Works on a copy because callers still use the source, and the XOR changes one bit, so
        // the result differs whatever the byte was.
        var copy = (byte[])source.Clone();
        copy[at] ^= 0x10;
        return copy;
    }
}
