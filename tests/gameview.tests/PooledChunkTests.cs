/*
 * Checks that the chunk queue produces the same bytes whether chunks leave through a sink or are
 * read from the queue as arrays. Each test first runs its frames through a queue without a sink to
 * get the expected chunks, then through a second queue whose sink either rents out datagrams or
 * refuses to. QueueFrame only stores chunks; Flush moves them to the sink and to the event's
 * listeners. The nested sink records datagrams and plain payloads in separate lists, so a test can
 * tell which road each chunk took.
 */
using Engine;

namespace Qelvo.Tests;

/// <summary>
/// The pooled road of chunks: given a sink, the chunk queue writes each chunk once, straight into the sink's pooled
/// datagram, with the same bytes the array road makes; event listeners still get arrays, and a sink that takes no
/// pooled datagram gets the chunk as an array.
/// </summary>
public class PooledChunkTests
{
    private static readonly FrameStreamSettings Settings = new(Label: 40007, MaxID: 1024, ChunkSize: 1400, GZip: false,
        ColorReductionLevel: 3, IgnoreSimilar: false, SimilarThreshold: 8);

    /// <summary>
    /// With pooled false the sink refuses every rent, which makes the queue fall back to
    /// SendPayload.
    /// </summary>
    private sealed class Sink(bool pooled) : IPooledDatagramSink
    {
        public readonly List<byte[]> Sent = new();
        public readonly List<byte[]> Payloads = new();
        /// <summary>
        /// Membership goes by array identity, so SendRented accepts only a buffer that this sink
        /// rented out, not another one with equal bytes.
        /// </summary>
        public readonly HashSet<byte[]> Rented = new(ReferenceEqualityComparer.Instance);

        /// <summary>
        /// Writes a two-byte header and tells the caller to put its payload behind it, at offset 2.
        /// The length later given to SendRented therefore counts header and payload together.
        /// </summary>
        public bool TryRentDatagram(int payloadLength, out byte[] buffer, out int payloadOffset)
        {
            buffer = [];
            payloadOffset = 0;
            if (!pooled) return false;
            buffer = QvDatagramPool.Rent(2 + payloadLength);
            Rented.Add(buffer);
            buffer[0] = 0xA0;
            buffer[1] = 0xB1;
            payloadOffset = 2;
            return true;
        }

        public void SendRented(byte[] buffer, int length)
        {
            Assert.Contains(buffer, Rented);
            // The bytes are copied before the buffer goes back, because the pool may hand the same
            // array out again and overwrite it.
            Sent.Add(buffer.AsSpan(0, length).ToArray());
            QvDatagramPool.Return(buffer);
        }

        public void SendPayload(byte[] payload) => Payloads.Add(payload);
    }

    /// <summary>
    /// The length is also the seed, so a given length yields the same bytes on each run.
    /// </summary>
    private static byte[] Frame(int length)
    {
        var bytes = new byte[length];
        new Random(length).NextBytes(bytes);
        return bytes;
    }

    /// <summary>The chunks of the array road, for comparison.</summary>
    private static List<byte[]> ArrayChunks(params byte[][] frames)
    {
        // A fresh queue starts its frame ids from the same point as the queue under test, so the
        // chunk headers can match too.
        var queue = new FrameChunkQueue();
        foreach (var f in frames) Assert.Equal(FrameQueueResult.Queued, queue.QueueFrame(f, Settings));
        return queue.AppendQueueSendByteQvMJPEG.ToList();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_sink_gets_each_chunk_behind_its_own_header_byte_for_byte_as_the_array_road_makes_it(bool withListener)
    {
        // At 1400 bytes a chunk these make 3, 1 and 1 chunks: one byte over two full chunks,
        // exactly one full chunk, and a single byte.
        var frames = new[] { Frame(2801), Frame(1400), Frame(1) };
        var expected = ArrayChunks(frames);
        var queue = new FrameChunkQueue();
        var sink = new Sink(pooled: true);
        queue.Sink = sink;
        var heard = new List<byte[]>();
        var onChunk = new ByteArrayEvent();
        if (withListener) onChunk.AddListener(heard.Add);

        foreach (var f in frames) queue.QueueFrame(f, Settings);
        // With a sink set, waiting chunks show up only in Count; the array list stays empty.
        Assert.Empty(queue.AppendQueueSendByteQvMJPEG);
        Assert.Equal(expected.Count, queue.Count);
        queue.Flush(onChunk);

        Assert.Equal(0, queue.Count);
        Assert.Equal(expected.Select(c => Convert.ToHexString([0xA0, 0xB1, .. c])), sink.Sent.Select(Convert.ToHexString));
        Assert.Empty(sink.Payloads);
        // Listeners hear the bare chunk, without the sink's two header bytes.
        Assert.Equal(withListener ? expected.Select(Convert.ToHexString) : [], heard.Select(Convert.ToHexString));
    }

    [Fact]
    public void A_sink_that_takes_no_pooled_datagram_gets_the_chunks_as_arrays_and_a_reset_drops_what_waits()
    {
        var frames = new[] { Frame(3000) };
        var expected = ArrayChunks(frames);
        var queue = new FrameChunkQueue();
        var sink = new Sink(pooled: false);
        queue.Sink = sink;

        queue.QueueFrame(frames[0], Settings);
        queue.Flush(new ByteArrayEvent());
        Assert.Equal(expected.Select(Convert.ToHexString), sink.Payloads.Select(Convert.ToHexString));

        queue.QueueFrame(frames[0], Settings);
        queue.Reset();
        queue.Flush(new ByteArrayEvent());
        // The 3000-byte frame makes 3 chunks. The total is still 3 after the second flush, so the
        // frame queued before Reset never left.
        Assert.Equal(expected.Count, sink.Payloads.Count);
        Assert.Empty(sink.Sent);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_parity_each_frame_s_chunks_are_unchanged_and_its_parity_follows_them_on_either_road(bool pooled)
    {
        var frames = new[] { Frame(2801), Frame(9000) };
        var plain = ArrayChunks(frames);
        var queue = new FrameChunkQueue { ParityPercent = 50 };
        var sink = new Sink(pooled);
        queue.Sink = sink;

        foreach (var f in frames) queue.QueueFrame(f, Settings);
        queue.Flush(new ByteArrayEvent());

        // Dropping the two header bytes lets both roads be checked by the same positions below.
        var sent = pooled ? sink.Sent.Select(d => d[2..]).ToList() : sink.Payloads;
        // 3 chunks and 2 parity chunks, then 7 and 4.
        Assert.Equal(3 + 2 + 7 + 4, sent.Count);
        // Positions 0 to 2 and 5 to 11 hold the frames' own chunks; parity sits at 3 to 4 and 12
        // to 15.
        Assert.Equal(plain.Select(Convert.ToHexString), sent.Where((_, i) => i is < 3 or (>= 5 and < 12)).Select(Convert.ToHexString));
        int[] parityAt = [3, 4, 12, 13, 14, 15];
        foreach (var (at, n) in parityAt.Select((at, n) => (at, n)))
        {
            Assert.True(ParityChunkHeader.TryRead(sent[at], out var header, out _, out var problem), problem);
            // A parity chunk carries the bitwise complement of the stream's label, so 40007
            // becomes -40008. Its index restarts with each frame: n = 2 is index 0 of frame 1.
            Assert.Equal((~Settings.Label, n < 2 ? 0 : 1, n < 2 ? n : n - 2), (header.Label, header.FrameId, header.ParityIndex));
        }
        Assert.Equal(6, queue.ParityChunksQueued);
    }
}
