/*
 * Checks how FrameAssembler rebuilds frames from chunks that come late, twice, out of order, under
 * another label or with impossible numbers. The tests cut a seeded payload with FrameChunkWriter,
 * or build a chunk by hand, pass the chunks to Add, and compare the FrameChunkIntake it returns
 * with the state left in dataByte, dataID and the length counters. That state carries over from
 * one Add to the next, so the order of the calls is part of what a test states. The assemblers
 * here are given no pool, and dataByte can therefore be compared with the whole payload.
 */
namespace Qelvo.Tests;

public class FrameAssemblerTests
{
    private const int Label = 40012;

    /// <summary>
    /// The seed fixes the bytes, so a failure can be repeated, and different seeds give payloads
    /// that reveal a mix-up between frames.
    /// </summary>
    private static byte[] Payload(int length, int seed = 3)
    {
        var payload = new byte[length];
        new Random(seed).NextBytes(payload);
        return payload;
    }

    /// <summary>
    /// Cuts at 1400 data bytes, so the payload length decides the chunk count: 2800 gives two
    /// chunks, 5000 gives three of 1400 and one of 800.
    /// </summary>
    private static List<byte[]> Chunks(byte[] payload, int frameId, int label = Label, bool gzip = false, int level = 0)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, label, frameId, gzip, level, 1400, chunks);
        return chunks;
    }

    /// <summary>
    /// Takes the header numbers as given even when they contradict each other, which lets a test
    /// announce lengths and offsets that cutting a real payload would not yield. A dataLength of 0
    /// leaves a bare 18-byte header.
    /// </summary>
    private static byte[] Chunk(int label, int frameId, int length, int offset, int dataLength)
    {
        var chunk = new byte[18 + dataLength];
        new FrameChunkHeader(label, frameId, length, offset, 0, 0).TryWrite(chunk);
        chunk.AsSpan(18).Fill(0x5A);
        return chunk;
    }

    public static TheoryData<string> Orders => ["forward", "reverse", "shuffled"];

    [Theory]
    [MemberData(nameof(Orders))]
    public void Frame_completes_on_its_last_chunk_in_any_order(string order)
    {
        // 10,000 bytes make eight chunks, seven of 1400 and one of 200, so the reversed order
        // begins with the short one.
        var payload = Payload(10_000);
        var chunks = Chunks(payload, frameId: 4, gzip: true, level: 3);
        if (order == "reverse")
            chunks.Reverse();
        // The span covers the list's own storage, so the shuffle reorders the chunks in place.
        if (order == "shuffled")
            new Random(9).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(chunks));
        var assembler = new FrameAssembler(Label);

        // ToList runs the adds here, once and in order; the checks below read the state left by
        // the last of them.
        var results = chunks.Select(c => assembler.Add(c)).ToList();

        Assert.All(results.SkipLast(1), r => Assert.Equal(FrameChunkIntake.Collected, r));
        Assert.Equal(FrameChunkIntake.Completed, results[^1]);
        Assert.Equal(payload, assembler.dataByte);
        Assert.Equal(4, assembler.dataID);
        Assert.Equal(10_000, assembler.dataLength);
        Assert.Equal(10_000, assembler.receivedLength);
        Assert.True(assembler.GZipMode);
        Assert.Equal(3, assembler.ColorReductionLevel);
    }

    [Fact]
    public void Other_labels_and_short_chunks_are_ignored_without_touching_state()
    {
        var assembler = new FrameAssembler(Label);
        var mine = Chunks(Payload(2800), frameId: 1);
        assembler.Add(mine[0]);
        var buffer = assembler.dataByte;

        // The label has to be checked before the id counts for anything: id 9 would otherwise
        // abandon frame 1.
        Assert.Equal(FrameChunkIntake.Ignored, assembler.Add(Chunks(Payload(2800, 5), frameId: 9, label: Label + 1)[0]));
        // The label matches and the id is new, yet a header without data must not start a frame.
        Assert.Equal(FrameChunkIntake.Ignored, assembler.Add(Chunk(Label, 9, 100, 0, 0)));
        Assert.Equal(FrameChunkIntake.Ignored, assembler.Add(new byte[3]));

        Assert.Same(buffer, assembler.dataByte);
        Assert.Equal(1, assembler.dataID);
        Assert.Equal(1400, assembler.receivedLength);
        // Completing with the one chunk still owed shows that the half collected earlier stayed
        // usable.
        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(mine[1]));
    }

    [Fact]
    public void Two_assemblers_on_one_feed_each_take_their_own_stream()
    {
        var a = new FrameAssembler(40001);
        var b = new FrameAssembler(40002);
        var payloadA = Payload(3000, 1);
        var payloadB = Payload(2000, 2);
        // Both streams use id 7, so only the label separates them. Each assembler is offered all
        // five chunks, three of A and two of B.
        var feed = Chunks(payloadA, 7, label: 40001).Concat(Chunks(payloadB, 7, label: 40002)).ToList();

        var completedA = feed.Count(c => a.Add(c) == FrameChunkIntake.Completed);
        var completedB = feed.Count(c => b.Add(c) == FrameChunkIntake.Completed);

        Assert.Equal((1, 1), (completedA, completedB));
        Assert.Equal(payloadA, a.dataByte);
        Assert.Equal(payloadB, b.dataByte);
    }

    /// <summary>
    /// The smallest chunk that counts: 18 header bytes and one data byte, enough to complete a
    /// frame of length 1 alone.
    /// </summary>
    [Fact]
    public void Nineteen_byte_chunk_contributes_one_byte()
    {
        var assembler = new FrameAssembler(Label);
        var chunk = Chunk(Label, 0, 1, 0, 1);

        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(chunk));
        Assert.Equal(new byte[] { 0x5A }, assembler.dataByte);
    }

    [Fact]
    public void New_frame_id_abandons_a_partial_frame()
    {
        var assembler = new FrameAssembler(Label);
        var first = Chunks(Payload(2800, 1), frameId: 10);
        var second = Payload(2800, 2);
        var next = Chunks(second, frameId: 11);

        Assert.Equal(FrameChunkIntake.Collected, assembler.Add(first[0]));
        Assert.Equal(FrameChunkIntake.Collected, assembler.Add(next[0]));
        // Still 1400 and not 2800, because the count starts anew with frame 11.
        Assert.Equal(1400, assembler.receivedLength);
        // The first frame's late chunk restarts collection for its id and abandons the newer frame in turn.
        Assert.Equal(FrameChunkIntake.Collected, assembler.Add(first[1]));
        Assert.Equal(10, assembler.dataID);
        // Frame 11 was given up when id 10 came back, so this chunk starts it afresh and its first
        // chunk has to be sent again before it is whole.
        Assert.Equal(FrameChunkIntake.Collected, assembler.Add(next[1]));
        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(next[0]));
        Assert.Equal(second, assembler.dataByte);
    }

    public static TheoryData<string> DuplicateFeeds =>
        ["every chunk twice", "every chunk twice, shuffled", "first chunk five times", "copies after completion", "copies of the last frame among this one's"];

    /// <summary>
    /// Whatever the feed, the four chunks of frame 2 count once: three Collected, one Completed,
    /// and Repeated for the surplus. With every chunk sent twice that makes eight results, four of
    /// them Repeated.
    /// </summary>
    [Theory]
    [MemberData(nameof(DuplicateFeeds))]
    public void Duplicates_neither_keep_a_frame_from_completing_nor_change_anything(string feed)
    {
        var assembler = new FrameAssembler(Label);
        var previous = Payload(4200, 1);
        var before = Chunks(previous, frameId: 1);
        // Frame 1 has to be complete first. Its late copies are then Repeated, whereas a late
        // chunk of an abandoned partial frame starts that frame again.
        Assert.Equal(FrameChunkIntake.Completed, Feed(assembler, before));
        var previousFrame = assembler.dataByte;
        var payload = Payload(5000, 2);
        var chunks = Chunks(payload, frameId: 2);
        // The last arm mixes the three chunks of the finished frame 1 into frame 2, which has to
        // stay in progress through them.
        var stream = feed switch
        {
            "every chunk twice" => chunks.SelectMany(c => new[] { c, c }).ToList(),
            "every chunk twice, shuffled" => Shuffled(chunks.Concat(chunks)),
            "first chunk five times" => [.. Enumerable.Repeat(chunks[0], 5), .. chunks.Skip(1)],
            "copies after completion" => [.. chunks, chunks[0], chunks[^1]],
            _ => [chunks[0], before[2], before[0], chunks[1], chunks[2], before[1], chunks[3]],
        };

        var results = stream.Select(c => assembler.Add(c)).ToList();

        Assert.Equal(1, results.Count(r => r == FrameChunkIntake.Completed));
        Assert.Equal(chunks.Count, results.Count(r => r is FrameChunkIntake.Collected or FrameChunkIntake.Completed));
        Assert.Equal(stream.Count - chunks.Count, results.Count(r => r == FrameChunkIntake.Repeated));
        Assert.Equal(payload, assembler.dataByte);
        Assert.Equal((2, 5000, 5000), (assembler.dataID, assembler.dataLength, assembler.receivedLength));
        Assert.Equal(previous, previousFrame);
        Assert.Equal(0, assembler.FramesWithHoles);
    }

    // Every chunk in turn; what the last one did. (A lazy Select(...).Last() would add the last chunk alone.)
    private static FrameChunkIntake Feed(FrameAssembler assembler, List<byte[]> chunks)
    {
        // This value is returned only when the list is empty.
        var last = FrameChunkIntake.Ignored;
        foreach (var c in chunks)
            last = assembler.Add(c);
        return last;
    }

    /// <summary>
    /// An id and length that match a frame finished two turns ago must not make a chunk a repeat.
    /// The frame at n = 2 uses id 0 again, as n = 0 did, with new bytes and has to complete.
    /// </summary>
    [Fact]
    public void Frames_of_one_length_under_two_alternating_ids_all_complete()
    {
        var assembler = new FrameAssembler(Label);
        for (int n = 0; n < 6; n++)
        {
            var payload = Payload(3000, n);
            Assert.Equal(FrameChunkIntake.Completed, Feed(assembler, Chunks(payload, frameId: n % 2)));
            Assert.Equal(payload, assembler.dataByte);
        }
    }

    /// <summary>
    /// ToList copies first, so a list passed in keeps its order, and the fixed seed gives the same
    /// shuffle in each run.
    /// </summary>
    private static List<byte[]> Shuffled(IEnumerable<byte[]> chunks)
    {
        var list = chunks.ToList();
        new Random(5).Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(list));
        return list;
    }

    /// <summary>
    /// The bytes that arrived first stand. The forged chunk agrees in id, length and offset but
    /// differs in data, gzip flag and level, and none of these three may get through.
    /// </summary>
    [Fact]
    public void A_copy_carrying_other_bytes_for_a_part_already_there_is_not_written()
    {
        var assembler = new FrameAssembler(Label);
        var payload = Payload(2800, 1);
        var chunks = Chunks(payload, frameId: 3);
        var forged = Chunks(Payload(2800, 9), frameId: 3, gzip: true, level: 4)[0];

        assembler.Add(chunks[0]);
        Assert.Equal(FrameChunkIntake.Repeated, assembler.Add(forged));
        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(chunks[1]));

        Assert.Equal(payload, assembler.dataByte);
        Assert.Equal((false, 0), (assembler.GZipMode, assembler.ColorReductionLevel));
    }

    // Lost chunk 1; the cases differ in what else came before the next frame began.
    public static TheoryData<string, int[], bool, int> Losses => new()
    {
        { "lost", [0, 2, 3], false, 0 },
        { "lost, a duplicate making up the count", [0, 0, 2, 3], false, 1 },
        { "lost, duplicates past the count", [0, 3, 0, 2, 3, 2], false, 1 },
        { "late, a duplicate before it", [0, 0, 2, 3, 1], true, 0 },
    };

    /// <summary>
    /// Chunk 1 carries bytes 1400 to 2799 of 5000. In these cases a frame given up without it
    /// counts as having a hole only if the data received, duplicates included, adds up to the
    /// length: 0, 2, 3 bring 3600 and count 0, while 0, 0, 2, 3 bring 5000 and count 1.
    /// </summary>
    [Theory]
    [MemberData(nameof(Losses))]
    public void A_frame_with_a_part_never_received_never_completes_and_is_given_up_for_the_next(
        string what, int[] order, bool completes, int holes)
    {
        var assembler = new FrameAssembler(Label);
        var chunks = Chunks(Payload(5000, 2), frameId: 2);
        Assert.Equal(4, chunks.Count);

        var results = order.Select(i => assembler.Add(chunks[i])).ToList();

        Assert.True(completes == (results[^1] == FrameChunkIntake.Completed), what);
        // Duplicates must not lower this figure; exactly the data of chunk 1 is owed.
        Assert.Equal(completes ? 0 : 1400, assembler.MissingLength);
        // No hole is counted while the missing chunk could still come. The count changes once the
        // next frame begins.
        Assert.Equal(0, assembler.FramesWithHoles);
        var next = Payload(3000, 3);
        Assert.Equal(FrameChunkIntake.Completed, Feed(assembler, Chunks(next, frameId: 3)));
        Assert.Equal(next, assembler.dataByte);
        Assert.Equal(holes, assembler.FramesWithHoles);
        // The tuple holds the id, the announced length and the missing bytes of the frame given
        // up.
        if (holes > 0)
            Assert.Equal((2, 5000, 1400), assembler.LastFrameWithHole);
    }

    /// <summary>
    /// Whoever took the first frame may still be reading its array, so the second frame, though
    /// equally long, needs another one.
    /// </summary>
    [Fact]
    public void Completed_buffer_survives_the_next_frame()
    {
        var assembler = new FrameAssembler(Label);
        var payload = Payload(1500, 1);
        foreach (var c in Chunks(payload, 0))
            assembler.Add(c);
        var completed = assembler.dataByte;

        foreach (var c in Chunks(Payload(1500, 2), 1))
            assembler.Add(c);

        Assert.NotSame(completed, assembler.dataByte);
        Assert.Equal(payload, completed);
    }

    /// <summary>
    /// After the reason come the announced length L, the offset and the data count. An offset of 95
    /// with 10 bytes ends at 105, past 100. An offset of int.MaxValue - 2 plus 10 overflows an int
    /// to a negative end, which a plain comparison with L would let through. The two lengths above
    /// MaxFrameLength have a fitting offset and data, so only that bound can reject them.
    /// </summary>
    public static TheoryData<string, int, int, int> OutOfRange => new()
    {
        { "negative offset", 100, -1, 10 },
        { "data past L", 100, 95, 10 },
        { "offset past L", 100, 200, 1 },
        { "negative L", -100, 0, 10 },
        { "L of int.MinValue", int.MinValue, int.MinValue, 1 },
        { "offset near int.MaxValue", 100, int.MaxValue - 2, 10 },
        { "huge L", int.MaxValue, 0, 10 },
        { "L just over the bound", FrameAssembler.MaxFrameLength + 1, 0, 10 },
        { "L of zero", 0, 0, 1 },
    };

    /// <summary>
    /// The bad chunk carries the new id 6 while frame 5 is half collected. It has to be rejected
    /// before the assembler switches frames, or the buffer would be replaced and good[1] could no
    /// longer complete frame 5.
    /// </summary>
    [Theory]
    [MemberData(nameof(OutOfRange))]
    public void Chunk_outside_its_frame_is_dropped_without_allocating(string reason, int length, int offset, int dataLength)
    {
        var assembler = new FrameAssembler(Label);
        var good = Chunks(Payload(2800), frameId: 5);
        assembler.Add(good[0]);
        var buffer = assembler.dataByte;
        var bad = Chunk(Label, frameId: 6, length, offset, dataLength);
        // Once before measuring, so that nothing the runtime does for a first call is counted.
        assembler.Add(bad);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        var result = assembler.Add(bad);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(result == FrameChunkIntake.Dropped, reason);
        Assert.NotEmpty(assembler.DropReason);
        // The allowance covers small incidental objects but not a buffer of a huge announced
        // length.
        Assert.True(allocated < 1024, $"{reason}: {allocated} bytes allocated");
        Assert.Same(buffer, assembler.dataByte);
        Assert.Equal((5, 2800, 1400), (assembler.dataID, assembler.dataLength, assembler.receivedLength));
        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(good[1]));
    }

    /// <summary>
    /// Both chunks are consistent in themselves. The first ends at 4400 of its 5000, beyond the
    /// 2800 bytes in use; the second ends at 1500, within them, and is refused because its length
    /// differs.
    /// </summary>
    [Fact]
    public void Chunk_announcing_another_length_for_the_frame_in_progress_is_dropped()
    {
        var assembler = new FrameAssembler(Label);
        var good = Chunks(Payload(2800), frameId: 5);
        assembler.Add(good[0]);

        Assert.Equal(FrameChunkIntake.Dropped, assembler.Add(Chunk(Label, 5, 5000, 3000, 1400)));
        Assert.Equal(FrameChunkIntake.Dropped, assembler.Add(Chunk(Label, 5, 1500, 1400, 100)));
        Assert.Equal(FrameChunkIntake.Completed, assembler.Add(good[1]));
    }

    /// <summary>
    /// The seed makes the run repeatable, and an exception out of Add fails the test as well.
    /// </summary>
    [Fact]
    public void Random_bytes_never_escape_the_frame_buffer()
    {
        var random = new Random(42);
        var assembler = new FrameAssembler(Label);
        for (int i = 0; i < 20_000; i++)
        {
            // Lengths run from 0 to 59, on both sides of the 18-byte header.
            var chunk = new byte[random.Next(0, 60)];
            random.NextBytes(chunk);
            // About half of the chunks that are long enough get a header over their random bytes.
            // Ids 0 to 2 make frames interrupt each other, and values from -5 to 79 put L and
            // offset on both sides of the valid range.
            if (chunk.Length >= 18 && random.Next(2) == 0)
            {
                // Keep the label and a small L so that many chunks get past the first checks.
                new FrameChunkHeader(Label, random.Next(3), random.Next(-5, 80), random.Next(-5, 80), 0, 0).TryWrite(chunk);
            }

            var result = assembler.Add(chunk);

            if (result is FrameChunkIntake.Collected or FrameChunkIntake.Completed)
                Assert.Equal(assembler.dataLength, assembler.dataByte.Length);
        }
    }

    /// <summary>
    /// The arrived array is a plain model with one flag per byte, and the results and counters of
    /// the assembler are checked against it after each chunk.
    /// </summary>
    [Fact]
    public void Overlapping_and_repeated_ranges_complete_a_frame_exactly_when_every_byte_arrived()
    {
        var random = new Random(17);
        var assembler = new FrameAssembler(Label);
        for (int frame = 0; frame < 300; frame++)
        {
            // Lengths around word boundaries of the tracking, and ranges that overlap, repeat and straddle them.
            int length = random.Next(1, 400);
            var arrived = new bool[length];
            for (int n = 0; n < 12; n++)
            {
                int offset = random.Next(length);
                // The range is kept inside the frame, so Dropped is not expected here: offset 398
                // of length 399 leaves a count of 1.
                int count = random.Next(1, Math.Min(140, length - offset) + 1);
                var result = assembler.Add(Chunk(Label, frame, length, offset, count));
                // This has to be read before the fill, after which no range would look new.
                bool brought = arrived.AsSpan(offset, count).Contains(false);
                Array.Fill(arrived, true, offset, count);
                int missing = arrived.Count(a => !a);

                if (missing == 0)
                {
                    Assert.Equal(FrameChunkIntake.Completed, result);
                    Assert.True(assembler.IsWhole);
                    // More chunks of this id would only be repeats. The next round uses a new id,
                    // which also abandons a frame still open after 12 chunks.
                    break;
                }
                Assert.Equal(brought ? FrameChunkIntake.Collected : FrameChunkIntake.Repeated, result);
                Assert.Equal(missing, assembler.MissingLength);
                // Counts distinct bytes: ranges 0 to 99 and 50 to 149 give 150, not 200.
                Assert.Equal(length - missing, assembler.receivedLength);
            }
        }
    }
}
