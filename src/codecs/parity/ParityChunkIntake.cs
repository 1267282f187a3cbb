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
