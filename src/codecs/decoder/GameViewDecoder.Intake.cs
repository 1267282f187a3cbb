using Engine;

namespace Qelvo;

public partial class GameViewDecoder
{
    /// <summary>
    /// Takes one frame chunk. Chunks may arrive in any order, since each carries its offset; a chunk of another frame
    /// id abandons the partial frame. A chunk whose data would fall outside the frame is dropped before anything is
    /// copied or allocated, and the frame in progress is kept.
    /// </summary>
    public void Action_ProcessImageData(byte[]? _byteData)
    {
        if (_byteData == null || !IsActiveAndEnabled)
            return;
        assembler.label = label;
        var intake = assembler.Add(_byteData);
        if (intake == FrameChunkIntake.Dropped)
        {
            problemLog.Warning($"GameViewDecoder {label}: chunk of {_byteData.Length} bytes dropped: {assembler.DropReason}");
            return;
        }
        if (intake != FrameChunkIntake.Completed || !ReadyToGetFrame)
            return;
        // The flags travel with the frame: a later frame's chunks must not change how this one is decoded after its delay.
        StartDecode(assembler.dataByte, assembler.GZipMode, assembler.ColorReductionLevel);
    }

    /// <summary>
    /// A changed delay drops the decodes still waiting out the old one; then a decode routine is started for the frame.
    /// </summary>
    protected void StartDecode(byte[] payload, bool gzip, int colorReductionLevel)
    {
        if (DecoderDelay != DecoderDelay_old)
        {
            StopAllRoutines();
            DecoderDelay_old = DecoderDelay;
        }
        if (IsActiveAndEnabled)
            StartRoutine(DecodeCOR(payload, gzip, colorReductionLevel));
    }
}
