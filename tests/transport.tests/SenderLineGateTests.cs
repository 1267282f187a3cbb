namespace Qelvo.Transport.Tests;

/// <summary>One line per sender a second, with what was held back, whichever way the tick count runs.</summary>
public class SenderLineGateTests
{
    [Theory]
    [InlineData(0)]
    [InlineData(int.MaxValue - 500)]
    [InlineData(-1_000)]
    public void A_sender_gets_one_line_a_second_and_the_next_counts_what_was_held_back(int start)
    {
        int now = start;
        var gate = new SenderLineGate(() => now, 1000, 16);

        Assert.True(gate.TryPass("10.0.0.1", out var held));
        Assert.Equal(0, held);
        for (int i = 0; i < 5; i++)
        {
            now = unchecked(now + 100);
            Assert.False(gate.TryPass("10.0.0.1", out _));
        }
        // Another sender is not held back by the first.
        Assert.True(gate.TryPass("10.0.0.2", out _));

        now = unchecked(start + 1000);
        Assert.True(gate.TryPass("10.0.0.1", out held));
        Assert.Equal(5, held);
        Assert.False(gate.TryPass("10.0.0.1", out _));
    }

    [Fact]
    public void A_full_table_starts_afresh_rather_than_growing()
    {
        int now = 0;
        var gate = new SenderLineGate(() => now, 1000, 4);
        for (int i = 0; i < 4; i++) Assert.True(gate.TryPass("s" + i, out _));
        Assert.False(gate.TryPass("s0", out _));
        // A fifth sender clears the table: s0's next line goes early, which is all a flood of new senders can win.
        Assert.True(gate.TryPass("s4", out _));
        Assert.True(gate.TryPass("s0", out _));
    }
}
