/*
 * Tests whole frames travelling from sender to receiver with chunks lost, shuffled, repeated or
 * mixed with another frame's. ParityFixture makes the chunks, Deliver hands a receiver those not
 * lost, and AssertRebuiltExactly compares the result with what was sent. Small shapes are tried
 * with every combination of losses, and a 60-chunk frame with seeded random ones. The remaining
 * tests cover late parity, parity of an abandoned frame, the bound on parity memory and the choice
 * of parity count. Chunks are numbered data first, so numbers from K upwards are parity.
 */
namespace Qelvo.Tests;

public class ParityRebuildTests
{
    public static TheoryData<int, int> SmallShapes()
    {
        var shapes = new TheoryData<int, int>();
        for (int k = 1; k <= 10; k++)
        {
            for (int m = 1; m <= 3; m++)
                shapes.Add(k, m);
        }
        return shapes;
    }

    // A short last chunk of a length that changes with k, so that padding is exercised at every size.
    private static ParityFixture Small(int k, int m, int seed = 5)
    {
        const int chunkSize = 37;
        // The product is taken before the remainder: k = 1 gives 12, k = 4 gives 44 % 37 + 1 = 8,
        // and k = 10 gives 37, which fills the chunk. The 1 added keeps the last chunk from being
        // empty, so the frame really has k chunks.
        int tail = 1 + k * 11 % chunkSize;
        return new ParityFixture((k - 1) * chunkSize + tail, chunkSize, m, seed: seed);
    }

    /// <summary>
    /// Yields each set of the given size once, in ascending order: for n = 4 and size 2 that is 01,
    /// 02, 03, 12, 13, 23. The loop stops at n - size so that enough higher numbers remain to fill
    /// the set. Size 0 yields one empty set, which ends the recursion and also serves as the case
    /// with no loss.
    /// </summary>
    private static IEnumerable<int[]> Subsets(int n, int size, int start = 0)
    {
        if (size == 0)
        {
            yield return [];
            yield break;
        }
        for (int first = start; first <= n - size; first++)
        {
            foreach (var rest in Subsets(n, size - 1, first + 1))
                yield return [first, .. rest];
        }
    }

    /// <summary>
    /// Without an order, chunks go out as the sender queues them. The loss is tested by number, so
    /// a lost chunk that appears twice in the order is withheld both times.
    /// </summary>
    private static ParityReceiver Deliver(ParityFixture frame, IReadOnlyCollection<int> lost, IEnumerable<int>? order = null,
        bool pooled = false, bool viaTake = false)
    {
        var receiver = new ParityReceiver(pooled, viaTake);
        foreach (int i in order ?? Enumerable.Range(0, frame.K + frame.M))
        {
            if (!lost.Contains(i))
                receiver.Receive(frame.At(i));
        }
        return receiver;
    }

    /// <param name="inSendOrder">Frame chunks came before parity: only lost ones can have been missing when parity sufficed.</param>
    private static void AssertRebuiltExactly(ParityFixture frame, int[] lost, ParityReceiver receiver, bool inSendOrder = true)
    {
        Assert.Equal(1, receiver.FramesCompleted);
        Assert.Equal(frame.Payload, receiver.Frame);
        if (receiver.ViaTake)
            return;
        // Each chunk made is the one the sender cut, header included, and every lost one was made.
        Assert.All(receiver.Rebuilt, rebuilt => Assert.Contains(frame.Chunks, sent => sent.AsSpan().SequenceEqual(rebuilt)));
        // Lost parity chunks are left out, because only data chunks are ever rebuilt.
        foreach (int i in lost.Where(i => i < frame.K))
            Assert.Contains(receiver.Rebuilt, rebuilt => rebuilt.AsSpan().SequenceEqual(frame.Chunks[i]));
        // When parity overtakes data, a chunk that is merely still on its way may be rebuilt too,
        // so the count can exceed the number lost and is not checked.
        if (inSendOrder)
            Assert.Equal(lost.Count(i => i < frame.K), receiver.Rebuilt.Count);
    }

    [Theory]
    [MemberData(nameof(SmallShapes))]
    public void Every_loss_of_up_to_m_chunks_rebuilds_the_frame_exactly(int k, int m)
    {
        var frame = Small(k, m);
        // Starts at no loss and goes up to m. The largest shape, k = 10 and m = 3, has 1 + 13 + 78
        // + 286 = 378 sets, each run through both wirings.
        for (int losses = 0; losses <= m; losses++)
        {
            foreach (var lost in Subsets(k + m, losses))
            {
                AssertRebuiltExactly(frame, lost, Deliver(frame, lost));
                AssertRebuiltExactly(frame, lost, Deliver(frame, lost, viaTake: true));
            }
        }
    }

    [Theory]
    [MemberData(nameof(SmallShapes))]
    public void Any_m_plus_one_losses_leave_the_frame_incomplete(int k, int m)
    {
        var frame = Small(k, m);
        // Losing m + 1 of k + m chunks leaves k - 1, one fewer than the code needs. For k = 1
        // nothing arrives at all.
        foreach (var lost in Subsets(k + m, m + 1))
        {
            Assert.Equal(0, Deliver(frame, lost, viaTake: true).FramesCompleted);
            var receiver = Deliver(frame, lost);
            Assert.Equal(0, receiver.FramesCompleted);
            Assert.Empty(receiver.Rebuilt);
            Assert.False(receiver.Assembler.IsWhole);
            // Waiting for more; or, when every chunk that came was lost, no frame at all.
            Assert.Contains(receiver.Rebuilder.Assess(), new[] { ParityFrameState.Waiting, ParityFrameState.NoFrame });
        }
    }

    [Fact]
    public void High_frame_of_60_chunks_rebuilds_any_six_losses_in_any_order_with_duplicates_and_refuses_seven()
    {
        var frame = new ParityFixture(83_100, 1400, 6, seed: 11);
        Assert.Equal(60, frame.K);
        var random = new Random(23);
        int n = frame.K + frame.M;
        for (int round = 0; round < 300; round++)
        {
            // Rounds 0 to 249 cycle through 1 to 6 losses, which six parity chunks can repair; the
            // last 50 rounds lose 7.
            int losses = round < 250 ? 1 + round % 6 : 7;
            var lost = Enumerable.Range(0, n).OrderBy(_ => random.Next()).Take(losses).ToArray();
            // Every other round: shuffled, parity before some of the frame, and a few chunks twice.
            var order = Enumerable.Range(0, n).ToList();
            if (round % 2 == 1)
            {
                order = order.OrderBy(_ => random.Next()).ToList();
                // ToList copies the five chunks before the insertion changes the list they are
                // read from.
                order.InsertRange(random.Next(order.Count), order.Take(5).ToList());
            }
            // The remainders are chosen to mix: Take is used in rounds 2 and 3 of every four, so
            // both wirings see ordered and shuffled rounds.
            var receiver = Deliver(frame, lost, order, pooled: round % 3 == 0, viaTake: round % 4 >= 2);
            if (losses <= 6)
            {
                AssertRebuiltExactly(frame, lost, receiver, inSendOrder: round % 2 == 0);
            }
            else
            {
                Assert.Equal(0, receiver.FramesCompleted);
                Assert.Empty(receiver.Rebuilt);
            }
        }
    }

    [Fact]
    public void Parity_of_a_whole_frame_is_late_and_a_console_without_parity_drops_it()
    {
        // 5000 bytes in chunks of 1400 make four data chunks, and all of them arrive before the
        // parity.
        var frame = new ParityFixture(5000, 1400, 2);
        var receiver = Deliver(frame, []);
        Assert.Equal(1, receiver.FramesCompleted);
        Assert.Empty(receiver.Rebuilt);
        var late = new ParityFrameRebuilder(ParityFixture.Label);
        var plain = new FrameAssembler(ParityFixture.Label);
        // Observe must be told of each frame chunk and its intake, since that is how the rebuilder
        // learns that the frame is whole and parity is late.
        foreach (var chunk in frame.Chunks)
            late.Observe(chunk, plain.Add(chunk));
        Assert.All(frame.Parity, p => Assert.Equal(ParityChunkIntake.Late, late.AddParity(p)));
        Assert.Equal(ParityFrameState.Whole, late.Assess());

        // A console that does not know parity: the chunks carry a label no decoder has, so nothing changes.
        var unaware = new FrameAssembler(ParityFixture.Label);
        Assert.All(frame.Parity, p => Assert.Equal(FrameChunkIntake.Ignored, unaware.Add(p)));
        Assert.Equal(0, unaware.receivedLength);
        // A label of zero or more has a negative complement, here -40018, so it cannot equal a
        // frame label of that kind.
        Assert.True(frame.Parity.TrueForAll(p => BitConverter.ToInt32(p) < 0));
    }

    [Fact]
    public void Parity_of_an_abandoned_frame_never_reaches_the_next_one()
    {
        var first = new ParityFixture(7000, 1400, 2, frameId: 3, seed: 1);
        var second = new ParityFixture(7000, 1400, 2, frameId: 4, seed: 2);
        var receiver = new ParityReceiver();
        foreach (var chunk in first.Chunks.Skip(1))
            receiver.Receive(chunk);
        // The second frame lacks two chunks and the first frame has two parity chunks of the same
        // shape. Taken for the wrong frame, they would be just enough to attempt a rebuild, so the
        // frame id must keep them apart.
        foreach (var chunk in second.Chunks.Skip(2))
            receiver.Receive(chunk);
        // The first frame's parity comes late, after the second frame began: it must not rebuild anything into it.
        foreach (var chunk in first.Parity)
            receiver.Receive(chunk);
        Assert.Equal(0, receiver.FramesCompleted);
        foreach (var chunk in second.Chunks.Take(2))
            receiver.Receive(chunk);
        Assert.Equal(1, receiver.FramesCompleted);
        Assert.Equal(second.Payload, receiver.Frame);
    }

    [Fact]
    public void A_flood_of_the_largest_parity_chunks_keeps_at_most_its_bound()
    {
        var rebuilder = new ParityFrameRebuilder(ParityFixture.Label);
        int size = ParityChunkHeader.MaxChunkSize;
        var chunk = new byte[ParityChunkHeader.Size + size];
        int held = 0, dropped = 0;
        for (int frameId = 0; frameId < 4; frameId++)
        {
            for (int index = 0; index < 200; index++)
            {
                // No data chunk is sent, so nothing can be rebuilt and parity only piles up. The
                // header is valid, as 50 + 200 stays within 255 and the length is exactly 50 full
                // chunks.
                var header = new ParityChunkHeader(ParityChunkHeader.LabelFor(ParityFixture.Label), frameId, 50 * size, size, 50, 200, index, 0, 0, 0);
                Assert.True(header.TryWrite(chunk));
                var intake = rebuilder.AddParity(chunk);
                held += intake == ParityChunkIntake.Held ? 1 : 0;
                dropped += intake == ParityChunkIntake.Dropped ? 1 : 0;
                Assert.InRange(rebuilder.ParityBytesKept, 0, ParityFrameRebuilder.MaxParityBytes);
            }
        }
        // Each frame gets as much as the bound allows, whichever indexes earlier frames used.
        int perFrame = ParityFrameRebuilder.MaxParityBytes / size;
        // The total is four times one frame's share, which holds only if a new frame id releases
        // the parity kept for the frame before.
        Assert.Equal(4 * perFrame, held);
        Assert.Equal(4 * (200 - perFrame), dropped);
    }

    [Fact]
    public void Parity_count_is_the_ceiling_of_the_share_and_leaves_room_in_the_code()
    {
        // The share is rounded up: 21 % of 5 is 1.05 and gives 2. It is then capped at k, so 250 %
        // of 4 gives 4, and by the limit of 255 chunks, so 250 data chunks get 5 and 255 get none.
        var cases = new (int K, int Percent, int M)[]
        {
            (5, 0, 0), (5, 1, 1), (5, 20, 1), (5, 21, 2), (60, 10, 6), (4, 100, 4), (4, 250, 4), (250, 50, 5), (255, 10, 0), (0, 50, 0),
        };
        foreach (var (k, percent, m) in cases)
            Assert.True(m == ParityChunkWriter.ParityCountFor(k, percent), $"k {k} at {percent} %");
    }
}
