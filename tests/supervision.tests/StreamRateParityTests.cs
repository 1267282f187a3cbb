using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// A tile's rate line tells the loss measured and the parity the stream carries, and only when there is some: a
/// clean stream without parity keeps the line it always had. Parity chunks are received bytes like the others.
/// </summary>
public class StreamRateParityTests
{
    private const int Label = 40051;

    [Theory]
    [InlineData(0, 0f, null)]
    [InlineData(2, 0f, "  loss 0 %  parity 20 %")]
    [InlineData(0, 3.2f, "  loss 3 %  parity 0 %")]
    [InlineData(5, 12f, "  loss 12 %  parity 50 %")]
    public void Loss_and_parity_are_shown_beside_the_rates_when_there_are_some(int parityChunks, float loss, string? shown)
    {
        using var rig = new SceneRig();
        var meter = rig.Object().AddComponent<StreamRateMeter>();
        meter.m_Label = Label;
        meter.m_LossPercent = loss;
        meter.Measure();

        var payload = new byte[1000];
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, Label, 3, false, 0, 100, chunks);
        var writer = new ParityChunkWriter();
        if (parityChunks > 0)
        {
            Assert.True(writer.TryWrite(payload, new FrameChunkHeader(Label, 3, payload.Length, 0, 0, 0), 100, parityChunks), writer.LastError);
        }
        foreach (var chunk in chunks) meter.CountChunk(chunk);
        for (int j = 0; j < parityChunks; j++) meter.CountChunk(writer.Chunk(j));
        // Another stream's parity counts for nothing.
        meter.CountChunk(new byte[40].Select((_, i) => i < 4 ? (byte)0xAA : (byte)0).ToArray());
        rig.Clock.Advance(StreamRateMeter.WindowSeconds + 0.25);
        meter.Measure();

        long bytes = chunks.Sum(c => c.Length) + parityChunks * (ParityChunkHeader.Size + 100);
        Assert.Equal(bytes * 8 / 1000.0 / (StreamRateMeter.WindowSeconds + 0.25), meter.KilobitsPerSecond, 3);
        if (shown == null)
            Assert.Matches(@"^\d+\.\d fps  \d+ kbit/s  no picture$", meter.Summary);
        else
            Assert.EndsWith("no picture" + shown, meter.Summary);
    }
}
