using System.Numerics;

namespace Qelvo;

/// <summary>
/// Collects the chunks of one stream label into frame payloads. Chunks may come in any order; each carries its
/// offset. Received data bytes are counted without looking for duplicates, so a duplicated chunk keeps its frame
/// from completing, as does a lost one; a chunk of another frame id abandons the partial frame. Chunks of a frame
/// that has completed are counted but not copied: its buffer belongs to whoever decodes it.
/// </summary>
/// <remarks>
/// The count alone cannot tell a whole frame from one where a duplicate stood in for a lost chunk of the same size:
/// both reach L. Which bytes actually arrived is tracked beside the count, so that a taker checks
/// <see cref="IsWhole"/> before decoding a completed frame.
/// </remarks>
/// <remarks>Not thread-safe: the owner feeds it from one thread.</remarks>
public sealed class FrameAssembler
{
    /// <summary>Largest frame length accepted; a forged header cannot make us allocate more.</summary>
    public const int MaxFrameLength = 64 * 1024 * 1024;

    /// <summary>Frames longer than this (1 MiB, far above a picture of any quality profile) draw on one budget shared by every assembler.</summary>
    public const int SharedBudgetThreshold = 1024 * 1024;

    /// <summary>
    /// What the large frames of all assemblers of the process may hold together (256 MiB). Each
    /// assembler holds one frame at most, but a forged chunk costs its whole length in every
    /// assembler of its label, and a console has one per tile: a few chunks could take gigabytes.
    /// </summary>
    public const long SharedBudgetBytes = 256L * 1024 * 1024;

    private static long _sharedHeld;

    // This assembler's part of the shared budget: the length of its frame when that is a large one.
    private long _heldShare;

    /// <summary>Bytes of the shared budget held now by every assembler together.</summary>
    public static long SharedBudgetHeld => Interlocked.Read(ref _sharedHeld);

    /// <summary>Stream label; chunks with another label are ignored.</summary>
    public int label;

    /// <summary>Id of the frame being collected.</summary>
    public int dataID;

    /// <summary>L of the frame being collected.</summary>
    public int dataLength;

    /// <summary>Data bytes counted for the frame being collected.</summary>
    public int receivedLength;

    /// <summary>
    /// The frame buffer: a new array of exactly L bytes per frame, or, with a <see cref="FrameBufferPool"/>, a rented
    /// one of at least L bytes (the frame is its first <see cref="dataLength"/> bytes, see <see cref="Frame"/>). Once a
    /// frame completes, the array stays untouched: the next frame gets an array of its own, so a completed one may be
    /// handed to another thread.
    /// </summary>
    public byte[] dataByte = [];

    /// <summary>Gzip flag of the last chunk taken.</summary>
    public bool GZipMode;

    /// <summary>Colour reduction level of the last chunk taken (0 to 255).</summary>
    public int ColorReductionLevel;

    // Frames up to this length (4 MB) keep their bit map for the next frame; a larger one is not pinned for ever.
    private const int MaxKeptBitWords = 4 * 1024 * 1024 / 64;

    private readonly FrameBufferPool? _pool;

    // One bit per payload byte of the frame being collected, set once that byte has arrived.
    private ulong[] _receivedBits = [];

    // Distinct payload bytes of the frame being collected that have arrived (duplicates counted once).
    private int _coveredLength;

    // The buffer of the frame being collected has completed and belongs to whoever took the frame.
    private bool _bufferHandedOut;

    /// <param name="label">Stream label.</param>
    /// <param name="pool">
    /// Where frame buffers come from; none: a new exact-size array per frame. With a pool, the taker of a completed
    /// frame gives its buffer back through <see cref="ReturnBuffer"/> once nothing reads it.
    /// </param>
    public FrameAssembler(int label = 1001, FrameBufferPool? pool = null)
    {
        this.label = label;
        _pool = pool;
    }

    /// <summary>The frame being collected (complete after <see cref="FrameChunkIntake.Completed"/>): the first L bytes of <see cref="dataByte"/>.</summary>
    public ArraySegment<byte> Frame => new(dataByte, 0, Math.Clamp(dataLength, 0, dataByte.Length));

    /// <summary>
    /// Every byte of the frame being collected has arrived. A frame can be <see cref="FrameChunkIntake.Completed"/>
    /// without being whole, when a duplicated chunk made up for a lost one in the count.
    /// </summary>
    public bool IsWhole => dataLength > 0 && _coveredLength == dataLength;

    /// <summary>Payload bytes of the frame being collected that have not arrived.</summary>
    public int MissingLength => Math.Max(0, dataLength - _coveredLength);

    /// <summary>Gives a completed frame's buffer back to the pool; without a pool nothing happens.</summary>
    public void ReturnBuffer(byte[]? buffer)
    {
        if (_pool == null || buffer == null)
            return;
        // A buffer still being filled is ours already; returned, it could be rented to the next frame while in use.
        if (ReferenceEquals(buffer, dataByte) && !_bufferHandedOut)
            return;
        GiveBack(buffer);
    }

    // A large frame's buffer goes to the buffers every assembler shares, anything else to this one's pool.
    private void GiveBack(byte[] buffer)
    {
        if (IsLargeFrameBuffer(buffer)) SpareLargeBuffers.Return(buffer);
        else _pool!.Return(buffer);
    }

    private static bool IsLargeFrameBuffer(byte[] buffer) =>
        buffer.Length > SharedBudgetThreshold && BitOperations.IsPow2(buffer.Length);

    /// <summary>
    /// A buffer of at least <paramref name="length"/> bytes for something made from a completed frame (its gunzipped
    /// JPEG): from the pool, to be given back through <see cref="ReturnBuffer"/>, or a new array without one.
    /// </summary>
    public byte[] RentBuffer(int length) => _pool?.Rent(length) ?? new byte[length];

    /// <summary>Why the last <see cref="FrameChunkIntake.Dropped"/> chunk was dropped, for the owner's log line.</summary>
    public string DropReason { get; private set; } = string.Empty;

    public FrameChunkIntake Add(ReadOnlySpan<byte> chunk)
    {
        if (!FrameChunkReader.TryRead(chunk, out var header, out var data))
            return FrameChunkIntake.Ignored;
        if (header.Label != label)
            return FrameChunkIntake.Ignored;

        // Checked before any state changes, so that a malformed chunk neither allocates nor abandons the frame in progress.
        bool continuesFrame = header.FrameId == dataID && receivedLength != 0;
        if (header.Length < 0 || header.Length > MaxFrameLength)
            return Drop("frame length out of range");
        if (header.Offset < 0 || header.Offset > header.Length - data.Length)
            return Drop("chunk data outside the frame");
        if (continuesFrame && header.Length != dataLength)
            return Drop("frame length differs from the frame being collected");
        if (!continuesFrame && !TakeShare(LargeBufferLength(header.Length)))
            return Drop("large frames being collected hold all the memory they may have");

        if (header.FrameId != dataID)
            receivedLength = 0;
        dataID = header.FrameId;
        dataLength = header.Length;
        GZipMode = header.IsGZipped;
        ColorReductionLevel = header.ColorReductionLevel;
        if (receivedLength == 0)
        {
            dataByte = NewFrameBuffer(dataLength);
            ClearReceivedBits(dataLength);
        }

        // Saturates instead of wrapping, so that endless duplicates cannot count their way back round to L.
        receivedLength = (int)Math.Min((long)receivedLength + data.Length, int.MaxValue);
        // A late duplicate of a completed frame is only counted: its buffer may be under decode on a worker already.
        if (_bufferHandedOut)
            return FrameChunkIntake.Collected;
        data.CopyTo(dataByte.AsSpan(header.Offset));
        _coveredLength += MarkReceived(header.Offset, data.Length);
        if (receivedLength != dataLength)
            return FrameChunkIntake.Collected;
        _bufferHandedOut = true;
        return FrameChunkIntake.Completed;
    }

    // An assembler dropped with a large frame gives its part of the budget back.
    ~FrameAssembler() => TakeShare(0);

    /// <summary>Makes this assembler's part of the shared budget <paramref name="wanted"/> bytes; false, with nothing changed, when the budget has not that much left.</summary>
    private bool TakeShare(long wanted)
    {
        long more = wanted - _heldShare;
        if (more > 0 && Interlocked.Add(ref _sharedHeld, more) > SharedBudgetBytes)
        {
            Interlocked.Add(ref _sharedHeld, -more);
            return false;
        }
        if (more < 0) Interlocked.Add(ref _sharedHeld, more);
        _heldShare = wanted;
        return true;
    }

    /// <summary>The buffer a large frame takes (pooled: the next power of two, so that frames of other lengths can reuse it); 0 for a frame below the threshold.</summary>
    private long LargeBufferLength(int length) =>
        length <= SharedBudgetThreshold ? 0 : _pool == null ? length : (long)BitOperations.RoundUpToPowerOf2((uint)length);

    private byte[] NewFrameBuffer(int length)
    {
        bool handedOut = _bufferHandedOut;
        _bufferHandedOut = false;
        long large = LargeBufferLength(length);
        if (large > 0)
        {
            // A large frame abandoned half way leaves its buffer for the next one instead of a new allocation
            // per chunk: a stream of forged chunks would otherwise keep the collector busy with gigabytes. It
            // is not cleared; bytes that did not arrive are never decoded (see IsWhole).
            if (!handedOut && dataByte.Length == large)
                return dataByte;
            if (_pool == null)
                return new byte[large];
            if (!handedOut)
                GiveBack(dataByte);
            return SpareLargeBuffers.Rent((int)large);
        }
        if (_pool == null)
            return new byte[length];
        // An abandoned partial frame's buffer was never handed out: it goes straight back for reuse.
        if (!handedOut)
            GiveBack(dataByte);
        return _pool.Rent(length);
    }

    private void ClearReceivedBits(int length)
    {
        int words = (int)(((long)length + 63) >> 6);
        _coveredLength = 0;
        if (_pool != null && words > MaxKeptBitWords)
        {
            // Sized by the frame's buffer, a power of two, so that the map of one large frame serves the next.
            int wanted = (int)(LargeBufferLength(length) >> 6);
            if (_receivedBits.Length != wanted)
            {
                ForgetLargeBits();
                _receivedBits = SpareLargeBuffers.RentBits(wanted);
            }
            Array.Clear(_receivedBits, 0, words);
            return;
        }
        if (_receivedBits.Length < words || (_receivedBits.Length > MaxKeptBitWords && words <= MaxKeptBitWords))
        {
            ForgetLargeBits();
            _receivedBits = new ulong[words];
        }
        else
        {
            Array.Clear(_receivedBits, 0, words);
        }
    }

    // A large frame's bit map goes to the ones every pooled assembler shares.
    private void ForgetLargeBits()
    {
        if (_pool != null && _receivedBits.Length > MaxKeptBitWords)
            SpareLargeBuffers.ReturnBits(_receivedBits);
    }

    /// <summary>Marks [start, start + length) as arrived; returns how many of those bytes had not arrived before.</summary>
    /// <remarks>The range has been checked against L, and L against <see cref="MaxFrameLength"/>: nothing overflows.</remarks>
    private int MarkReceived(int start, int length)
    {
        int end = start + length;
        int first = start >> 6, last = (end - 1) >> 6;
        int added = 0;
        for (int w = first; w <= last; w++)
        {
            ulong mask = ulong.MaxValue;
            if (w == first)
                mask &= ulong.MaxValue << (start & 63);
            if (w == last && (end & 63) != 0)
                mask &= ulong.MaxValue >> (64 - (end & 63));
            ulong fresh = mask & ~_receivedBits[w];
            added += BitOperations.PopCount(fresh);
            _receivedBits[w] |= fresh;
        }
        return added;
    }

    private FrameChunkIntake Drop(string reason)
    {
        DropReason = reason;
        return FrameChunkIntake.Dropped;
    }
}
