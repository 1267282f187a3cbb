using Engine;

namespace Qelvo;

/// <summary>
/// The sending half every game view encoder shares: the similar-frame test, gzip, cutting a frame into chunks under
/// the next frame id, and the FIFO of chunks waiting for the once-per-frame hand-over to the chunk event.
/// </summary>
/// <remarks>Main thread only.</remarks>
public sealed class FrameChunkQueue
{
    /// <summary>Id of the next frame to send.</summary>
    public int dataID;

    /// <summary>JPEG size (before gzip) of the last frame sent; 0 at start and after <see cref="Reset"/>.</summary>
    public int lastRawDataByte;

    /// <summary>Payload of the last frame queued.</summary>
    public byte[] dataByte = [];

    /// <summary>L of the last frame queued.</summary>
    public int dataLength;

    /// <summary>Finished chunks not yet handed to the chunk event.</summary>
    public readonly Queue<byte[]> AppendQueueSendByteQvMJPEG = new();

    /// <summary>
    /// When set, chunks are not made as arrays: at the hand-over each is written straight from the frame's payload
    /// into a pooled datagram of the sink (the chunk event's listeners, if it has any, still get arrays).
    /// </summary>
    public IPooledDatagramSink? Sink;

    // With a sink: the chunks waiting, as their frame's payload and header; the payload arrays are the frames' own.
    private readonly Queue<(byte[] Payload, FrameChunkHeader Header, int DataLength)> _pending = new();

    /// <summary>Chunks waiting for the hand-over, on either road.</summary>
    public int Count => AppendQueueSendByteQvMJPEG.Count + _pending.Count;

    /// <summary>Why the last <see cref="FrameQueueResult.Failed"/> frame failed, for the owner's log line.</summary>
    public string LastError { get; private set; } = string.Empty;

    public bool IsSimilar(int jpegLength, in FrameStreamSettings settings) =>
        settings.IgnoreSimilar && Math.Abs((long)lastRawDataByte - jpegLength) < settings.SimilarThreshold;

    public FrameQueueResult QueueFrame(byte[] jpeg, in FrameStreamSettings settings)
    {
        LastError = string.Empty;
        if (jpeg is null || jpeg.Length == 0)
            return Fail("the frame has no JPEG bytes");
        if (IsSimilar(jpeg.Length, settings))
            return FrameQueueResult.Similar;
        if (settings.ChunkSize < 1)
            return Fail($"chunk size {settings.ChunkSize} is below 1");

        byte[] payload = jpeg;
        if (settings.GZip && !GZip.TryCompress(jpeg, out payload))
            return Fail(GZip.LastError);

        lastRawDataByte = jpeg.Length;
        dataByte = payload;
        dataLength = payload.Length;
        AppendChunks(payload, settings.Label, dataID, settings.GZip, settings.ColorReductionLevel, settings.ChunkSize);
        dataID = FrameChunkWriter.NextFrameId(dataID, settings.MaxID);
        return FrameQueueResult.Queued;
    }

    /// <summary>Cuts a payload into chunks waiting for the hand-over, in ascending offset order; the number of chunks.</summary>
    public int AppendChunks(byte[] payload, int label, int frameId, bool gzip, int colorReductionLevel, int chunkSize)
    {
        if (Sink == null)
            return FrameChunkWriter.AppendChunks(payload, label, frameId, gzip, colorReductionLevel, chunkSize, AppendQueueSendByteQvMJPEG);
        int count = FrameChunkWriter.ChunkCount(payload.Length, chunkSize);
        for (int i = 0; i < count; i++)
        {
            var header = FrameChunkWriter.ChunkHeader(payload.Length, label, frameId, gzip, colorReductionLevel, chunkSize, i, out int n);
            _pending.Enqueue((payload, header, n));
        }
        return count;
    }

    /// <summary>Hands on every queued chunk, in queue order, until the queue is empty: to the event, or to the sink.</summary>
    public void Flush(BoundEvent<byte[]> onChunk)
    {
        while (AppendQueueSendByteQvMJPEG.TryDequeue(out var chunk))
            onChunk.Invoke(chunk);
        var sink = Sink;
        while (_pending.TryDequeue(out var p))
        {
            var data = p.Payload.AsSpan(p.Header.Offset, p.DataLength);
            int chunkLength = FrameChunkHeader.Size + p.DataLength;
            byte[]? array = null;
            if (onChunk.ListenerCount > 0)
                onChunk.Invoke(array = ChunkArray(p.Header, data));
            if (sink == null)
                continue;
            if (sink.TryRentDatagram(chunkLength, out var buffer, out int at))
            {
                p.Header.TryWrite(buffer.AsSpan(at));
                data.CopyTo(buffer.AsSpan(at + FrameChunkHeader.Size));
                sink.SendRented(buffer, at + chunkLength);
            }
            else
            {
                sink.SendPayload(array ?? ChunkArray(p.Header, data));
            }
        }
    }

    private static byte[] ChunkArray(FrameChunkHeader header, ReadOnlySpan<byte> data)
    {
        var chunk = new byte[FrameChunkHeader.Size + data.Length];
        header.TryWrite(chunk);
        data.CopyTo(chunk.AsSpan(FrameChunkHeader.Size));
        return chunk;
    }

    /// <summary>What stopping an encoder does to its sending state: unsent chunks are lost, the next frame is compared with 0.</summary>
    public void Reset()
    {
        lastRawDataByte = 0;
        DropChunks();
    }

    /// <summary>The chunks not yet handed on are lost, on either road.</summary>
    public void DropChunks()
    {
        AppendQueueSendByteQvMJPEG.Clear();
        _pending.Clear();
    }

    private FrameQueueResult Fail(string reason)
    {
        LastError = reason;
        return FrameQueueResult.Failed;
    }
}
