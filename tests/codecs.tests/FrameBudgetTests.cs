namespace Qelvo.Tests;

[CollectionDefinition(nameof(FrameBudgetTests), DisableParallelization = true)]
public sealed class FrameBudgetCollection;

/// <summary>
/// The memory large frames may take in the whole process. One forged chunk announcing a frame of
/// the largest length costs that length in every assembler of its label, so the console, with one
/// assembler per tile, would otherwise give gigabytes to a handful of chunks. Alone in its run: the
/// budget is process-wide.
/// </summary>
[Collection(nameof(FrameBudgetTests))]
public class FrameBudgetTests
{
    private const int Label = 40021;

    private static byte[] Chunk(int frameId, int length)
    {
        var chunk = new byte[FrameChunkHeader.Size + 100];
        new FrameChunkHeader(Label, frameId, length, 0, 0, 0).TryWrite(chunk);
        return chunk;
    }

    [Fact]
    public void Large_frames_of_all_assemblers_together_stay_within_the_budget_and_small_ones_never_draw_on_it()
    {
        ForgetGoneAssemblers();
        long before = FrameAssembler.SharedBudgetHeld;
        FillTheBudget(before);

        // Tiles that go give their part back.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            return FrameAssembler.SharedBudgetHeld == before;
        }, TimeSpan.FromSeconds(20)), $"{FrameAssembler.SharedBudgetHeld - before} bytes still held");
    }

    [Fact]
    public void Forged_chunks_starting_one_large_frame_after_another_reuse_one_buffer()
    {
        ForgetGoneAssemblers();
        var assembler = new FrameAssembler(Label, new FrameBufferPool());
        var random = new Random(77);
        var forged = Enumerable.Range(2, 198)
            .Select(id => Chunk(id, random.Next(FrameAssembler.MaxFrameLength / 2 + 1, FrameAssembler.MaxFrameLength + 1))).ToList();
        Assert.Equal(FrameChunkIntake.Collected, assembler.Add(Chunk(1, FrameAssembler.MaxFrameLength)));
        var results = new FrameChunkIntake[forged.Count];
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        for (int i = 0; i < forged.Count; i++) results[i] = assembler.Add(forged[i]);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.All(results, r => Assert.Equal(FrameChunkIntake.Collected, r));
        Assert.True(allocated < 4096, $"{allocated} bytes allocated for {forged.Count} forged frames");
        GC.KeepAlive(assembler);
    }

    // Forged chunks start a large frame under one label after another, and each label's real device sends a small
    // frame in between, which frees that assembler's large buffer: the next label's large frame must take it instead
    // of a new 64 MiB array, or the collector is left with one at every turn.
    [Fact]
    public void A_large_buffer_freed_by_one_label_serves_the_next_labels_large_frame()
    {
        ForgetGoneAssemblers();
        var pool = new FrameBufferPool();
        var tiles = Enumerable.Range(0, 8).Select(i => new FrameAssembler(Label + i, pool)).ToList();
        byte[] ChunkOf(int tile, int id, int length)
        {
            var chunk = new byte[FrameChunkHeader.Size + 100];
            new FrameChunkHeader(Label + tile, id, length, 0, 0, 0).TryWrite(chunk);
            return chunk;
        }
        void Turn(int round, int tile)
        {
            Assert.Equal(FrameChunkIntake.Collected, tiles[tile].Add(ChunkOf(tile, round * 2 + 1, FrameAssembler.MaxFrameLength)));
            Assert.Equal(FrameChunkIntake.Collected, tiles[tile].Add(ChunkOf(tile, round * 2 + 2, 20_000)));
        }
        for (int tile = 0; tile < tiles.Count; tile++) Turn(0, tile);
        long allocatedBefore = GC.GetAllocatedBytesForCurrentThread();

        for (int round = 1; round < 4; round++)
            for (int tile = 0; tile < tiles.Count; tile++) Turn(round, tile);

        long allocated = GC.GetAllocatedBytesForCurrentThread() - allocatedBefore;
        Assert.True(allocated < FrameAssembler.MaxFrameLength, $"{allocated} bytes allocated for {3 * tiles.Count} large frames");
        Assert.InRange(SpareLargeBuffers.KeptBytes, 0, FrameAssembler.SharedBudgetBytes);
        GC.KeepAlive(tiles);
    }

    // Assemblers of the other test give their part back.
    private static void ForgetGoneAssemblers()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
    }

    // Apart, so that nothing keeps its assemblers alive once it returns.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void FillTheBudget(long before)
    {
        int large = FrameAssembler.MaxFrameLength;
        int fit = (int)((FrameAssembler.SharedBudgetBytes - before) / large);
        var tiles = Enumerable.Range(0, fit + 2).Select(_ => new FrameAssembler(Label)).ToList();

        var taken = tiles.Select((t, i) => t.Add(Chunk(i + 1, large))).ToList();

        Assert.All(taken.Take(fit), r => Assert.Equal(FrameChunkIntake.Collected, r));
        Assert.All(taken.Skip(fit), r => Assert.Equal(FrameChunkIntake.Dropped, r));
        Assert.Contains("hold all the memory", tiles[^1].DropReason);
        Assert.Empty(tiles[^1].dataByte);
        Assert.Equal(before + (long)fit * large, FrameAssembler.SharedBudgetHeld);

        // A frame at the threshold never draws on the budget, even with the budget spent.
        Assert.Equal(FrameChunkIntake.Collected, tiles[^1].Add(Chunk(50, FrameAssembler.SharedBudgetThreshold)));

        // The next frame of the first tile is a small one: its large frame's part goes back and another tile may take it.
        Assert.Equal(FrameChunkIntake.Collected, tiles[0].Add(Chunk(60, 20_000)));
        Assert.Equal(FrameChunkIntake.Collected, tiles[^2].Add(Chunk(61, large)));
        Assert.Equal(before + (long)fit * large, FrameAssembler.SharedBudgetHeld);
    }
}
