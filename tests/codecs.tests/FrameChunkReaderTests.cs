/*
 * Checks that FrameChunkHeader and FrameChunkReader agree on the 18-byte header, refuse spans that
 * are too short and read the gzip flag strictly.
 */
namespace Qelvo.Tests;

public class FrameChunkReaderTests
{
    [Fact]
    public void Written_header_reads_back_field_for_field()
    {
        // The six values differ, so swapped fields would show, and the negative label checks that
        // the sign survives.
        var header = new FrameChunkHeader(-7, 1024, 123456, 98000, 1, 200);
        var chunk = new byte[20];
        Assert.True(header.TryWrite(chunk));
        chunk[18] = 5;
        chunk[19] = 6;

        Assert.True(FrameChunkReader.TryRead(chunk, out var read, out var data));
        Assert.Equal(header, read);
        Assert.Equal(new byte[] { 5, 6 }, data.ToArray());
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(17, false)]
    [InlineData(18, false)]
    [InlineData(19, true)]
    public void A_chunk_needs_at_least_one_data_byte(int length, bool accepted)
    {
        // The zero-filled array of 19 bytes is accepted although it announces length 0: the reader
        // judges size, and the assembler drops such a frame.
        var chunk = new byte[length];

        Assert.Equal(accepted, FrameChunkReader.TryRead(chunk, out _, out var data));
        Assert.Equal(accepted ? 1 : 0, data.Length);
    }

    [Fact]
    public void Header_refuses_short_spans()
    {
        Assert.False(FrameChunkHeader.TryRead(new byte[17], out _));
        Assert.False(new FrameChunkHeader(1, 2, 3, 4, 0, 0).TryWrite(new byte[17]));
    }

    [Theory]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    [InlineData(255, false)]
    public void Only_flag_value_one_means_gzip(byte flag, bool gzipped)
    {
        Assert.Equal(gzipped, new FrameChunkHeader(0, 0, 0, 0, flag, 0).IsGZipped);
    }
}
