namespace Qelvo;

/// <summary>
/// Buffers of large frames (over 1 MiB, a power of two long) that no frame holds any more, for the next large frame
/// of any pooled assembler; together at most <see cref="FrameAssembler.SharedBudgetBytes"/>. Without them, forged
/// chunks starting large frames under one label after another would leave a 64 MiB array behind at each turn,
/// which the collector takes back only much later.
/// </summary>
/// <remarks>
/// Rented buffers carry old bytes: a frame whose bytes did not all arrive is never decoded. The bit maps of which
/// bytes arrived (one bit per byte, so an eighth of their frame) are kept the same way.
/// </remarks>
internal static class SpareLargeBuffers
{
    private static readonly object Gate = new();
    private static readonly List<byte[]> Kept = new();
    private static readonly List<ulong[]> KeptBits = new();
    private static long _keptBytes;
    private static long _keptBitBytes;

    /// <summary>Bytes kept now.</summary>
    public static long KeptBytes
    {
        get { lock (Gate) return _keptBytes; }
    }

    public static byte[] Rent(int length)
    {
        lock (Gate)
        {
            for (int i = Kept.Count - 1; i >= 0; i--)
            {
                var buffer = Kept[i];
                if (buffer.Length != length) continue;
                Kept.RemoveAt(i);
                _keptBytes -= buffer.Length;
                return buffer;
            }
        }
        return new byte[length];
    }

    public static void Return(byte[] buffer)
    {
        lock (Gate)
        {
            foreach (var kept in Kept)
            {
                // Kept twice, one buffer would be rented to two frames at once.
                if (ReferenceEquals(kept, buffer)) return;
            }
            // Over the budget the oldest ones go, so that the sizes in use now stay.
            while (Kept.Count > 0 && _keptBytes + buffer.Length > FrameAssembler.SharedBudgetBytes)
            {
                _keptBytes -= Kept[0].Length;
                Kept.RemoveAt(0);
            }
            if (buffer.Length > FrameAssembler.SharedBudgetBytes) return;
            Kept.Add(buffer);
            _keptBytes += buffer.Length;
        }
    }

    /// <summary>A bit map of <paramref name="words"/> words; a kept one is not cleared.</summary>
    public static ulong[] RentBits(int words)
    {
        lock (Gate)
        {
            for (int i = KeptBits.Count - 1; i >= 0; i--)
            {
                var bits = KeptBits[i];
                if (bits.Length != words) continue;
                KeptBits.RemoveAt(i);
                _keptBitBytes -= (long)bits.Length * 8;
                return bits;
            }
        }
        return new ulong[words];
    }

    public static void ReturnBits(ulong[] bits)
    {
        long size = (long)bits.Length * 8, budget = FrameAssembler.SharedBudgetBytes / 8;
        lock (Gate)
        {
            foreach (var kept in KeptBits)
            {
                if (ReferenceEquals(kept, bits)) return;
            }
            while (KeptBits.Count > 0 && _keptBitBytes + size > budget)
            {
                _keptBitBytes -= (long)KeptBits[0].Length * 8;
                KeptBits.RemoveAt(0);
            }
            if (size > budget) return;
            KeptBits.Add(bits);
            _keptBitBytes += size;
        }
    }
}
