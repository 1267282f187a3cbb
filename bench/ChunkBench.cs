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

        // Reassembly alone: the receiving side's share, fed chunks that were cut once.
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, 40001, 0, gzip: false, 0, FrameChunkWriter.DefaultChunkSize, chunks);
        var ids = new[] { 0, 1 };
        int turn = 0;
        var reassembly = Measure.Interleaved(5, () =>
        {
            // alternate two ids so every pass starts a new frame, as a live stream does
            int id = ids[turn++ & 1];
            foreach (var chunk in chunks)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), id);
                assembler.Add(chunk);
            }
        }, () => Buffer.BlockCopy(payload, 0, copy, 0, length));
        Measure.Report($"reassemble {length} B", reassembly[0], "Buffer.BlockCopy", reassembly[1], Measure.Throughput(length));

        // The decoder's way: buffers from a pool, each given back once its frame is decoded.
        var pooled = new FrameAssembler(40001, new FrameBufferPool());
        var pooledReassembly = Measure.Interleaved(5, () =>
        {
            int id = ids[turn++ & 1];
            foreach (var chunk in chunks)
            {
                System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), id);
                if (pooled.Add(chunk) == FrameChunkIntake.Completed)
                    pooled.ReturnBuffer(pooled.dataByte);
            }
        }, () => Buffer.BlockCopy(payload, 0, copy, 0, length));
        if (!pooled.Frame.AsSpan().SequenceEqual(payload))
            throw new InvalidOperationException("pooled reassembly differs from the payload");
        Measure.Report($"reassemble pooled {length} B", pooledReassembly[0], "Buffer.BlockCopy", pooledReassembly[1], Measure.Throughput(length));
    }
}
