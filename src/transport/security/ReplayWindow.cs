namespace Qelvo.Security;

/// <summary>
/// Which 64-bit counters of one sender have been accepted: the highest one, and a bitmap of the
/// <see cref="Width"/> counters below it. A counter at or below the window's floor, or one already marked, is a
/// replay; one above the highest moves the window. Checking and marking are separate so that a message is marked
/// only once its tag has been verified: a forgery must not move the window.
/// </summary>
public sealed class ReplayWindow
{
    private readonly ulong[] _bits;
    private ulong _highest;
    private bool _any;

    /// <param name="width">Counters tolerated below the highest one, a multiple of 64 (UDP reorders; TCP passes 64 and never needs it).</param>
    public ReplayWindow(int width = 256)
    {
        if (width < 64 || width % 64 != 0) throw new ArgumentOutOfRangeException(nameof(width), "a multiple of 64");
        _bits = new ulong[width / 64];
    }

    public int Width => _bits.Length * 64;

    public ulong Highest => _highest;

    /// <summary>False when <paramref name="counter"/> was accepted already or has fallen out of the window.</summary>
    public bool CanAccept(ulong counter)
    {
        if (!_any || counter > _highest) return true;
        ulong behind = _highest - counter;
        if (behind >= (ulong)Width) return false;
        return !IsMarked(counter);
    }

    /// <summary>Marks <paramref name="counter"/>; call only after <see cref="CanAccept"/> said yes and the tag was good.</summary>
    public void Accept(ulong counter)
    {
        if (!_any)
        {
            _any = true;
            _highest = counter;
            Mark(counter);
            return;
        }
        if (counter > _highest)
        {
            ulong ahead = counter - _highest;
            if (ahead >= (ulong)Width)
                Array.Clear(_bits);
            else
                for (ulong c = _highest + 1; c != counter; c++) Clear(c);
            _highest = counter;
            Mark(counter);
            return;
        }
        Mark(counter);
    }

    private int Bit(ulong counter) => (int)(counter % (ulong)Width);

    private bool IsMarked(ulong counter)
    {
        int b = Bit(counter);
        return (_bits[b >> 6] & (1UL << (b & 63))) != 0;
    }

    private void Mark(ulong counter)
    {
        int b = Bit(counter);
        _bits[b >> 6] |= 1UL << (b & 63);
    }

    private void Clear(ulong counter)
    {
        int b = Bit(counter);
        _bits[b >> 6] &= ~(1UL << (b & 63));
    }
}
