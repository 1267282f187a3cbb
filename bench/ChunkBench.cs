using Qelvo;

namespace Bench;

/// <summary>Cutting a frame into chunks and putting it back together, against a plain copy of the same bytes.</summary>
internal static class ChunkBench
{
    public static void Run()
    {
        foreach (int length in new[] { 30_000, 120_000, 1_000_000 })
            RunOne(length);
    }

    private static void RunOne(int length)
    {
        var payload = new byte[length];
        new Random(length).NextBytes(payload);
        var queue = new Queue<byte[]>();
        var assembler = new FrameAssembler(40001);
        int frameId = 0;
        var copy = new byte[length];

        var times = Measure.Interleaved(5, () =>
        {
            FrameChunkWriter.AppendChunks(payload, 40001, frameId, gzip: false, 0, FrameChunkWriter.DefaultChunkSize, queue);
            frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
            while (queue.TryDequeue(out var chunk))
                assembler.Add(chunk);
        }, () => Buffer.BlockCopy(payload, 0, copy, 0, length));
        if (!assembler.dataByte.AsSpan().SequenceEqual(payload))
            throw new InvalidOperationException("reassembled frame differs from the payload");

        Measure.Report($"chunk+reassemble {length} B", times[0], "Buffer.BlockCopy", times[1], Measure.Throughput(length));
    }
}
