namespace Qelvo;

/// <summary>Arithmetic on the signed 32-bit millisecond tick count, which wraps.</summary>
internal static class QvTicks
{
    /// <summary>
    /// Elapsed time for silence time-outs. When the count wrapped from positive to negative between
    /// the two samples the two stretches on either side of the wrap are added; this reads one
    /// millisecond less than the plain wrapping difference, a quirk kept so both ends agree.
    /// </summary>
    public static int Elapsed(int now, int then)
    {
        unchecked
        {
            if (now < 0 && then > 0) return Math.Abs(now - int.MinValue) + (int.MaxValue - then);
            return now - then;
        }
    }

    /// <summary>Plain difference, for keep-alive and send intervals.</summary>
    public static int Since(int now, int then) => unchecked(now - then);
}
