namespace Qelvo;

public sealed partial class ParityFrameRebuilder
{
    /// <summary>What <see cref="Take"/> did with its last chunk as a parity chunk (Ignored for a frame chunk).</summary>
    public ParityChunkIntake LastParityIntake { get; private set; }

    /// <summary>
    /// One chunk of the stream, frame or parity, as a decoder that knows parity takes it in place of
    /// <see cref="FrameAssembler.Add"/>: a parity chunk is held here, any other goes to the assembler and is
    /// observed; then, once the parity held covers what the frame misses, the rebuilt chunks go to the assembler
    /// too. Completed when the frame completed through this chunk, by itself or by rebuilt chunks; otherwise what
    /// the assembler answered for it (Ignored for a parity chunk, whose fate is <see cref="LastParityIntake"/>).
    /// </summary>
    public FrameChunkIntake Take(FrameAssembler assembler, ReadOnlySpan<byte> chunk)
    {
        var result = FrameChunkIntake.Ignored;
        LastParityIntake = AddParity(chunk);
        if (LastParityIntake == ParityChunkIntake.Ignored)
        {
            result = assembler.Add(chunk);
            Observe(chunk, result);
            if (result == FrameChunkIntake.Completed)
                return result;
        }
        if (Assess() != ParityFrameState.Rebuildable || !TryRebuild(assembler))
            return result;
        for (int i = 0; i < RebuiltCount; i++)
        {
            var rebuilt = RebuiltChunk(i);
            var intake = assembler.Add(rebuilt);
            Observe(rebuilt, intake);
            if (intake == FrameChunkIntake.Completed)
                result = FrameChunkIntake.Completed;
        }
        return result;
    }
    /// <summary>
    /// Rebuilds the missing chunks of the frame <paramref name="assembler"/> is collecting, from the chunks it took and
    /// the parity held. True when <see cref="RebuiltCount"/> chunks are ready for <see cref="FrameAssembler.Add"/>;
    /// false when the frame is not <see cref="ParityFrameState.Rebuildable"/>, the assembler holds another frame,
    /// or the rebuilt frame fails its check (the frame is then <see cref="ParityFrameState.Unusable"/>).
    /// </summary>
    /// <remarks>Reads the assembler; never changes it.</remarks>
    public bool TryRebuild(FrameAssembler assembler)
    {
        if (_takenCount == 0)
            return TryRebuild(ReadOnlySpan<byte>.Empty);
        // Chunks were taken for this frame, so the assembler must be collecting it still: its buffer is their source.
        if (assembler.dataID != _frameId || assembler.dataLength != _length || assembler.IsWhole)
        {
            RebuiltCount = 0;
            return false;
        }
        return TryRebuild(assembler.Frame);
    }

    /// <summary>
    /// As <see cref="TryRebuild(FrameAssembler)"/>, from the frame as collected so far: the frame's length in bytes
    /// with the data of every chunk taken at its offset (empty when none was taken).
    /// </summary>
    public bool TryRebuild(ReadOnlySpan<byte> partialFrame)
    {
        RebuiltCount = 0;
        if (Assess() != ParityFrameState.Rebuildable)
            return false;
        int k = _parity.DataChunks, m = _parity.ParityChunks, size = _parity.ChunkSize;
        if (_takenCount > 0 && partialFrame.Length != _length)
            return false;
        for (int j = 0; j < m; j++)
            _paritySources[j] = _slotHeld[j] ? _slots[j] : null;
        int e = Missing;
        if (_rebuiltShards.Length < e * size)
            _rebuiltShards = new byte[e * size];
        if (!_code.TryRebuild(partialFrame, _length, size, _dataPresent.AsSpan(0, k), _paritySources.AsSpan(0, m), _rebuiltShards))
            return Unusable(_code.LastError);
        _paritySources.AsSpan(0, m).Clear();

        _digest.Reset();
        int r = 0;
        for (int i = 0; i < k; i++)
        {
            int offset = i * size;
            int length = Math.Min(size, _length - offset);
            if (_dataPresent[i])
            {
                _digest.Append(partialFrame.Slice(offset, length));
                continue;
            }
            _digest.Append(_rebuiltShards.AsSpan(r * size, length));
            _rebuiltOffsets[r] = offset;
            _rebuiltLengths[r] = length;
            r++;
        }
        if (_digest.GetCurrentHashAsUInt64() != _parity.Digest)
            return Unusable("the rebuilt frame does not match the digest its parity carries");

        _rebuiltChunkLength = FrameChunkHeader.Size + size;
        if (_rebuiltChunks.Length < e * _rebuiltChunkLength)
            _rebuiltChunks = new byte[e * _rebuiltChunkLength];
        for (r = 0; r < e; r++)
        {
            var chunk = _rebuiltChunks.AsSpan(r * _rebuiltChunkLength, FrameChunkHeader.Size + _rebuiltLengths[r]);
            new FrameChunkHeader(FrameLabel, _frameId, _length, _rebuiltOffsets[r], _parity.GZipFlag, _parity.ColorReductionLevel).TryWrite(chunk);
            _rebuiltShards.AsSpan(r * size, _rebuiltLengths[r]).CopyTo(chunk[FrameChunkHeader.Size..]);
        }
        RebuiltCount = e;
        // Whole from here on: further parity of it is late, and the rebuilt chunks going into the assembler change nothing.
        Complete();
        return true;
    }

    private void StartFrame(int frameId)
    {
        _hasFrame = true;
        _frameId = frameId;
        _length = 0;
        _whole = false;
        _unusable = null;
        _takenCount = 0;
        _tooManyChunks = false;
        _hasData = false;
        _hasParity = false;
        _parityHeld = 0;
        Array.Clear(_slotHeld);
        RebuiltCount = 0;
    }

    private void Complete()
    {
        _whole = true;
        _hasCompleted = true;
        _lastCompleted = (_frameId, _length);
    }

    private bool Unusable(string reason)
    {
        _unusable = reason;
        RebuiltCount = 0;
        return false;
    }

    /// <summary>Marks which data chunks arrived; why the chunks taken are not the frame the parity describes, or null.</summary>
    private string? CheckLayout()
    {
        int k = _parity.DataChunks, size = _parity.ChunkSize;
        if (_tooManyChunks)
            return "the frame has more chunks than parity can cover";
        if (_hasData && (_gzipFlag != _parity.GZipFlag || _colorReduction != _parity.ColorReductionLevel))
            return "the frame's flag bytes differ from its parity's";
        Array.Clear(_dataPresent, 0, k);
        for (int t = 0; t < _takenCount; t++)
        {
            var (offset, length) = _taken[t];
            int index = offset / size;
            if (offset % size != 0 || index >= k || length != Math.Min(size, _length - offset))
                return $"a chunk at offset {offset} of {length} bytes is not one of the frame's chunks of {size}";
            _dataPresent[index] = true;
        }
        return null;
    }
}
