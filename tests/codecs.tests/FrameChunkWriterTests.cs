/*
 * Checks the bytes FrameChunkWriter produces and the frame ids it hands out. AppendChunks cuts a
 * payload into arrays made of an 18-byte header and up to chunkSize data bytes, adds them to the
 * caller's collection and returns how many it added. The header fields are read back at raw
 * offsets and not through FrameChunkReader, so an error shared by writer and reader would still
 * show.
 */
using System.Buffers.Binary;

namespace Qelvo.Tests;

public class FrameChunkWriterTests
{
    /// <summary>
    /// A remainder gets a chunk of its own, so 2801 gives 1400, 1400 and 1, while an exact multiple
    /// gets no empty chunk at the end and an empty payload gives none.
    /// </summary>
    [Theory]
    [InlineData(0, new int[0])]
    [InlineData(1, new[] { 1 })]
    [InlineData(1399, new[] { 1399 })]
    [InlineData(1400, new[] { 1400 })]
    [InlineData(1401, new[] { 1400, 1 })]
    [InlineData(2800, new[] { 1400, 1400 })]
    [InlineData(2801, new[] { 1400, 1400, 1 })]
    public void Payload_is_cut_into_chunks_byte_for_byte(int payloadLength, int[] dataLengths)
    {
        var payload = new byte[payloadLength];
        new Random(payloadLength).NextBytes(payload);
        var queue = new Queue<byte[]>();
        // An entry already in the queue has to stay in front, which shows that chunks are appended
        // and nothing is cleared.
        queue.Enqueue([0xEE]);

        int count = FrameChunkWriter.AppendChunks(payload, label: 40017, frameId: 513, gzip: true, colorReductionLevel: 2,
            FrameChunkWriter.DefaultChunkSize, queue);

        Assert.Equal(dataLengths.Length, count);
        Assert.Equal(dataLengths.Length, FrameChunkWriter.ChunkCount(payloadLength, 1400));
        Assert.Equal([0xEE], queue.Dequeue());
        Assert.Equal(dataLengths.Length, queue.Count);
        int offset = 0;
        foreach (int n in dataLengths)
        {
            var chunk = queue.Dequeue();
            Assert.Equal(18 + n, chunk.Length);
            Assert.Equal(40017, BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(0)));
            Assert.Equal(513, BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(4)));
            // Every chunk repeats the length of the whole payload, so a receiver can size the
            // frame from whichever arrives first.
            Assert.Equal(payloadLength, BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(8)));
            Assert.Equal(offset, BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(12)));
            Assert.Equal(1, chunk[16]);
            Assert.Equal(2, chunk[17]);
            Assert.Equal(payload.AsSpan(offset, n).ToArray(), chunk.AsSpan(18).ToArray());
            offset += n;
        }
        Assert.Equal(payloadLength, offset);
    }

    /// <summary>
    /// Label, id, length and offset take four bytes each, then come one byte for gzip and one for
    /// the level. The id -2 is written as FE FF FF FF.
    /// </summary>
    [Fact]
    public void Header_is_little_endian_at_fixed_offsets()
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks([0xAB], label: 0x01020304, frameId: -2, gzip: false, colorReductionLevel: 0, 1400, chunks);

        Assert.Equal(
            new byte[] { 0x04, 0x03, 0x02, 0x01, 0xFE, 0xFF, 0xFF, 0xFF, 1, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0xAB },
            Assert.Single(chunks));
    }

    /// <summary>
    /// Higher bits are cut off without an error: 258 is 0x102 and leaves 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(255, 255)]
    [InlineData(256, 0)]
    [InlineData(258, 2)]
    public void Colour_reduction_byte_is_the_low_eight_bits(int level, byte expected)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(new byte[3000], 1001, 0, gzip: false, level, 1400, chunks);

        Assert.All(chunks, c => Assert.Equal(expected, c[17]));
        Assert.All(chunks, c => Assert.Equal(0, c[16]));
    }

    /// <summary>
    /// Changing a data byte in one chunk must reach neither the payload nor its neighbours, so the
    /// data has to be copied.
    /// </summary>
    [Fact]
    public void Every_chunk_is_a_separate_array()
    {
        var payload = new byte[4000];
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, 1001, 0, false, 0, 1400, chunks);
        chunks[0][18] = 7;

        Assert.Equal(0, payload[0]);
        Assert.Equal(0, chunks[1][18]);
        Assert.Equal(3, chunks.Distinct().Count());
    }

    /// <summary>
    /// A size of 0 would not move the offset forward, so such sizes have to be refused before
    /// cutting begins.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Chunk_size_below_one_produces_nothing(int chunkSize)
    {
        var queue = new Queue<byte[]>();

        Assert.Equal(0, FrameChunkWriter.AppendChunks(new byte[10], 1001, 0, false, 0, chunkSize, queue));
        Assert.Empty(queue);
    }

    /// <summary>
    /// maxID is itself a valid id: 1023 leads to 1024, and only then comes 0. At int.MaxValue the
    /// wrap has to happen without adding 1, which would overflow.
    /// </summary>
    [Theory]
    [InlineData(0, 1024, 1)]
    [InlineData(1023, 1024, 1024)]
    [InlineData(1024, 1024, 0)]
    [InlineData(5, 5, 0)]
    [InlineData(0, 0, 0)]
    [InlineData(int.MaxValue, int.MaxValue, 0)]
    public void Frame_id_advances_and_wraps_after_maxID(int id, int maxID, int next)
    {
        Assert.Equal(next, FrameChunkWriter.NextFrameId(id, maxID));
    }

    [Fact]
    public void Default_ids_cycle_through_1025_values()
    {
        int id = 0;
        var seen = new HashSet<int>();
        for (int i = 0; i < 1025; i++)
        {
            // Add returns false for an id already seen, so a cycle shorter than 1025 fails here.
            Assert.True(seen.Add(id));
            id = FrameChunkWriter.NextFrameId(id, FrameChunkWriter.DefaultMaxID);
        }
        Assert.Equal(0, id);
        Assert.Equal(1024, seen.Max());
    }
}
