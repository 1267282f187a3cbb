namespace Qelvo;

public static class FrameChunkReader
{
    /// <summary>
    /// Splits a received chunk into its header and data. False for a chunk of <see cref="FrameChunkHeader.Size"/>
    /// bytes or fewer: a chunk without data carries nothing. The header's fields are not validated here.
    /// </summary>
    public static bool TryRead(ReadOnlySpan<byte> chunk, out FrameChunkHeader header, out ReadOnlySpan<byte> data)
    {
        data = default;
        if (chunk.Length <= FrameChunkHeader.Size)
        {
            header = default;
            return false;
        }
        FrameChunkHeader.TryRead(chunk, out header);
        data = chunk[FrameChunkHeader.Size..];
        return true;
    }
}
