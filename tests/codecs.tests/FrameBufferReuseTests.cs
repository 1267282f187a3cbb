/*
 * Checks how arrays pass between FrameAssembler, a FrameBufferPool and the reader of finished
 * frames. The reader sees a frame through Frame, a view of an array that may be longer than the
 * frame, and gives the array up with ReturnBuffer, after which a later frame may overwrite it.
 * Until that call the bytes must stay as they are, while the array of an unfinished frame passes
 * on without it. The last two tests drive the pool directly through Rent and Return.
 */
namespace Qelvo.Tests;

/// <summary>Frame buffers reused through a pool: what the decode still holds is never touched, what it gave back is.</summary>
public class FrameBufferReuseTests
{
    private const int Label = 40013;

    private static byte[] Payload(int length, int seed)
    {
        var payload = new byte[length];
        new Random(seed).NextBytes(payload);
        return payload;
    }

    private static List<byte[]> Chunks(byte[] payload, int frameId)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, Label, frameId, false, 0, 1400, chunks);
        return chunks;
    }

    private static FrameChunkIntake Feed(FrameAssembler assembler, IEnumerable<byte[]> chunks)
    {
        var last = FrameChunkIntake.Ignored;
        foreach (var c in chunks)
            last = assembler.Add(c);
        return last;
    }

    /// <summary>
    /// Frame 2 has 4000 bytes and lands in the array that held the 4200 of frame 1, so old bytes
    /// would show in the gap at 1400 to 2799 unless they are cleared.
    /// </summary>
    [Fact]
    public void A_returned_buffer_carries_the_next_frame_and_a_missing_part_reads_as_zeros()
    {
        var assembler = new FrameAssembler(Label, new FrameBufferPool());
        Assert.Equal(FrameChunkIntake.Completed, Feed(assembler, Chunks(Payload(4200, 1), 1)));
        var first = assembler.Frame;
        assembler.ReturnBuffer(first.Array);

        // The middle chunk comes last, after a duplicate of the first: until then that part reads as zeros.
        var second = Payload(4000, 2);
        var chunks = Chunks(second, 2);
        Assert.Equal(FrameChunkIntake.Collected, Feed(assembler, [chunks[0], chunks[0], chunks[2]]));

        Assert.Same(first.Array, assembler.dataByte);
        var frame = assembler.Frame;
        // The view has the announced length, although the array has room for at least 4200 bytes.
        Assert.Equal(4000, frame.Count);
        Assert.Equal(second.AsSpan(0, 1400).ToArray(), frame[..1400].ToArray());
        Assert.All(frame[1400..2800], b => Assert.Equal(0, b));
        Assert.Equal(second.AsSpan(2800).ToArray(), frame[2800..].ToArray());
        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(chunks[1]));
        Assert.Equal(second, assembler.Frame.ToArray());
    }

    /// <summary>
    /// Frame 1 is not returned but the later ones are, so the pool has arrays to lend during the
    /// loop, and the held one must not be among them.
    /// </summary>
    [Fact]
    public void A_frame_not_given_back_keeps_its_bytes_while_later_frames_come_in()
    {
        var assembler = new FrameAssembler(Label, new FrameBufferPool());
        var held = Payload(3000, 1);
        Feed(assembler, Chunks(held, 1));
        var heldFrame = assembler.Frame;

        for (int id = 2; id < 10; id++)
        {
            var payload = Payload(3000, id);
            Assert.Equal(FrameChunkIntake.Completed, Feed(assembler, Chunks(payload, id)));
            Assert.Equal(payload, assembler.Frame.ToArray());
            Assert.NotSame(heldFrame.Array, assembler.dataByte);
            assembler.ReturnBuffer(assembler.dataByte);
        }
        Assert.Equal(held, heldFrame.ToArray());
    }

    /// <summary>
    /// Two of four chunks have arrived when id 2 begins. The partial frame was not completed, so
    /// its array is reused without ReturnBuffer, and 4500 bytes fit where 5000 did.
    /// </summary>
    [Fact]
    public void An_abandoned_partial_frame_lends_its_buffer_to_the_next_one()
    {
        var assembler = new FrameAssembler(Label, new FrameBufferPool());
        Feed(assembler, Chunks(Payload(5000, 1), 1).Take(2));
        var partial = assembler.dataByte;

        var next = Payload(4500, 2);
        Assert.Equal(FrameChunkIntake.Completed, Feed(assembler, Chunks(next, 2)));

        Assert.Same(partial, assembler.dataByte);
        Assert.Equal(next, assembler.Frame.ToArray());
    }

    /// <summary>
    /// The forged chunk has the id, length and offset of the real second chunk but other bytes. A
    /// reader may already be using the completed array, with or without a pool.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_late_duplicate_of_a_completed_frame_is_never_written_into_it(bool pooled)
    {
        var assembler = new FrameAssembler(Label, pooled ? new FrameBufferPool() : null);
        var payload = Payload(2800, 1);
        Feed(assembler, Chunks(payload, 1));
        var completed = assembler.Frame;

        var forged = Chunks(Payload(2800, 7), 1)[1];
        Assert.Equal(FrameChunkIntake.Repeated, assembler.Add(forged));

        Assert.Equal(2800, assembler.receivedLength);
        Assert.Equal(payload, completed.ToArray());
    }

    /// <summary>
    /// An array kept twice would be lent to two frames at once, and each would overwrite the other.
    /// </summary>
    [Fact]
    public void The_pool_keeps_a_buffer_once_however_often_it_comes_back_and_keeps_no_giant()
    {
        var pool = new FrameBufferPool(capacity: 2);
        var buffer = pool.Rent(10_000);
        pool.Return(buffer);
        pool.Return(buffer);

        var a = pool.Rent(10_000);
        var b = pool.Rent(10_000);
        Assert.Same(buffer, a);
        Assert.NotSame(a, b);

        pool.Return(new byte[FrameBufferPool.MaxKeptLength + 1]);
        pool.Return([]);
        // The first rent emptied the pool, and neither the array one byte over MaxKeptLength nor
        // the empty one was taken in.
        Assert.Equal(0, pool.Count);
    }

    /// <summary>
    /// With room for two, the third return pushes out the 1000-byte array.
    /// </summary>
    [Fact]
    public void A_full_pool_keeps_its_largest_buffers_and_rents_the_smallest_that_fits()
    {
        var pool = new FrameBufferPool(capacity: 2);
        byte[] small = new byte[1000], middle = new byte[5000], large = new byte[9000];
        pool.Return(small);
        pool.Return(large);
        pool.Return(middle);

        Assert.Equal(2, pool.Count);
        Assert.Same(middle, pool.Rent(4000));
        // Only the 9000-byte array is left, so even a request for 10 bytes gets it. The next rent
        // finds the pool empty and needs a new array.
        Assert.Same(large, pool.Rent(10));
        Assert.True(pool.Rent(100).Length >= 100);
    }
}
