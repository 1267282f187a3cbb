namespace Qelvo.Tests;

/// <summary>
/// A decoder takes its stream's parity chunks beside the frame chunks: lost chunks are made again and the frame
/// handed to decoding is the one sent, byte for byte; switched off, the same chunks leave the frame lost.
/// </summary>
public class DecoderParityTests
{
    private const int Label = 40031;
    private const int ChunkSize = 200;

    private static (List<byte[]> Chunks, List<byte[]> Parity, byte[] Payload) Frame(int frameId, int parityCount)
    {
        var payload = new byte[ChunkSize * 7 + 55];
        new Random(frameId).NextBytes(payload);
        var chunks = Wire.Chunks(payload, Label, frameId, chunkSize: ChunkSize);
        var writer = new ParityChunkWriter();
        Assert.True(writer.TryWrite(payload, Wire.Header(chunks[0]), ChunkSize, parityCount), writer.LastError);
        var parity = Enumerable.Range(0, writer.Count).Select(j => writer.Chunk(j).ToArray()).ToList();
        return (chunks, parity, payload);
    }

    [Theory]
    [InlineData(true, new[] { 3 }, true)]
    [InlineData(true, new[] { 0, 7 }, true)]
    [InlineData(true, new[] { 1, 2, 6 }, false)]
    [InlineData(false, new[] { 3 }, false)]
    public void Lost_chunks_are_rebuilt_from_parity_when_it_is_taken(bool acceptParity, int[] lost, bool whole)
    {
        using var rig = new StreamRig();
        var probe = rig.AddDecoder(Label, d => d.AcceptParity = acceptParity);
        var taken = new List<(int Id, byte[] Payload)>();
        probe.Decoder.OnFrameTaken += (id, payload) => taken.Add((id, payload.ToArray()));
        var (chunks, parity, payload) = Frame(9, 2);

        probe.Feed(chunks.Where((_, i) => !lost.Contains(i)).Concat(parity));

        if (whole)
        {
            var (id, received) = Assert.Single(taken);
            Assert.Equal(9, id);
            Assert.Equal(payload, received);
            Assert.Equal(1, probe.Decoder.FramesRebuilt);
        }
        else
        {
            Assert.Empty(taken);
        }

        // The next frame, whole, is taken as ever, whatever became of this one.
        var (next, _, nextPayload) = Frame(10, 2);
        probe.Feed(next);
        Assert.Equal(nextPayload, taken[^1].Payload);
    }
}
