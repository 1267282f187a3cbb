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
        FrameChunkWriter.AppendChunks(payload, settings.Label, dataID, settings.GZip, settings.ColorReductionLevel,
            settings.ChunkSize, AppendQueueSendByteQvMJPEG);
        dataID = FrameChunkWriter.NextFrameId(dataID, settings.MaxID);
        return FrameQueueResult.Queued;
    }

    /// <summary>Raises the event with every queued chunk, in queue order, until the queue is empty.</summary>
    public void Flush(BoundEvent<byte[]> onChunk)
    {
        while (AppendQueueSendByteQvMJPEG.TryDequeue(out var chunk))
            onChunk.Invoke(chunk);
    }

    /// <summary>What stopping an encoder does to its sending state: unsent chunks are lost, the next frame is compared with 0.</summary>
    public void Reset()
    {
        lastRawDataByte = 0;
        AppendQueueSendByteQvMJPEG.Clear();
    }

    private FrameQueueResult Fail(string reason)
    {
        LastError = reason;
        return FrameQueueResult.Failed;
    }
}
