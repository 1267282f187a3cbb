using System.Buffers.Binary;

namespace Qelvo;

/// <summary>
/// The 18-byte little-endian header in front of every frame chunk's data.
/// </summary>
/// <param name="Label">Stream label of the sending encoder.</param>
/// <param name="FrameId">Id of the frame the chunk belongs to.</param>
/// <param name="Length">L: the whole frame payload's length in bytes.</param>
/// <param name="Offset">Where this chunk's data sits in the payload.</param>
/// <param name="GZipFlag">1 when the payload is a gzip stream; any other value means a bare JPEG.</param>
/// <param name="ColorReductionLevel">Brightness reduction the encoder applied (0: none).</param>
public readonly record struct FrameChunkHeader(int Label, int FrameId, int Length, int Offset, byte GZipFlag, byte ColorReductionLevel)
{
    public const int Size = 18;

    public bool IsGZipped => GZipFlag == 1;

    /// <summary>Writes the header into the first <see cref="Size"/> bytes; false when the span is shorter.</summary>
    public bool TryWrite(Span<byte> destination)
    {
        if (destination.Length < Size)
            return false;
        BinaryPrimitives.WriteInt32LittleEndian(destination, Label);
        BinaryPrimitives.WriteInt32LittleEndian(destination[4..], FrameId);
        BinaryPrimitives.WriteInt32LittleEndian(destination[8..], Length);
        BinaryPrimitives.WriteInt32LittleEndian(destination[12..], Offset);
        destination[16] = GZipFlag;
        destination[17] = ColorReductionLevel;
        return true;
    }

    /// <summary>Reads the header from the first <see cref="Size"/> bytes; false when the span is shorter.</summary>
    public static bool TryRead(ReadOnlySpan<byte> source, out FrameChunkHeader header)
    {
        if (source.Length < Size)
        {
            header = default;
            return false;
        }
        header = new FrameChunkHeader(
            BinaryPrimitives.ReadInt32LittleEndian(source),
            BinaryPrimitives.ReadInt32LittleEndian(source[4..]),
            BinaryPrimitives.ReadInt32LittleEndian(source[8..]),
            BinaryPrimitives.ReadInt32LittleEndian(source[12..]),
            source[16],
            source[17]);
        return true;
    }
}
