using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The loss a console measures to ask a device for parity: chunks a frame's length called for and never brought,
/// over the last seconds only, frames lost whole included; the parity asked covers a frame's loss but for one frame
/// in a hundred, none on a clean link, at most half.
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

    // Frames of 10 chunks: 5 % loss takes 3 parity chunks (with 2, 2 % of the frames lose more), 10 % takes 4, and
    // from 15 % on the most, half, is not enough but is what is asked.
    [Theory]
    [InlineData(new int[0], 0, 0)]
    [InlineData(new[] { 3 }, 5, 21)]
    [InlineData(new[] { 0, 9 }, 10, 31)]
    [InlineData(new[] { 1, 2, 3 }, 15, 50)]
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

    // The parity counts worked out by hand from the binomial law (each chunk lost alike and alone): the least m with
    // which at most 1 % of the frames of k + m chunks lose more than m.
    [Theory]
    [InlineData(12, 0.05, 3)]   // m = 2 would lose 3.0 % of the frames
    [InlineData(10, 0.05, 3)]   // m = 2: 2.0 %
    [InlineData(60, 0.02, 4)]   // m = 3: 3.7 %; twice the loss (4 %) would give 3
    [InlineData(12, 0.20, 6)]   // capped at half: 5 % of the frames still lose more
    [InlineData(1, 0.01, 1)]
    [InlineData(200, 0.001, 2)] // m = 1: 1.8 %
    public void The_share_asked_is_the_least_that_covers_a_frames_loss(int k, double loss, int parityChunks)
    {
        int percent = ChunkLossMeter.ParityPercentFor(k, loss);

        Assert.InRange(percent, 1, ChunkLossMeter.MaxParityPercent);
        Assert.Equal(parityChunks, ParityChunkWriter.ParityCountFor(k, percent));
        if (percent > 1 && percent < ChunkLossMeter.MaxParityPercent)
            Assert.True(ParityChunkWriter.ParityCountFor(k, percent - 1) < parityChunks, $"{percent - 1} % gives as much");
    }

    [Fact]
    public void A_loss_that_begins_is_followed_within_two_seconds_and_one_that_ends_over_five()
    {
        var meter = new ChunkLossMeter();
        int id = 0;
        double t = 0;
        void Stream(double seconds, params int[] lost) => StreamSome(seconds, 10, lost);
        // Of every ten frames, the first lossyInTen lose the chunks given.
        void StreamSome(double seconds, int lossyInTen, params int[] lost)
        {
            for (double end = t + seconds; t < end; t += 0.05, id++)
                Frame(meter, id, t, id % 10 < lossyInTen ? lost : []);
        }
        // 3 s clean, then 2 s of 10 % loss: 4 % over the window (which would ask for 3 parity chunks of 10, 21 %),
        // 10 % over its last 2 s, which asks for 4 (31 %) as a steady 10 % does.
        Stream(3);
        Stream(2, 3);
        Assert.InRange(meter.LossPercent(t), 3.5, 4.5);
        Assert.Equal(31, meter.WantedParityPercent(t));

        // After 3 s clean, the window still holds the loss and asks for parity; after 5 s, for none.
        Stream(3);
        Assert.True(meter.WantedParityPercent(t) > 0);
        Stream(2.1);
        Assert.Equal(0, meter.WantedParityPercent(t));

        // 3 s at 5 %, 2 s at 8 %: 6.2 % over the window (3 parity chunks of 10, 21 %), 8 % over the last 2 s (4, 31
        // %), which a steady 6.2 % can show by chance: the window's loss rules.
        meter = new ChunkLossMeter();
        StreamSome(3, 5, 3);
        StreamSome(2, 8, 3);
        Assert.InRange(meter.LossPercent(t), 6.0, 6.4);
        Assert.Equal(21, meter.WantedParityPercent(t));

        // A stream of few chunks: its last 2 s are too few chunks to go by, the whole window rules.
        var slow = new ChunkLossMeter();
        for (int i = 0; i < 10; i++)
            Frame(slow, i, i * 0.5, i >= 8 ? [3] : []);
        Assert.Equal(ChunkLossMeter.ParityPercentFor(10, slow.LossPercent(4.5) / 100), slow.WantedParityPercent(4.5));
    }

    [Fact]
    public void Frames_of_two_sizes_both_get_what_covers_them()
    {
        // At 5 %, 12 chunks need 3 parity chunks, which 17 % gives; it gives frames of 11 chunks only 2, which lose
        // 2.5 % of them: half and half, 1.5 % lost. 19 % gives both 3.
        var frames = new int[ParityCode.MaxShards + 1];
        frames[11] = 50;
        frames[12] = 50;
        Assert.Equal(17, ChunkLossMeter.ParityPercentFor(12, 0.05));
        Assert.Equal(19, ChunkLossMeter.ParityPercentFor(frames, 0.05));
        Assert.Equal(0, ChunkLossMeter.ParityPercentFor(frames, 0));
        Assert.Equal(0, ChunkLossMeter.ParityPercentFor(new int[ParityCode.MaxShards + 1], 0.05));
    }

    [Fact]
    public void Frames_lost_whole_count_but_late_chunks_restarts_and_long_gaps_do_not()
    {
        var meter = new ChunkLossMeter();
        Frame(meter, 1, 0.0);
        Frame(meter, 2, 0.1);
        // 3 and 4 never came: 20 chunks lost of 50 once 6 closes 5.
        Frame(meter, 5, 0.2);
        Frame(meter, 6, 0.3);
        Assert.Equal(40, meter.LossPercent(0.3), 6);

        // A late chunk of frame 5 and frame 7 after it: nothing lost between them.
        var late = new List<byte[]>();
        FrameChunkWriter.AppendChunks(new byte[ChunkSize * 9 + 40], Label, 5, false, 0, ChunkSize, late);
        meter.Count(late[4], Label, 0.35);
        Frame(meter, 7, 0.4);
        // A device that restarted (ids from 0 again) and a gap longer than a few frames lose nothing either.
        Frame(meter, 0, 0.5);
        Frame(meter, 1, 0.6);
        Frame(meter, 500, 0.7);
        Frame(meter, 501, 0.8);
        // Frame 6 closed whole, late 5 closed with one chunk of ten (9 lost), 7, 0, 1 and 500 whole.
        Assert.Equal(100.0 * (20 + 9) / (50 + 10 * 6), meter.LossPercent(0.8), 6);
    }

    [Fact]
    public void It_tells_whether_the_device_sends_the_parity_asked()
    {
        var meter = new ChunkLossMeter();
        Assert.True(meter.SendsParity(0, 0), "no parity has come: none is sent");
        Assert.False(meter.SendsParity(20, 0));

        // A frame of 10 chunks with 20 %: 2 parity chunks.
        var payload = new byte[ChunkSize * 9 + 40];
        var writer = new ParityChunkWriter();
        var frame = FrameChunkWriter.ChunkHeader(payload.Length, Label, 3, false, 0, ChunkSize, 0, out _);
        Assert.True(writer.TryWrite(payload, frame, ChunkSize, ParityChunkWriter.ParityCountFor(10, 20)), writer.LastError);
        meter.Count(writer.Chunk(1), Label, 2.0);

        Assert.True(meter.SendsParity(20, 1.5));
        Assert.True(meter.SendsParity(15, 1.5), "15 % of 10 chunks is 2 parity chunks too");
        Assert.False(meter.SendsParity(30, 1.5));
        Assert.False(meter.SendsParity(0, 1.5), "parity came after none was asked");
        Assert.True(meter.SendsParity(0, 2.5), "none came after none was asked");
        Assert.False(meter.SendsParity(20, 2.5), "none came since the share was asked");
        // Another stream's parity, and parity does not count as frame chunks lost or brought.
        meter.Count(writer.Chunk(0), Label + 1, 3.0);
        Assert.False(meter.SendsParity(20, 2.5));
        Assert.Equal(0, meter.LossPercent(3.0));
    }
}
