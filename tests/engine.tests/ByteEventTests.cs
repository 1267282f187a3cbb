/*
 * Checks that ByteArrayEvent serves span listeners before array listeners, gives the array
 * listeners one shared copy of a span, and makes no such copy when none are registered.
 */
namespace Engine.Tests;

/// <summary>The byte event's one road: span listeners and array listeners fed from a span or from an array.</summary>
public class ByteEventTests
{
    [Fact]
    public void Raised_with_a_span_span_listeners_come_first_and_array_listeners_share_one_array_they_may_keep()
    {
        var e = new ByteArrayEvent();
        var order = new List<string>();
        var kept = new List<byte[]>();
        e.AddListener(b => { order.Add("array"); kept.Add(b); });
        e.AddListener(kept.Add);
        e.AddSpanListener(s => order.Add("span " + s.Length));
        var buffer = new byte[] { 1, 2, 3, 4 };

        e.Invoke(buffer.AsSpan(1, 2));
        // Overwriting the source after the raise proves the kept array is a copy: it still holds 2
        // and 3.
        buffer[1] = 9;

        Assert.Equal(new[] { "span 2", "array" }, order);
        Assert.Same(kept[0], kept[1]);
        Assert.Equal(new byte[] { 2, 3 }, kept[0]);
    }

    [Fact]
    public void Raised_with_an_array_span_listeners_see_it_and_without_array_listeners_a_span_costs_no_array()
    {
        var e = new ByteArrayEvent();
        int seen = 0;
        ByteSpanListener span = s => seen += s.Length;
        e.AddSpanListener(span);
        e.Invoke(new byte[] { 1, 2, 3 });
        Assert.Equal(3, seen);

        var payload = new byte[1400];
        // Raised once before measuring, so first-use allocations stay out; the next 100 raises
        // together must allocate less than one payload.
        e.Invoke(payload.AsSpan());
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) e.Invoke(payload.AsSpan());
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 1400, "an array was made for nobody");

        e.RemoveSpanListener(span);
        e.Invoke(new byte[] { 1 });
        e.AddSpanListener(span);
        e.RemoveAllListeners();
        e.Invoke(new byte[] { 1 });
        // The first array gives 3 and the 101 spans 1400 each; both one-byte raises add nothing,
        // as the listener was gone.
        Assert.Equal(3 + 101 * 1400, seen);
    }
}
