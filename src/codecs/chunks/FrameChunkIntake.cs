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

    /// <summary>Copied, and every byte of the frame has now arrived: <see cref="FrameAssembler.Frame"/> holds it.</summary>
    Completed = 3,

    /// <summary>Every byte it carries had arrived already (a duplicate, or a late copy of the frame completed last); nothing changed.</summary>
    Repeated = 4,
}
