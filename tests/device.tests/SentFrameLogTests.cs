using Engine;
using Orvane.Device;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// The frame log the fault runs read: a line per frame sent with its digest, and for a frame sent with parity a line
/// with its parity count and bytes, so that a run shows which parity a device really sent.
/// </summary>
public sealed class SentFrameLogTests : IDisposable
{
    private readonly string _path = Path.Combine(Path.GetTempPath(), $"sent-frames-{Guid.NewGuid():N}.log");

    public void Dispose() => File.Delete(_path);

    [Fact]
    public void A_frame_with_parity_gets_its_line_and_one_for_its_parity()
    {
        const int label = 40031, chunkSize = 100, id = 7;
        var payload = new byte[chunkSize * 4 + 30];
        new Random(5).NextBytes(payload);
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, label, id, false, 0, chunkSize, chunks);
        var writer = new ParityChunkWriter();
        var frame = FrameChunkWriter.ChunkHeader(payload.Length, label, id, false, 0, chunkSize, 0, out _);
        Assert.True(writer.TryWrite(payload, frame, chunkSize, 2), writer.LastError);

        var log = new SceneObject("FrameLog").AddComponent<SentFrameLog>();
        log.Path = _path;
        foreach (var chunk in chunks)
            log.OnChunk(chunk);
        log.OnChunk(writer.Chunk(0).ToArray());
        log.OnChunk(writer.Chunk(1).ToArray());
        Objects.DestroyImmediate(log.SceneObject);

        var lines = File.ReadAllLines(_path).Select(l => l.Split(' ')).ToArray();
        Assert.Equal(2, lines.Length);
        ulong digest = FrameDigest.Append(FrameDigest.Empty, payload);
        Assert.Equal(["sent", $"{label}", $"{id}", $"{payload.Length}", $"{digest:x16}", "0"], lines[0][1..]);
        Assert.Equal(["parity", $"{label}", $"{id}", "2", $"{2 * (ParityChunkHeader.Size + chunkSize)}"], lines[1][1..]);
    }
}
