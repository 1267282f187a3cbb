using System.Numerics;

namespace Qelvo;

/// <summary>
/// One bit per payload byte of a frame or transfer being collected, set once that byte has arrived: what lets a
/// receiver count each byte once, whatever duplicates the network made.
/// </summary>
internal static class ReceivedByteMap
{
    /// <summary>Words of a map for <paramref name="length"/> bytes.</summary>
    public static int WordsFor(long length) => (int)((length + 63) >> 6);

    /// <summary>Marks [start, start + length) as arrived; returns how many of those bytes had not arrived before.</summary>
    /// <remarks>The caller has checked the range against the map's length: nothing overflows.</remarks>
    public static int Mark(ulong[] bits, int start, int length)
    {
        if (length <= 0)
            return 0;
        int end = start + length;
        int first = start >> 6, last = (end - 1) >> 6;
        int added = 0;
        for (int w = first; w <= last; w++)
        {
            ulong mask = ulong.MaxValue;
            if (w == first)
                mask &= ulong.MaxValue << (start & 63);
            if (w == last && (end & 63) != 0)
                mask &= ulong.MaxValue >> (64 - (end & 63));
            ulong fresh = mask & ~bits[w];
            added += BitOperations.PopCount(fresh);
            bits[w] |= fresh;
        }
        return added;
    }
}
