namespace Qelvo;

/// <summary>What <see cref="FrameAssembler.Add"/> did with a chunk.</summary>
public enum FrameChunkIntake
{
    /// <summary>Too short or another stream's label; nothing changed.</summary>
    Ignored = 0,

    /// <summary>Its data would fall outside the frame buffer; nothing changed (see <see cref="FrameAssembler.DropReason"/>).</summary>
    Dropped = 1,

    /// <summary>Copied into the frame; the frame is not complete yet.</summary>
    Collected = 2,

    /// <summary>
    /// Copied, and the frame's received byte count now equals its length: <see cref="FrameAssembler.dataByte"/> holds
    /// it. The count does not see duplicates; <see cref="FrameAssembler.IsWhole"/> tells whether every byte arrived.
    /// </summary>
    Completed = 3,
}
