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

    /// <summary>
    /// Share of parity chunks sent after each frame's chunks, in percent (0 to 100); 0, the default, sends none. The
    /// frame chunks are the same either way.
    /// </summary>
    public int ParityPercent;

    /// <summary>Parity chunks queued since the start, for the owner's rate overlay and tests.</summary>
    public long ParityChunksQueued { get; private set; }

    // With a sink: the chunks waiting, as their frame's payload and header; the payload arrays are the frames' own.
    // A parity chunk waits whole, in Ready, behind its frame's chunks.
    private readonly Queue<(byte[] Payload, FrameChunkHeader Header, int DataLength, byte[]? Ready)> _pending = new();
    private ParityChunkWriter? _parity;
    private readonly LogLimiter _parityLog = new();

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
        int count = AppendChunks(payload, settings.Label, dataID, settings.GZip, settings.ColorReductionLevel, settings.ChunkSize);
        if (ParityPercent > 0)
            AppendParity(payload, count, settings);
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
            _pending.Enqueue((payload, header, n, null));
        }
        return count;
    }

    // A frame that cannot have parity (too many chunks, or no ISA-L) still goes out, without it.
    private void AppendParity(byte[] payload, int dataChunks, in FrameStreamSettings settings)
    {
        int m = ParityChunkWriter.ParityCountFor(dataChunks, ParityPercent);
        if (m == 0 || !ParityCode.IsAvailable)
            return;
        _parity ??= new ParityChunkWriter();
        var frame = FrameChunkWriter.ChunkHeader(payload.Length, settings.Label, dataID, settings.GZip, settings.ColorReductionLevel, settings.ChunkSize, 0, out _);
        if (!_parity.TryWrite(payload, frame, settings.ChunkSize, m))
        {
            _parityLog.Warning($"Frame {dataID} of label {settings.Label} sent without parity: {_parity.LastError}");
            return;
        }
        for (int j = 0; j < _parity.Count; j++)
        {
            var chunk = _parity.Chunk(j).ToArray();
            if (Sink == null)
                AppendQueueSendByteQvMJPEG.Enqueue(chunk);
            else
                _pending.Enqueue(([], default, 0, chunk));
        }
        ParityChunksQueued += _parity.Count;
    }

    /// <summary>Hands on every queued chunk, in queue order, until the queue is empty: to the event, or to the sink.</summary>
    public void Flush(BoundEvent<byte[]> onChunk)
    {
        while (AppendQueueSendByteQvMJPEG.TryDequeue(out var chunk))
            onChunk.Invoke(chunk);
        var sink = Sink;
        while (_pending.TryDequeue(out var p))
        {
            if (p.Ready is { } ready)
            {
                onChunk.Invoke(ready);
                // The same road as the frame's chunks, so that the parity leaves behind them.
                if (sink != null && sink.TryRentDatagram(ready.Length, out var rented, out int from))
                {
                    ready.CopyTo(rented.AsSpan(from));
                    sink.SendRented(rented, from + ready.Length);
                }
                else
                {
                    sink?.SendPayload(ready);
                }
                continue;
            }
            var data = p.Payload.AsSpan(p.Header.Offset, p.DataLength);
            int chunkLength = FrameChunkHeader.Size + p.DataLength;
            if (sink != null && sink.TryRentDatagram(chunkLength, out var buffer, out int at))
            {
                var chunk = buffer.AsSpan(at, chunkLength);
                p.Header.TryWrite(chunk);
                data.CopyTo(chunk[FrameChunkHeader.Size..]);
                if (onChunk is ByteArrayEvent bytes) bytes.Invoke((ReadOnlySpan<byte>)chunk);
                else if (onChunk.ListenerCount > 0) onChunk.Invoke(chunk.ToArray());
                sink.SendRented(buffer, at + chunkLength);
                continue;
            }
            var array = ChunkArray(p.Header, data);
            onChunk.Invoke(array);
            sink?.SendPayload(array);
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
