/*
 * Pins down which counters a ReplayWindow lets through. CanAccept only asks and Accept marks, so a
 * caller can check a counter first and mark it once the message has proved genuine. A counter
 * passes when it is unmarked and less than the width behind the highest one accepted.
 */
namespace Qelvo.Security.Tests;

public sealed class ReplayWindowTests
{
    // Each case: counters offered in order, and whether each passes (a passing one is marked at once).
    public static TheoryData<string, ulong[], bool[]> Sequences => new()
    {
        { "in order", [5, 6, 7], [true, true, true] },
        { "replay of the last", [5, 6, 6], [true, true, false] },
        { "replay of an older one", [5, 6, 7, 5], [true, true, true, false] },
        { "reorder inside the window", [10, 8, 9, 7], [true, true, true, true] },
        { "gap then the missing ones", [1, 100, 50, 2], [true, true, true, true] },
        { "just inside the window", [1000, 1000 - 127], [true, true] },
        { "just outside the window", [1000, 1000 - 128], [true, false] },
        { "jump past the width forgets the old marks", [1, 2, 500, 373, 372], [true, true, true, true, false] },
        { "marks reused after a wrap of the ring", [0, 128, 0, 256, 128], [true, true, false, true, false] },
        { "first counter near the top", [ulong.MaxValue - 1, ulong.MaxValue, ulong.MaxValue - 1], [true, true, false] },
    };

    /// <summary>
    /// Traced with width 128: after 1, 2 and 500, counter 373 is 127 behind and passes, while 372
    /// is 128 behind and is refused although it was never seen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sequences))]
    public void Counters_pass_once_and_only_inside_the_window(string name, ulong[] counters, bool[] passes)
    {
        var window = new ReplayWindow(128);
        for (int i = 0; i < counters.Length; i++)
        {
            bool ok = window.CanAccept(counters[i]);
            Assert.True(ok == passes[i], $"{name}: counter {counters[i]} (#{i}) {(ok ? "passed" : "was refused")}");
            // Refused counters are not marked, so each step depends only on the ones that passed.
            if (ok) window.Accept(counters[i]);
        }
    }

    [Fact]
    public void Asking_marks_nothing()
    {
        var window = new ReplayWindow(64);
        Assert.True(window.CanAccept(3));
        Assert.True(window.CanAccept(3));
        window.Accept(3);
        Assert.False(window.CanAccept(3));
    }
}
