namespace Qelvo.Tests;

/// <summary>
/// One frame as a device would send it with parity: its chunks and its parity chunks, and a receiver (a real
/// FrameAssembler with a rebuilder beside it) that is handed all of them but the ones a test chooses to lose.
/// </summary>
internal sealed class ParityFixture
{
    public const int Label = 40017;

    public readonly byte[] Payload;
    public readonly List<byte[]> Chunks = new();
    public readonly List<byte[]> Parity = new();
    public readonly int ChunkSize;
    public readonly int FrameId;

    public ParityFixture(int payloadLength, int chunkSize, int parityCount, int frameId = 7, int seed = 1, byte gzipFlag = 1, byte level = 2)
    {
        Payload = new byte[payloadLength];
        new Random(seed).NextBytes(Payload);
        ChunkSize = chunkSize;
        FrameId = frameId;
        int k = FrameChunkWriter.ChunkCount(payloadLength, chunkSize);
        for (int i = 0; i < k; i++)
        {
            var header = FrameChunkWriter.ChunkHeader(payloadLength, Label, frameId, false, level, chunkSize, i, out int dataLength) with { GZipFlag = gzipFlag };
            var chunk = new byte[FrameChunkHeader.Size + dataLength];
            header.TryWrite(chunk);
            Payload.AsSpan(header.Offset, dataLength).CopyTo(chunk.AsSpan(FrameChunkHeader.Size));
            Chunks.Add(chunk);
        }
        var writer = new ParityChunkWriter();
        var frame = new FrameChunkHeader(Label, frameId, payloadLength, 0, gzipFlag, level);
        Assert.True(writer.TryWrite(Payload, frame, chunkSize, parityCount), writer.LastError);
        for (int j = 0; j < writer.Count; j++)
            Parity.Add(writer.Chunk(j).ToArray());
    }

    public int K => Chunks.Count;
    public int M => Parity.Count;

    /// <summary>Every chunk, frame chunks then parity, as the sender queues them.</summary>
    public IEnumerable<byte[]> All => Chunks.Concat(Parity);

    /// <summary>Chunk number <paramref name="index"/> of <see cref="All"/>: a frame chunk below k, a parity chunk above.</summary>
    public byte[] At(int index) => index < K ? Chunks[index] : Parity[index - K];
}

/// <summary>
/// What a console that knows parity does with one stream: the assembler, the rebuilder, and the wiring between them,
/// spelt out here so that the chunks rebuilt can be looked at, or through <see cref="ParityFrameRebuilder.Take"/>.
/// </summary>
internal sealed class ParityReceiver
{
    public readonly FrameAssembler Assembler;
    public readonly ParityFrameRebuilder Rebuilder = new(ParityFixture.Label);
    public int FramesCompleted;
    public readonly List<byte[]> Rebuilt = new();

    /// <summary>Chunks go through <see cref="ParityFrameRebuilder.Take"/>; <see cref="Rebuilt"/> stays empty.</summary>
    public readonly bool ViaTake;

    /// <param name="pooled">With a buffer pool the assembler's buffer is longer than the frame, as on the console.</param>
    public ParityReceiver(bool pooled = false, bool viaTake = false)
    {
        Assembler = new FrameAssembler(ParityFixture.Label, pooled ? new FrameBufferPool() : null);
        ViaTake = viaTake;
    }

    public void Receive(byte[] chunk)
    {
        if (ViaTake)
        {
            if (Rebuilder.Take(Assembler, chunk) == FrameChunkIntake.Completed)
                FramesCompleted++;
            return;
        }
        if (Rebuilder.AddParity(chunk) == ParityChunkIntake.Ignored)
        {
            var intake = Assembler.Add(chunk);
            Rebuilder.Observe(chunk, intake);
            if (intake == FrameChunkIntake.Completed)
                FramesCompleted++;
        }
        if (Rebuilder.Assess() == ParityFrameState.Rebuildable && Rebuilder.TryRebuild(Assembler))
        {
            for (int i = 0; i < Rebuilder.RebuiltCount; i++)
            {
                var rebuilt = Rebuilder.RebuiltChunk(i);
                var intake = Assembler.Add(rebuilt);
                Rebuilder.Observe(rebuilt, intake);
                Rebuilt.Add(rebuilt.ToArray());
                if (intake == FrameChunkIntake.Completed)
                    FramesCompleted++;
            }
        }
    }

    public byte[] Frame => Assembler.Frame.ToArray();
}
