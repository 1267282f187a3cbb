namespace Qelvo;

public static class FrameChunkWriter
{
    public const int DefaultChunkSize = 1400;
    public const int DefaultMaxID = 1024;

    /// <summary>Number of chunks a payload of <paramref name="payloadLength"/> bytes is cut into; 0 for an empty payload.</summary>
    public static int ChunkCount(int payloadLength, int chunkSize)
    {
        if (payloadLength <= 0 || chunkSize <= 0)
            return 0;
        return (int)(((long)payloadLength + chunkSize - 1) / chunkSize);
    }

    /// <summary>
    /// Cuts <paramref name="payload"/> into chunks of at most <paramref name="chunkSize"/> data bytes, each a new
    /// array, and enqueues them in ascending offset order. The colour reduction level is written as its low 8 bits.
    /// Returns the number of chunks enqueued (none for an empty payload or a chunk size below 1).
    /// </summary>
    public static int AppendChunks(ReadOnlySpan<byte> payload, int label, int frameId, bool gzip, int colorReductionLevel,
        int chunkSize, Queue<byte[]> queue)
    {
        int count = ChunkCount(payload.Length, chunkSize);
        var header = Header(payload, label, frameId, gzip, colorReductionLevel);
        for (int i = 0; i < count; i++)
            queue.Enqueue(BuildChunk(payload, header, i, chunkSize));
        return count;
    }

    /// <inheritdoc cref="AppendChunks(ReadOnlySpan{byte}, int, int, bool, int, int, Queue{byte[]})"/>
    public static int AppendChunks(ReadOnlySpan<byte> payload, int label, int frameId, bool gzip, int colorReductionLevel,
        int chunkSize, ICollection<byte[]> chunks)
    {
        int count = ChunkCount(payload.Length, chunkSize);
        var header = Header(payload, label, frameId, gzip, colorReductionLevel);
        for (int i = 0; i < count; i++)
            chunks.Add(BuildChunk(payload, header, i, chunkSize));
        return count;
    }

    /// <summary>The id after <paramref name="frameId"/>: one more, or 0 once that would pass <paramref name="maxID"/>.</summary>
    public static int NextFrameId(int frameId, int maxID) => frameId >= maxID ? 0 : frameId + 1;

    /// <summary>The header of chunk <paramref name="index"/> and where its data lies in the payload.</summary>
    public static FrameChunkHeader ChunkHeader(int payloadLength, int label, int frameId, bool gzip, int colorReductionLevel,
        int chunkSize, int index, out int dataLength)
    {
        int offset = index * chunkSize;
        dataLength = Math.Min(chunkSize, payloadLength - offset);
        return new(label, frameId, payloadLength, offset, gzip ? (byte)1 : (byte)0, unchecked((byte)colorReductionLevel));
    }

    private static FrameChunkHeader Header(ReadOnlySpan<byte> payload, int label, int frameId, bool gzip, int colorReductionLevel) =>
        new(label, frameId, payload.Length, 0, gzip ? (byte)1 : (byte)0, unchecked((byte)colorReductionLevel));

    private static byte[] BuildChunk(ReadOnlySpan<byte> payload, FrameChunkHeader frame, int index, int chunkSize)
    {
        int offset = index * chunkSize;
        int length = Math.Min(chunkSize, payload.Length - offset);
        var chunk = new byte[FrameChunkHeader.Size + length];
        (frame with { Offset = offset }).TryWrite(chunk);
        payload.Slice(offset, length).CopyTo(chunk.AsSpan(FrameChunkHeader.Size));
        return chunk;
    }
}
