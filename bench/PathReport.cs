namespace Bench;

/// <summary>Lines of the path figures: the whole path against its reference, then each stage with its share of the path.</summary>
internal static class PathReport
{
    public static void Stage(string name, double seconds, double pathSeconds) =>
        Console.WriteLine($"{"   " + name,-44} {Measure.PerOp(seconds),16}   {seconds / pathSeconds,6:P0} of the path");
}
