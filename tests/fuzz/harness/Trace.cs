namespace Orvane.Fuzz;

/// <summary>With FUZZ_LOG=1 (replays), what the parts under test delivered, to see how deep an input got.</summary>
internal static class Trace
{
    private static readonly bool On = Environment.GetEnvironmentVariable("FUZZ_LOG") == "1";

    public static void Published(string what, int width, int height)
    {
        if (On) Console.WriteLine($"[delivered] {what} {width}x{height}");
    }
}
