using System.IO.Hashing;

namespace Qelvo;

/// <summary>
/// Makes the parity chunks of one frame at a time, into one buffer it keeps: after <see cref="TryWrite"/>,
/// <see cref="Chunk"/> gives each for sending until the next call. The frame's own chunks are not touched.
/// </summary>
/// <remarks>One thread: the encoder's that cuts the frame.</remarks>
public sealed class ParityChunkWriter
{
    private readonly ParityCode _code = new();
    private byte[] _chunks = [];
    private byte[] _shards = [];
    private int _chunkLength;

    /// <summary>Parity chunks made by the last successful <see cref="TryWrite"/>.</summary>
    public int Count { get; private set; }

    /// <summary>Why the last <see cref="TryWrite"/> failed.</summary>
    public string LastError { get; private set; } = string.Empty;

    /// <summary>
    /// m for a frame of <paramref name="dataChunks"/> chunks at <paramref name="percent"/> % parity: ⌈k × p⌉, at
    /// least one for any percentage above 0, and no more than the code allows beside k (none for a frame too long to
    /// have any).
    /// </summary>
    public static int ParityCountFor(int dataChunks, int percent)
    {
        if (dataChunks <= 0 || percent <= 0)
            return 0;
        long wanted = ((long)dataChunks * Math.Min(percent, 100) + 99) / 100;
        return (int)Math.Clamp(wanted, 0, Math.Max(0, ParityCode.MaxShards - dataChunks));
    }

    /// <summary>
    /// The <paramref name="parityCount"/> parity chunks of the frame whose chunks <paramref name="frame"/> heads (its
    /// offset aside), cut at <paramref name="chunkSize"/> from <paramref name="payload"/>. False, with nothing to send,
    /// when the frame cannot have that parity (see <see cref="LastError"/>).
    /// </summary>
    public bool TryWrite(ReadOnlySpan<byte> payload, FrameChunkHeader frame, int chunkSize, int parityCount)
    {
        Count = 0;
        if (frame.Length != payload.Length)
            return Fail($"the frame header says {frame.Length} bytes, the payload has {payload.Length}");
        var header = new ParityChunkHeader(ParityChunkHeader.LabelFor(frame.Label), frame.FrameId, payload.Length, chunkSize,
            ParityCode.DataShards(payload.Length, chunkSize), parityCount, 0, frame.GZipFlag, frame.ColorReductionLevel, XxHash3.HashToUInt64(payload));
        if (header.Problem() is { } wrong)
            return Fail(wrong);
        _chunkLength = header.ChunkLength;
        if (_shards.Length < parityCount * chunkSize)
            _shards = new byte[parityCount * chunkSize];
        if (!_code.TryEncode(payload, chunkSize, parityCount, _shards))
            return Fail(_code.LastError);
        if (_chunks.Length < parityCount * _chunkLength)
            _chunks = new byte[parityCount * _chunkLength];
        for (int j = 0; j < parityCount; j++)
        {
            var chunk = _chunks.AsSpan(j * _chunkLength, _chunkLength);
            (header with { ParityIndex = j }).TryWrite(chunk);
            _shards.AsSpan(j * chunkSize, chunkSize).CopyTo(chunk[ParityChunkHeader.Size..]);
        }
        Count = parityCount;
        return true;
    }

    /// <summary>Parity chunk <paramref name="index"/> of the last frame written, valid until the next <see cref="TryWrite"/>.</summary>
    public ReadOnlySpan<byte> Chunk(int index) =>
        (uint)index < (uint)Count ? _chunks.AsSpan(index * _chunkLength, _chunkLength) : ReadOnlySpan<byte>.Empty;

    private bool Fail(string message)
    {
        LastError = message;
        return false;
    }
}
