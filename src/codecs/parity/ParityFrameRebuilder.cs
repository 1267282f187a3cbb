using System.IO.Hashing;

namespace Qelvo;

/// <summary>
/// Beside a <see cref="FrameAssembler"/>, looks at the same frame: which of its chunks the assembler took (told
/// through <see cref="Observe"/>) and which of its parity chunks arrived (<see cref="AddParity"/>), and says whether
/// the chunks that never came can be rebuilt (<see cref="Assess"/>). When they can, <see cref="TryRebuild(FrameAssembler)"/>
/// makes them as the sender cut them, header and data byte for byte, for the owner to hand to the assembler like
/// any received chunk; so the assembler stays the one place frames are put together.
/// </summary>
/// <remarks>
/// A rebuilt frame is checked against the digest the parity carries before any chunk is given out: parity that is
/// forged, of another frame that reused the id, or damaged on the way never yields a chunk, and the frame is then
/// left to arrive whole or not at all. Like the assembler, it follows one frame at a time: a chunk of another id
/// starts over, and parity of the frame completed last is late. Memory grows with what arrives, never with what a
/// header claims. Not thread-safe: the owner feeds it from the assembler's thread.
/// </remarks>
public sealed partial class ParityFrameRebuilder
{
    private readonly ParityCode _code = new();
    private readonly XxHash3 _digest = new();

    // The frame looked at: its id, and its length once a chunk or a parity chunk said it (0 before).
    private bool _hasFrame;
    private int _frameId;
    private int _length;
    private bool _whole;
    private string? _unusable;
    private bool _hasCompleted;
    private (int FrameId, int Length) _lastCompleted;

    // Data chunks the assembler took for the frame. A frame of more chunks than the code has shards has no parity.
    private readonly (int Offset, int Length)[] _taken = new (int, int)[ParityCode.MaxShards];
    private int _takenCount;
    private bool _tooManyChunks;
    private bool _hasData;
    private byte _gzipFlag;
    private byte _colorReduction;

    /// <summary>
    /// Most bytes of parity shards a rebuilder keeps (1 MiB): about three times the most parity a frame cut at 1400
    /// bytes can have (254 shards). Headers choose the shard size and index, so without a bound a few forged chunks
    /// would pin 16 MiB in every decoder of a console.
    /// </summary>
    public const int MaxParityBytes = 1024 * 1024;

    // Parity held for the frame, by index; a slot's array is kept for the next frame of the same chunk size.
    private long _keptBytes;
    private bool _hasParity;
    private ParityChunkHeader _parity;
    private readonly byte[]?[] _slots = new byte[]?[ParityCode.MaxShards];
    private readonly bool[] _slotHeld = new bool[ParityCode.MaxShards];
    private int _parityHeld;

    // Scratch of the last assessment and rebuild.
    private readonly bool[] _dataPresent = new bool[ParityCode.MaxShards];
    private readonly byte[]?[] _paritySources = new byte[]?[ParityCode.MaxShards];
    private byte[] _rebuiltShards = [];
    private byte[] _rebuiltChunks = [];
    private int _rebuiltChunkLength;
    private readonly int[] _rebuiltOffsets = new int[ParityCode.MaxShards];
    private readonly int[] _rebuiltLengths = new int[ParityCode.MaxShards];

    /// <param name="frameLabel">Label of the frames whose parity this rebuilder takes (the assembler's label).</param>
    public ParityFrameRebuilder(int frameLabel)
    {
        FrameLabel = frameLabel;
        ParityLabel = ParityChunkHeader.LabelFor(frameLabel);
    }

    public int FrameLabel { get; }

    /// <summary>The label its parity chunks travel under.</summary>
    public int ParityLabel { get; }

    /// <summary>Id of the frame looked at.</summary>
    public int FrameId => _frameId;

    /// <summary>Chunks of the frame missing at the last <see cref="Assess"/>.</summary>
    public int Missing { get; private set; }

    /// <summary>Parity chunks held for the frame.</summary>
    public int ParityHeld => _parityHeld;

    /// <summary>Bytes of the shard buffers kept, held or kept for reuse; never more than <see cref="MaxParityBytes"/>.</summary>
    public long ParityBytesKept => _keptBytes;

    /// <summary>Why the last <see cref="ParityChunkIntake.Dropped"/> parity chunk was dropped, for the owner's log line.</summary>
    public string DropReason { get; private set; } = string.Empty;

    /// <summary>Why the frame is <see cref="ParityFrameState.Unusable"/>, for the owner's log line.</summary>
    public string UnusableReason => _unusable ?? string.Empty;

    /// <summary>Chunks made by the last successful rebuild.</summary>
    public int RebuiltCount { get; private set; }

    /// <summary>Rebuilt chunk <paramref name="index"/>, a whole frame chunk; valid until the next call that changes this rebuilder.</summary>
    public ReadOnlySpan<byte> RebuiltChunk(int index) =>
        (uint)index < (uint)RebuiltCount
            ? _rebuiltChunks.AsSpan(index * _rebuiltChunkLength, FrameChunkHeader.Size + _rebuiltLengths[index])
            : ReadOnlySpan<byte>.Empty;

    /// <summary>
    /// A frame chunk the assembler was given, with what <see cref="FrameAssembler.Add"/> answered: only a chunk it
    /// copied (collected or completing) changes what the frame holds, and one of a new frame starts over as the
    /// assembler did.
    /// </summary>
    public void Observe(ReadOnlySpan<byte> chunk, FrameChunkIntake intake)
    {
        if (intake is not (FrameChunkIntake.Collected or FrameChunkIntake.Completed))
            return;
        if (!FrameChunkReader.TryRead(chunk, out var header, out var data) || header.Label != FrameLabel)
            return;
        if (_hasFrame && header.FrameId == _frameId && _whole && header.Length == _length)
        {
            // Our own rebuilt chunks on their way into the assembler: the frame is whole already.
            if (intake == FrameChunkIntake.Completed)
                Complete();
            return;
        }
        if (!_hasFrame || header.FrameId != _frameId || _whole || (_length != 0 && header.Length != _length))
            StartFrame(header.FrameId);
        _length = header.Length;
        if (!_hasData)
        {
            _hasData = true;
            _gzipFlag = header.GZipFlag;
            _colorReduction = header.ColorReductionLevel;
        }
        else if (header.GZipFlag != _gzipFlag || header.ColorReductionLevel != _colorReduction)
        {
            _unusable ??= "the frame's chunks carry different flag bytes";
        }
        if (_takenCount < _taken.Length)
            _taken[_takenCount++] = (header.Offset, data.Length);
        else
            _tooManyChunks = true;
        if (intake == FrameChunkIntake.Completed)
            Complete();
    }

    /// <summary>A chunk that may be a parity chunk of this stream.</summary>
    public ParityChunkIntake AddParity(ReadOnlySpan<byte> chunk)
    {
        if (chunk.Length < sizeof(int) || System.Buffers.Binary.BinaryPrimitives.ReadInt32LittleEndian(chunk) != ParityLabel)
            return ParityChunkIntake.Ignored;
        if (!ParityChunkHeader.TryRead(chunk, out var header, out var shard, out string problem))
            return Drop(problem);
        if (_hasCompleted && _lastCompleted == (header.FrameId, header.Length))
            return ParityChunkIntake.Late;
        if (!_hasFrame || header.FrameId != _frameId || _whole)
            StartFrame(header.FrameId);
        if (_hasParity)
        {
            if (!header.SameFrameAs(_parity))
                return Drop("parity chunk at odds with the frame's other parity chunks");
        }
        else
        {
            if (_length != 0 && header.Length != _length)
                return Drop($"parity for a frame of {header.Length} bytes, the frame's chunks say {_length}");
            if (_hasData && (header.GZipFlag != _gzipFlag || header.ColorReductionLevel != _colorReduction))
                return Drop("parity flag bytes differ from the frame's chunks");
            _hasParity = true;
            _parity = header;
            _length = header.Length;
        }
        int index = header.ParityIndex;
        if (_slotHeld[index])
            return ParityChunkIntake.Repeated;
        var slot = _slots[index];
        if (slot == null || slot.Length != header.ChunkSize)
        {
            if (!TryKeep(index, header.ChunkSize))
                return Drop($"parity held would pass {MaxParityBytes} bytes");
            _slots[index] = slot = new byte[header.ChunkSize];
        }
        shard.CopyTo(slot);
        _slotHeld[index] = true;
        _parityHeld++;
        return ParityChunkIntake.Held;
    }

    /// <summary>Whether the frame looked at is whole, can be rebuilt now, may be later, or cannot be.</summary>
    public ParityFrameState Assess()
    {
        Missing = 0;
        if (!_hasFrame)
            return ParityFrameState.NoFrame;
        if (_whole)
            return ParityFrameState.Whole;
        if (_unusable != null)
            return ParityFrameState.Unusable;
        if (!_hasParity)
            return ParityFrameState.Waiting;
        if (CheckLayout() is { } wrong)
        {
            _unusable = wrong;
            return ParityFrameState.Unusable;
        }
        int k = _parity.DataChunks;
        int present = 0;
        for (int i = 0; i < k; i++)
        {
            if (_dataPresent[i])
                present++;
        }
        Missing = k - present;
        if (Missing == 0)
            return ParityFrameState.Whole;
        return Missing <= _parityHeld ? ParityFrameState.Rebuildable : ParityFrameState.Waiting;
    }

    // Room for a new shard buffer in slot index, given back first by the buffers of slots that hold nothing now.
    private bool TryKeep(int index, int length)
    {
        long after = _keptBytes - (_slots[index]?.Length ?? 0) + length;
        if (after > MaxParityBytes)
        {
            for (int j = 0; j < _slots.Length; j++)
            {
                if (!_slotHeld[j] && _slots[j] is { } spare)
                {
                    _keptBytes -= spare.Length;
                    _slots[j] = null;
                }
            }
            after = _keptBytes - (_slots[index]?.Length ?? 0) + length;
        }
        if (after > MaxParityBytes)
            return false;
        _keptBytes = after;
        return true;
    }

    private ParityChunkIntake Drop(string reason)
    {
        DropReason = reason;
        return ParityChunkIntake.Dropped;
    }
}
