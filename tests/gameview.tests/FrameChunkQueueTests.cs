/*
 * Exercises FrameChunkQueue on its own, without a rig, camera or encoder. QueueFrame takes a JPEG
 * and the settings, compares its size with the last queued one, and either drops it or cuts it
 * into chunks with headers, which Flush later hands to listeners. The tests follow the state that
 * carries over between calls: the queue, the next id in dataID and the last size in
 * lastRawDataByte.
 */
using Engine;

namespace Qelvo.Tests;

public class FrameChunkQueueTests
{
    /// <summary>
    /// The tests vary one or two of these with a with expression. A threshold of 8 and chunks of
    /// 1400 bytes are the numbers behind the expected results below.
    /// </summary>
    private static readonly FrameStreamSettings Defaults = new(Label: 1001, MaxID: 1024, ChunkSize: 1400, GZip: false,
        ColorReductionLevel: 0, IgnoreSimilar: true, SimilarThreshold: 8);

    /// <summary>
    /// Returns seeded random bytes, not a real picture: the queue works on length and content
    /// without decoding. The same seed and length give the same bytes on each run.
    /// </summary>
    private static byte[] Jpeg(int length, int seed = 1)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// The threshold is exclusive and works in both directions: a difference of 7 is similar, one
    /// of 8 is queued.
    /// </summary>
    [Theory]
    [InlineData(1000, 1007, FrameQueueResult.Similar)]
    [InlineData(1000, 993, FrameQueueResult.Similar)]
    [InlineData(1000, 1000, FrameQueueResult.Similar)]
    [InlineData(1000, 1008, FrameQueueResult.Queued)]
    [InlineData(1000, 992, FrameQueueResult.Queued)]
    public void A_frame_within_the_threshold_of_the_last_sent_one_is_dropped(int first, int second, FrameQueueResult expected)
    {
        var queue = new FrameChunkQueue();
        Assert.Equal(FrameQueueResult.Queued, queue.QueueFrame(Jpeg(first), Defaults));
        int chunks = queue.AppendQueueSendByteQvMJPEG.Count;

        // The second frame uses another seed, so its content differs even when its length is
        // equal. Only the size decides.
        Assert.Equal(expected, queue.QueueFrame(Jpeg(second, 2), Defaults));

        bool sent = expected == FrameQueueResult.Queued;
        // A dropped frame leaves the stored size alone, so the comparison is with the last queued
        // frame. Small changes therefore add up until they reach the threshold.
        Assert.Equal(sent ? second : first, queue.lastRawDataByte);
        Assert.Equal(sent ? 2 : 1, queue.dataID);
        Assert.Equal(sent, queue.AppendQueueSendByteQvMJPEG.Count > chunks);
    }

    [Fact]
    public void The_test_is_off_when_similar_frames_are_not_ignored()
    {
        var queue = new FrameChunkQueue();
        var settings = Defaults with { IgnoreSimilar = false };
        queue.QueueFrame(Jpeg(1000), settings);
        Assert.Equal(FrameQueueResult.Queued, queue.QueueFrame(Jpeg(1000), settings));
        Assert.Equal(2, queue.dataID);
    }

    [Fact]
    public void After_a_reset_the_next_frame_is_compared_against_zero_and_the_id_goes_on()
    {
        var queue = new FrameChunkQueue();
        queue.QueueFrame(Jpeg(1000), Defaults);
        queue.Reset();
        Assert.Empty(queue.AppendQueueSendByteQvMJPEG);

        Assert.Equal(FrameQueueResult.Queued, queue.QueueFrame(Jpeg(1000), Defaults));
        Assert.Equal(FrameQueueResult.Queued, queue.QueueFrame(Jpeg(20), Defaults));
        queue.Reset();
        // Shows that zero is a real reference size, not a switch that lets any frame through: 7
        // differs from 0 by less than 8, so the frame is dropped. The three queued frames took ids
        // 0 to 2, which leaves dataID at 3.
        Assert.Equal(FrameQueueResult.Similar, queue.QueueFrame(Jpeg(7), Defaults));
        Assert.Equal(3, queue.dataID);
    }

    [Fact]
    public void Ids_run_up_to_maxID_then_wrap_to_zero()
    {
        var queue = new FrameChunkQueue();
        var settings = Defaults with { MaxID = 3, IgnoreSimilar = false };
        var ids = new List<int>();
        for (int i = 0; i < 9; i++)
        {
            // Read before the call, because QueueFrame moves dataID on to the next frame's id.
            int id = queue.dataID;
            queue.QueueFrame(Jpeg(100 + i), settings);
            ids.Add(id);
        }
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0], ids);
        // Pairing chunks with ids one to one works because these frames, at 100 to 108 bytes, fit
        // in a single chunk.
        Assert.All(queue.AppendQueueSendByteQvMJPEG.Select(Wire.Header).Zip(ids),
            pair => Assert.Equal(pair.Second, pair.First.FrameId));
    }

    /// <summary>
    /// Each chunk adds 18 header bytes. 2800 is exactly two chunks, with no empty third; 2801
    /// leaves one byte over, so the last chunk is 1 + 18 = 19.
    /// </summary>
    [Theory]
    [InlineData(2800, new[] { 1418, 1418 })]
    [InlineData(2801, new[] { 1418, 1418, 19 })]
    [InlineData(1399, new[] { 1417 })]
    public void A_frame_is_cut_into_chunks_of_chunkSize_in_offset_order(int length, int[] chunkLengths)
    {
        var queue = new FrameChunkQueue();
        var jpeg = Jpeg(length);
        queue.QueueFrame(jpeg, Defaults with { Label = 40007, ColorReductionLevel = 258 });

        var chunks = queue.AppendQueueSendByteQvMJPEG.ToList();
        Assert.Equal(chunkLengths, chunks.Select(c => c.Length));
        var headers = chunks.Select(Wire.Header).ToList();
        Assert.Equal(Enumerable.Range(0, chunks.Count).Select(i => i * 1400), headers.Select(h => h.Offset));
        // Each header repeats the length of the whole frame, and only the offset differs. Level
        // 258 is written as its low byte, 258 - 256 = 2.
        Assert.All(headers, h => Assert.Equal(new FrameChunkHeader(40007, 0, length, h.Offset, 0, 2), h));
        Assert.Equal(jpeg, Wire.Frames(chunks).Single().Payload);
    }

    [Fact]
    public void Gzip_frames_carry_the_flag_and_the_gzip_length_while_the_size_test_uses_the_jpeg()
    {
        var queue = new FrameChunkQueue();
        var jpeg = new byte[5000];
        // Equal bytes compress well, so the gzip length is sure to differ from 5000 and the two
        // stored lengths cannot be confused.
        Array.Fill(jpeg, (byte)7);
        queue.QueueFrame(jpeg, Defaults with { GZip = true });

        var frame = Wire.Frames(queue.AppendQueueSendByteQvMJPEG).Single();
        Assert.True(frame.Header.IsGZipped);
        Assert.All(queue.AppendQueueSendByteQvMJPEG, c => Assert.Equal(1, c[16]));
        Assert.Equal(frame.Payload.Length, frame.Header.Length);
        Assert.True(GZip.TryDecompress(frame.Payload, out var unzipped));
        Assert.Equal(jpeg, unzipped);
        Assert.Equal(5000, queue.lastRawDataByte);
        Assert.NotEqual(5000, queue.dataLength);
    }

    [Fact]
    public void A_chunk_size_below_one_drops_the_frame_without_using_an_id()
    {
        var queue = new FrameChunkQueue();
        // The size is not remembered either, so a later frame is not judged against one that never
        // went out.
        Assert.Equal(FrameQueueResult.Failed, queue.QueueFrame(Jpeg(100), Defaults with { ChunkSize = 0 }));
        Assert.Equal(0, queue.dataID);
        Assert.Equal(0, queue.lastRawDataByte);
        Assert.Empty(queue.AppendQueueSendByteQvMJPEG);
    }

    [Fact]
    public void Flush_hands_out_every_chunk_in_order_and_empties_the_queue()
    {
        var queue = new FrameChunkQueue();
        queue.QueueFrame(Jpeg(3000), Defaults with { IgnoreSimilar = false });
        queue.QueueFrame(Jpeg(3000), Defaults with { IgnoreSimilar = false });
        // Copied before the flush, since flushing empties the queue. Two frames of 3000 bytes make
        // three chunks each, so the order is checked across a frame boundary as well.
        var expected = queue.AppendQueueSendByteQvMJPEG.ToList();
        var seen = new List<byte[]>();
        var onChunk = new ByteArrayEvent();
        onChunk.AddListener(seen.Add);

        queue.Flush(onChunk);

        Assert.Equal(expected, seen);
        Assert.Empty(queue.AppendQueueSendByteQvMJPEG);
    }
}
