namespace Qelvo;

/// <summary>
/// Collects the chunks of one stream label into frame payloads. Chunks may come in any order; each carries its
/// offset. Received data bytes are counted without looking for duplicates, so a duplicated chunk keeps its frame
/// from completing, as does a lost one; a chunk of another frame id abandons the partial frame.
/// </summary>
/// <remarks>Not thread-safe: the owner feeds it from one thread.</remarks>
public sealed class FrameAssembler
{
    /// <summary>Largest frame length accepted; a forged header cannot make us allocate more.</summary>
    public const int MaxFrameLength = 64 * 1024 * 1024;

    /// <summary>Stream label; chunks with another label are ignored.</summary>
    public int label;

    /// <summary>Id of the frame being collected.</summary>
    public int dataID;

    /// <summary>L of the frame being collected.</summary>
    public int dataLength;

    /// <summary>Data bytes counted for the frame being collected.</summary>
    public int receivedLength;

    /// <summary>
    /// The frame buffer, a new array per frame. Once a frame completes, the array stays untouched: the next frame
    /// gets an array of its own, so a completed one may be handed to another thread.
    /// </summary>
    public byte[] dataByte = [];

    /// <summary>Gzip flag of the last chunk taken.</summary>
    public bool GZipMode;

    /// <summary>Colour reduction level of the last chunk taken (0 to 255).</summary>
    public int ColorReductionLevel;

    public FrameAssembler(int label = 1001)
    {
        this.label = label;
    }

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
        if (continuesFrame && header.Length != dataByte.Length)
            return Drop("frame length differs from the frame being collected");

        if (header.FrameId != dataID)
            receivedLength = 0;
        dataID = header.FrameId;
        dataLength = header.Length;
        GZipMode = header.IsGZipped;
        ColorReductionLevel = header.ColorReductionLevel;
        if (receivedLength == 0)
            dataByte = new byte[dataLength];

        // Saturates instead of wrapping, so that endless duplicates cannot count their way back round to L.
        receivedLength = (int)Math.Min((long)receivedLength + data.Length, int.MaxValue);
        data.CopyTo(dataByte.AsSpan(header.Offset));
        return receivedLength == dataLength ? FrameChunkIntake.Completed : FrameChunkIntake.Collected;
    }

    private FrameChunkIntake Drop(string reason)
    {
        DropReason = reason;
        return FrameChunkIntake.Dropped;
    }
}
