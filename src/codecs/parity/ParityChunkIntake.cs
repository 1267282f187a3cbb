namespace Qelvo;

/// <summary>What <see cref="ParityFrameRebuilder.AddParity"/> did with a chunk.</summary>
public enum ParityChunkIntake
{
    /// <summary>Shorter than a label, or another stream's label; nothing changed.</summary>
    Ignored = 0,

    /// <summary>Malformed, or at odds with the frame it names; nothing changed (see <see cref="ParityFrameRebuilder.DropReason"/>).</summary>
    Dropped = 1,

    /// <summary>Kept for rebuilding the frame it names.</summary>
    Held = 2,

    /// <summary>Its parity index is held already; nothing changed.</summary>
    Repeated = 3,

    /// <summary>Its frame is whole already, received or rebuilt; nothing changed.</summary>
    Late = 4,
}

/// <summary>Where the frame a <see cref="ParityFrameRebuilder"/> looks at stands.</summary>
public enum ParityFrameState
{
    /// <summary>No chunk of any frame yet.</summary>
    NoFrame = 0,

    /// <summary>Every chunk arrived, or the frame was rebuilt: parity has nothing to do.</summary>
    Whole = 1,

    /// <summary>More chunks are missing than parity chunks are held (see <see cref="ParityFrameRebuilder.Missing"/>); more may come.</summary>
    Waiting = 2,

    /// <summary>The parity held covers every missing chunk: <see cref="ParityFrameRebuilder.TryRebuild(FrameAssembler)"/> can make them.</summary>
    Rebuildable = 3,

    /// <summary>The chunks and the parity do not fit together, or a rebuild failed its check: this frame is left to arrive whole or not at all (see <see cref="ParityFrameRebuilder.UnusableReason"/>).</summary>
    Unusable = 4,
}
