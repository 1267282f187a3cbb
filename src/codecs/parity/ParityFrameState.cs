namespace Qelvo;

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
