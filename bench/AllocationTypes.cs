using System.Collections.Concurrent;
using System.Diagnostics.Tracing;

namespace Bench;

/// <summary>
/// Samples the runtime's allocation ticks (one about every 100 KB allocated, with the type that crossed the mark)
/// to tell which types make a benchmark's garbage. On with ORVANE_ALLOCATION_TYPES=1.
/// </summary>
internal sealed class AllocationTypes : EventListener
{
    private const long GcKeyword = 0x1;
    private readonly ConcurrentDictionary<string, long> _bytes = new(StringComparer.Ordinal);

    [System.Runtime.InteropServices.DllImport("libc")]
    private static extern int gettid();

    private static long MainThreadId;

    public static AllocationTypes? StartIfAsked() => (MainThreadId = gettid()) < 0 ? null :
        Environment.GetEnvironmentVariable("ORVANE_ALLOCATION_TYPES") == "1" ? new AllocationTypes() : null;

    protected override void OnEventSourceCreated(EventSource source)
    {
        if (source.Name == "Microsoft-Windows-DotNETRuntime")
            EnableEvents(source, EventLevel.Verbose, (EventKeywords)GcKeyword);
    }

    protected override void OnEventWritten(EventWrittenEventArgs e)
    {
        if (e.EventName == null || !e.EventName.StartsWith("GCAllocationTick", StringComparison.Ordinal) || e.Payload == null) return;
        int typeAt = e.PayloadNames!.IndexOf("TypeName");
        int amountAt = e.PayloadNames.IndexOf("AllocationAmount64");
        if (typeAt < 0 || amountAt < 0) return;
        var type = (e.Payload[typeAt] as string ?? "?") + (e.OSThreadId == MainThreadId ? " [main]" : " [thread " + e.OSThreadId + "]");
        long amount = Convert.ToInt64(e.Payload[amountAt]);
        _bytes.AddOrUpdate(type, amount, (_, b) => b + amount);
    }

    /// <summary>Prints the types that took most of the sampled bytes since the last call, and starts afresh.</summary>
    public void Print(string title, int top = 15)
    {
        var taken = _bytes.ToArray();
        _bytes.Clear();
        long total = Math.Max(1, taken.Sum(t => t.Value));
        Console.WriteLine($"  allocation types, {title} (sampled {total / 1024} KB):");
        foreach (var (type, bytes) in taken.OrderByDescending(t => t.Value).Take(top))
            Console.WriteLine($"    {bytes * 100.0 / total,5:0.0} %  {type}");
    }
}
