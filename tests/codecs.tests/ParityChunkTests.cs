/*
 * Checks the parity chunk header: its bounds, its byte layout and the shard that follows it. Valid
 * headers go through TryWrite and TryRead and must come back equal. Headers that break one rule
 * are tried on both sides, first with TryWrite and then as bytes laid out by hand, since the
 * writer would not produce them. Valid is the base from which the bad headers are derived, so a
 * change to it can alter which rule a row breaks.
 */
using System.Buffers.Binary;

namespace Qelvo.Tests;

public class ParityChunkTests
{
    /// <summary>
    /// The numbers must agree with each other: 83,100 bytes in chunks of 1400 make 60 chunks, and
    /// index 5 is the last of 6 parity chunks.
    /// </summary>
    private static readonly ParityChunkHeader Valid =
        new(ParityChunkHeader.LabelFor(40017), 1024, 83_100, 1400, 60, 6, 5, 1, 2, 0xF00D_CAFE_1234_5678);

    /// <summary>
    /// The three rows after Valid sit on the edge where data and parity chunks add up to 255, as 1
    /// + 254 or 254 + 1, and they run the frame id through negative values.
    /// </summary>
    public static TheoryData<ParityChunkHeader> Extremes => new()
    {
        Valid,
        new(ParityChunkHeader.LabelFor(0), 0, 1, 1, 1, 254, 253, 0, 0, 0),
        new(ParityChunkHeader.LabelFor(int.MaxValue), int.MinValue, 254 * 1400, 1400, 254, 1, 0, 255, 255, ulong.MaxValue),
        new(ParityChunkHeader.LabelFor(1001), -1, 254 * ParityChunkHeader.MaxChunkSize, ParityChunkHeader.MaxChunkSize, 254, 1, 0, 2, 9, 1),
    };

    [Theory]
    [MemberData(nameof(Extremes))]
    public void Header_round_trips_with_its_shard(ParityChunkHeader header)
    {
        var chunk = new byte[header.ChunkLength];
        // The noise means that a header byte TryWrite left unset would keep a random value and
        // could not pass as zero.
        new Random(4).NextBytes(chunk);
        Assert.True(header.TryWrite(chunk));

        Assert.True(ParityChunkHeader.TryRead(chunk, out var read, out var shard, out string problem), problem);
        Assert.Equal(header, read);
        Assert.Equal(header.ChunkSize, shard.Length);
        // The parity label is the bitwise complement of the frame label, so 40017 becomes -40018
        // and complementing it again restores it.
        Assert.Equal(header.FrameLabel, ~read.Label);
    }

    /// <summary>
    /// Some rows change further fields to suit the one under test: without parity the index drops
    /// to 0. With 60 data chunks, 196 parity chunks make 256, one too many.
    /// </summary>
    public static TheoryData<string, ParityChunkHeader> BadBounds => new()
    {
        { "frame label", Valid with { Label = 40017 } },
        { "zero length", Valid with { Length = 0 } },
        { "negative length", Valid with { Length = -5 } },
        { "length past the assembler's", Valid with { Length = FrameAssembler.MaxFrameLength + 1, DataChunks = 200, ChunkSize = 65_000 } },
        { "zero chunk size", Valid with { ChunkSize = 0 } },
        { "chunk past a datagram", Valid with { ChunkSize = ParityChunkHeader.MaxChunkSize + 1, DataChunks = 2 } },
        { "k not the chunk count", Valid with { DataChunks = 59 } },
        { "no parity", Valid with { ParityChunks = 0, ParityIndex = 0 } },
        { "k + m past 255", Valid with { ParityChunks = 196 } },
        { "index past m", Valid with { ParityIndex = 6 } },
        { "negative index", Valid with { ParityIndex = -1 } },
    };

    [Theory]
    [MemberData(nameof(BadBounds))]
    public void Header_out_of_bounds_is_neither_written_nor_read(string why, ParityChunkHeader header)
    {
        var chunk = new byte[ParityChunkHeader.Size + Math.Clamp(header.ChunkSize, 0, 70_000)];
        Assert.False(header.TryWrite(chunk), why);
        // A refused write must leave the buffer untouched, so it is still all zeros.
        Assert.All(chunk, b => Assert.Equal(0, b));

        // Written by hand, as a forger would: the reader refuses it too.
        BinaryPrimitives.WriteInt32LittleEndian(chunk, header.Label);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), header.FrameId);
        BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(8), header.Length);
        BinaryPrimitives.WriteUInt16LittleEndian(chunk.AsSpan(12), (ushort)header.ChunkSize);
        chunk[14] = (byte)header.DataChunks;
        chunk[15] = (byte)header.ParityChunks;
        // The cast turns index -1 into 255, which the reader must refuse as past the 6 parity
        // chunks.
        chunk[16] = (byte)header.ParityIndex;
        // The right version is needed so that the refusal comes from the bad field and not from
        // the version check.
        chunk[19] = ParityChunkHeader.Version;
        Assert.False(ParityChunkHeader.TryRead(chunk, out _, out _, out string problem), why);
        Assert.NotEmpty(problem);
    }

    [Fact]
    public void Short_chunks_and_other_versions_are_not_read()
    {
        var chunk = new byte[Valid.ChunkLength];
        Assert.True(Valid.TryWrite(chunk));
        Assert.False(Valid.TryWrite(chunk.AsSpan(0, ParityChunkHeader.Size - 1)));
        // The lengths cover nothing, a label alone, a header short by one byte, a header with no
        // shard and a shard short by one byte.
        foreach (int length in new[] { 0, 4, ParityChunkHeader.Size - 1, ParityChunkHeader.Size, chunk.Length - 1 })
            Assert.False(ParityChunkHeader.TryRead(chunk.AsSpan(0, length), out _, out _, out _), $"{length} bytes");
        Assert.False(ParityChunkHeader.TryRead([.. chunk, 0], out _, out _, out _));
        chunk[19] = ParityChunkHeader.Version + 1;
        Assert.False(ParityChunkHeader.TryRead(chunk, out _, out _, out _));
    }
}
