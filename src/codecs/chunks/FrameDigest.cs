namespace Qelvo;

/// <summary>
/// A 64-bit FNV-1a digest of a frame payload, for telling from logs whether a frame received is byte for byte a
/// frame sent. Not a checksum of the wire: the chunk format has none.
/// </summary>
public static class FrameDigest
{
    private const ulong OffsetBasis = 14695981039346656037UL;
    private const ulong Prime = 1099511628211UL;

    public static ulong Of(ReadOnlySpan<byte> payload) => Append(OffsetBasis, payload);

    /// <summary>Continues <paramref name="digest"/> (of the bytes before) over <paramref name="next"/>.</summary>
    public static ulong Append(ulong digest, ReadOnlySpan<byte> next)
    {
        foreach (byte b in next)
            digest = (digest ^ b) * Prime;
        return digest;
    }

    /// <summary>The digest of no bytes, to start <see cref="Append"/> from.</summary>
    public static ulong Empty => OffsetBasis;
}
