using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The loss a console measures to ask a device for parity: chunks a frame's length called for and never brought,
/// over the last seconds only; the parity asked is about twice that, none on a clean link, at most half.
/// </summary>
public class ChunkLossMeterTests
{
    private const int Label = 40041;
    private const int ChunkSize = 100;

    // Frame id's chunks (10 of them), but the ones in lost, to the meter at time now.
    private static void Frame(ChunkLossMeter meter, int id, double now, params int[] lost)
    {
        var payload = new byte[ChunkSize * 9 + 40];
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, Label, id, false, 0, ChunkSize, chunks);
        for (int i = 0; i < chunks.Count; i++)
        {
            if (!lost.Contains(i))
                meter.Count(chunks[i], Label, now);
        }
    }

    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 3 }, 5, 10)]
    [InlineData(new[] { 0, 9 }, 10, 20)]
    [InlineData(new[] { 1, 2, 3 }, 15, 30)]
    [InlineData(new[] { 1, 2, 3, 4, 5, 6 }, 30, 50)]
    public void Loss_is_counted_from_the_chunks_frames_never_brought(int[] lostInEveryOther, double loss, int parity)
    {
        var meter = new ChunkLossMeter();
        // Frames 1 and 3 of the four closed lose the chunks given; the fifth only closes the fourth.
        for (int id = 0; id < 5; id++)
            Frame(meter, id, id * 0.1, id % 2 == 1 ? lostInEveryOther : []);

        Assert.Equal(loss, meter.LossPercent(0.5), 6);
        Assert.Equal(parity, meter.WantedParityPercent(0.5));
    }

    [Fact]
    public void Heavy_loss_asks_for_half_at_most_and_old_loss_is_forgotten()
    {
        var meter = new ChunkLossMeter();
        Frame(meter, 1, 0, 0, 1, 2, 3, 4, 5, 6, 7);
        Frame(meter, 2, 0.1);
        Assert.Equal(80, meter.LossPercent(0.1), 6);
        Assert.Equal(ChunkLossMeter.MaxParityPercent, meter.WantedParityPercent(0.1));

        // Parity chunks and other streams' chunks change nothing.
        meter.Count(new byte[40], Label, 0.2);
        var other = new List<byte[]>();
        FrameChunkWriter.AppendChunks(new byte[300], Label + 1, 9, false, 0, ChunkSize, other);
        meter.Count(other[1], Label, 0.2);
        Assert.Equal(80, meter.LossPercent(0.2), 6);

        Frame(meter, 3, ChunkLossMeter.WindowSeconds + 1);
        Frame(meter, 4, ChunkLossMeter.WindowSeconds + 1.1);
        Assert.Equal(0, meter.WantedParityPercent(ChunkLossMeter.WindowSeconds + 1.1));
    }
}
