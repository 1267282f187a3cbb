namespace Qelvo.Security.Tests;

/// <summary>A clock the test moves by hand.</summary>
internal sealed class ManualClock : TimeProvider
{
    public DateTimeOffset Now = new(2026, 12, 25, 10, 0, 0, TimeSpan.Zero);

    public override DateTimeOffset GetUtcNow() => Now;
}

internal static class Keys
{
    public static readonly byte[] SiteBytes = Enumerable.Range(0, 32).Select(i => (byte)(0xA0 ^ (i * 29))).ToArray();
    public static readonly SiteKey Site = SiteKey.FromBytes(SiteBytes)!;
    public static readonly SiteKey Other = SiteKey.FromBytes(Enumerable.Range(0, 32).Select(i => (byte)(i + 1)).ToArray())!;

    /// <summary>The transport's kind and send-type bytes in front of a payload.</summary>
    public static readonly byte[] Routing = [0, 1];

    /// <summary>Every copy of <paramref name="message"/> with exactly one bit flipped.</summary>
    public static IEnumerable<(int Bit, byte[] Flipped)> EveryBitFlip(byte[] message)
    {
        for (int bit = 0; bit < message.Length * 8; bit++)
        {
            var copy = (byte[])message.Clone();
            copy[bit / 8] ^= (byte)(1 << (bit % 8));
            yield return (bit, copy);
        }
    }

    /// <summary>True when any 8 consecutive bytes of <paramref name="secret"/> appear in <paramref name="haystack"/>.</summary>
    public static bool Leaks(ReadOnlySpan<byte> haystack, ReadOnlySpan<byte> secret)
    {
        for (int i = 0; i + 8 <= secret.Length; i++)
            if (haystack.IndexOf(secret.Slice(i, 8)) >= 0) return true;
        return false;
    }
}
