using System.Numerics;

namespace Qelvo;

/// <summary>
/// Collects the chunks of one stream label into frame payloads. Chunks may come in any order; each carries its
/// offset. A frame completes when every byte of it has arrived, each byte counted once: a chunk whose bytes are all
/// there already (a duplicate the network made) changes nothing, and a chunk of another frame id abandons the
/// partial frame. A late copy of the frame completed last is ignored too, so that it cannot abandon the next one.
/// Chunks of a frame that has completed are never copied: its buffer belongs to whoever decodes it.
/// </summary>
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

    /// <summary>Distinct data bytes of the frame being collected that have arrived (a duplicate adds nothing).</summary>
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

    // Data bytes of every chunk taken for the frame being collected, duplicates included (saturating).
    private int _chunkBytes;

    // The frame completed last, whose late copies are ignored while the next one is collected. Only the last: a
    // sender whose ids wrap after two (maxID 1) sends frames of one length under alternate ids, all of them new.
    private bool _hasCompleted;
    private (int FrameId, int Length) _lastCompleted;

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

    /// <summary>Every byte of the frame being collected has arrived, as it has once it is <see cref="FrameChunkIntake.Completed"/>.</summary>
    public bool IsWhole => dataLength > 0 && receivedLength == dataLength;

    /// <summary>Payload bytes of the frame being collected that have not arrived.</summary>
    public int MissingLength => Math.Max(0, dataLength - receivedLength);

    /// <summary>
    /// Frames given up with a part never received although their chunks, duplicates included, brought as many data
    /// bytes as their length: counted by received bytes alone, each would have been taken with a hole.
    /// </summary>
    public int FramesWithHoles { get; private set; }

    /// <summary>The last frame counted in <see cref="FramesWithHoles"/>: its id, length and bytes never received.</summary>
    public (int FrameId, int Length, int Missing) LastFrameWithHole { get; private set; }

    /// <summary>The owner's log text for <see cref="LastFrameWithHole"/>.</summary>
    public string DescribeLastFrameWithHole() =>
        $"frame {LastFrameWithHole.FrameId} given up with {LastFrameWithHole.Missing} of its {LastFrameWithHole.Length} bytes never received, "
        + "duplicates having made up the count";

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
        // Id and length together: a restarted sender's frame that happens to reuse the id is rarely of the same length.
        if (!continuesFrame && _hasCompleted && _lastCompleted == (header.FrameId, header.Length))
            return FrameChunkIntake.Repeated;
        if (continuesFrame && header.Length != dataLength)
            return Drop("frame length differs from the frame being collected");
        if (!continuesFrame && !TakeShare(LargeBufferLength(header.Length)))
            return Drop("large frames being collected hold all the memory they may have");

        if (!continuesFrame)
        {
            GiveUpPartialFrame();
            dataID = header.FrameId;
            dataLength = header.Length;
            receivedLength = 0;
            _chunkBytes = 0;
            dataByte = NewFrameBuffer(dataLength);
            ClearReceivedBits(dataLength);
        }

        // Saturates instead of wrapping, so that endless duplicates cannot count their way round.
        _chunkBytes = (int)Math.Min((long)_chunkBytes + data.Length, int.MaxValue);
        // A late duplicate of a completed frame is never copied: its buffer may be under decode on a worker already.
        if (_bufferHandedOut)
            return FrameChunkIntake.Repeated;
        int fresh = ReceivedByteMap.Mark(_receivedBits, header.Offset, data.Length);
        if (fresh == 0)
            return FrameChunkIntake.Repeated;
        GZipMode = header.IsGZipped;
        ColorReductionLevel = header.ColorReductionLevel;
        data.CopyTo(dataByte.AsSpan(header.Offset));
        receivedLength += fresh;
        if (receivedLength != dataLength)
            return FrameChunkIntake.Collected;
        _bufferHandedOut = true;
        _hasCompleted = true;
        _lastCompleted = (dataID, dataLength);
        return FrameChunkIntake.Completed;
    }

    // The frame being collected is abandoned for another one.
    private void GiveUpPartialFrame()
    {
        if (_bufferHandedOut || receivedLength == 0 || _chunkBytes < dataLength)
            return;
        FramesWithHoles++;
        LastFrameWithHole = (dataID, dataLength, MissingLength);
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
        int words = ReceivedByteMap.WordsFor(length);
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

    private FrameChunkIntake Drop(string reason)
    {
        DropReason = reason;
        return FrameChunkIntake.Dropped;
    }
}
