using Engine;

namespace Qelvo;

public partial class GameViewDecoder
{
    /// <summary>
    /// Takes one frame chunk. Chunks may arrive in any order, since each carries its offset; a chunk of another frame
    /// id abandons the partial frame. A frame is decoded once every byte of it has arrived, however many duplicates
    /// came. A chunk whose data would fall outside the frame is dropped before anything is copied or allocated, and
    /// the frame in progress is kept.
    /// </summary>
    public void Action_ProcessImageData(byte[]? _byteData)
    {
        if (_byteData != null)
            Action_ProcessImageData(_byteData.AsSpan());
    }

    /// <summary>The same intake for a chunk that lies in a buffer of the caller's; nothing of it is kept past the call.</summary>
    public void Action_ProcessImageData(ReadOnlySpan<byte> chunk)
    {
        if (!IsActiveAndEnabled)
            return;
        assembler.label = label;
        int holes = assembler.FramesWithHoles;
        var intake = AcceptParity ? TakeWithParity(chunk) : assembler.Add(chunk);
        if (assembler.FramesWithHoles != holes)
            problemLog.Warning($"GameViewDecoder {label}: {assembler.DescribeLastFrameWithHole()}: not decoded");
        if (intake == FrameChunkIntake.Dropped)
        {
            problemLog.Warning($"GameViewDecoder {label}: chunk of {chunk.Length} bytes dropped: {assembler.DropReason}");
            return;
        }
        if (intake != FrameChunkIntake.Completed)
            return;
        if (!ReadyToGetFrame)
        {
            // Not decoded: nothing else reads this frame's buffer.
            assembler.ReturnBuffer(assembler.dataByte);
            return;
        }
        RaiseFrameTaken(assembler.dataID, assembler.Frame);
        // The flags travel with the frame: a later frame's chunks must not change how this one is decoded after its delay.
        _latestFrameOnly = true;
        StartDecode(assembler.Frame, assembler.GZipMode, assembler.ColorReductionLevel);
        _latestFrameOnly = false;
    }

    // Through the rebuilder, which holds the stream's parity chunks and hands the assembler the chunks they rebuild.
    private FrameChunkIntake TakeWithParity(ReadOnlySpan<byte> chunk)
    {
        if (_rebuilder == null || _rebuilder.FrameLabel != label)
            _rebuilder = new ParityFrameRebuilder(label);
        var intake = _rebuilder.Take(assembler, chunk);
        if (_rebuilder.LastParityIntake == ParityChunkIntake.Dropped)
            problemLog.Warning($"GameViewDecoder {label}: parity chunk of {chunk.Length} bytes dropped: {_rebuilder.DropReason}");
        if (intake == FrameChunkIntake.Completed && _rebuilder.RebuiltCount > 0)
            FramesRebuilt++;
        if (_rebuilder.UnusableReason.Length > 0 && _rebuilder.FrameId != _lastUnusableFrame)
        {
            _lastUnusableFrame = _rebuilder.FrameId;
            problemLog.Warning($"GameViewDecoder {label}: frame {_rebuilder.FrameId} cannot be rebuilt from its parity: {_rebuilder.UnusableReason}");
        }
        return intake;
    }

    /// <summary>
    /// A changed delay drops the decodes still waiting out the old one; then a decode routine is started for the frame.
    /// The routine owns <paramref name="payload"/> and gives its buffer back for reuse once it no longer reads it.
    /// </summary>
    protected void StartDecode(ArraySegment<byte> payload, bool gzip, int colorReductionLevel)
    {
        if (DecoderDelay != DecoderDelay_old)
        {
            StopAllRoutines();
            DecoderDelay_old = DecoderDelay;
        }
        if (IsActiveAndEnabled)
            StartRoutine(DecodeCOR(payload, gzip, colorReductionLevel));
    }

    private void RaiseFrameTaken(int frameId, ArraySegment<byte> payload)
    {
        if (OnFrameTaken == null)
            return;
        try
        {
            OnFrameTaken(frameId, payload);
        }
        catch (Exception e)
        {
            problemLog.Error($"GameViewDecoder {label}: a frame listener failed: {e.Message}");
        }
    }

    /// <summary>Gives a decoded (or dropped) frame's buffer back for the frames to come.</summary>
    private void ReleasePayload(ArraySegment<byte> payload) => assembler.ReturnBuffer(payload.Array);
}
