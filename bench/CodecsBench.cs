/*
 * Runs the benchmarks named in the arguments, or both when none are given.
 */
namespace Bench;

internal static class CodecsBench
{
    public static void Run(string[] args)
    {
        bool all = args.Length == 0;
        if (all || args.Contains("chunks"))
            ChunkBench.Run();
        if (all || args.Contains("jpeg"))
            JpegBench.Run();
    }
}
