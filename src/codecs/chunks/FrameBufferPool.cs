namespace Qelvo;

/// <summary>
/// A few frame buffers kept for reuse by one receiver. A buffer is rented for a frame, handed with the completed frame
/// to whoever decodes it, and given back only once nothing reads it any more: a decode still waiting out its delay,
/// or running on a worker, keeps its buffer to itself.
/// </summary>
/// <remarks>
/// Rented buffers are at least as long as asked and carry old bytes past what the new frame overwrites; they are
/// cleared up to the asked length, so that a frame completed with a part missing holds zeros there, as a new array
/// would. One owner thread; the decoder rents and returns on the main thread.
/// </remarks>
public sealed class FrameBufferPool
{
    /// <summary>Buffers longer than this are not kept: one forged or freak frame must not pin its memory for ever.</summary>
    public const int MaxKeptLength = 4 * 1024 * 1024;

    private const int Granule = 4096;

    private readonly byte[]?[] _kept;

    public FrameBufferPool(int capacity = 4)
    {
        _kept = new byte[]?[Math.Max(1, capacity)];
    }

    /// <summary>Number of buffers waiting to be rented.</summary>
    public int Count
    {
        get
        {
            int n = 0;
            foreach (var b in _kept)
            {
                if (b != null)
                    n++;
            }
            return n;
        }
    }

    /// <summary>A buffer of at least <paramref name="length"/> bytes whose first <paramref name="length"/> bytes are zero.</summary>
    public byte[] Rent(int length)
    {
        if (length <= 0)
            return [];
        int best = -1;
        for (int i = 0; i < _kept.Length; i++)
        {
            var b = _kept[i];
            if (b != null && b.Length >= length && (best < 0 || b.Length < _kept[best]!.Length))
                best = i;
        }
        if (best >= 0)
        {
            var buffer = _kept[best]!;
            _kept[best] = null;
            Array.Clear(buffer, 0, length);
            return buffer;
        }
        // Room for a frame somewhat larger than this one, so that a stream's next frames fit the same buffer.
        long grown = Math.Min(((long)length + length / 8 + Granule - 1) / Granule * Granule, Array.MaxLength);
        return length > MaxKeptLength ? new byte[length] : new byte[Math.Max(length, (int)grown)];
    }

    /// <summary>Takes a buffer back for reuse; the caller must not touch it afterwards. Unknown sizes and repeats are harmless.</summary>
    public void Return(byte[]? buffer)
    {
        if (buffer == null || buffer.Length == 0 || buffer.Length > MaxKeptLength)
            return;
        int free = -1;
        int smallest = -1;
        for (int i = 0; i < _kept.Length; i++)
        {
            var b = _kept[i];
            // Kept twice, one buffer would be rented to two frames at once.
            if (ReferenceEquals(b, buffer))
                return;
            if (b == null)
            {
                free = free < 0 ? i : free;
            }
            else if (smallest < 0 || b.Length < _kept[smallest]!.Length)
            {
                smallest = i;
            }
        }
        if (free >= 0)
            _kept[free] = buffer;
        else if (buffer.Length > _kept[smallest]!.Length)
            _kept[smallest] = buffer;
    }
}
