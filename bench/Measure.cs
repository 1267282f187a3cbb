using System.Diagnostics;

namespace Bench;

/// <summary>Times an operation after a warm-up, repeating it until enough time has passed for a stable mean.</summary>
internal static class Measure
{
    public static double SecondsPerOp(Action op, double minSeconds = 1.0, int warmup = 20)
    {
        for (int i = 0; i < warmup; i++)
            op();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        long ops = 0;
        var watch = Stopwatch.StartNew();
        int batch = 1;
        while (watch.Elapsed.TotalSeconds < minSeconds)
        {
            for (int i = 0; i < batch; i++)
                op();
            ops += batch;
            batch = Math.Min(batch * 2, 1 << 16);
        }
        return watch.Elapsed.TotalSeconds / ops;
    }

    /// <summary>
    /// Times several operations in alternating rounds and keeps each one's best round, so that clock-speed drift and
    /// a neighbour's load during one stretch do not land on one operation only.
    /// </summary>
    public static double[] Interleaved(int rounds, params Action[] ops)
    {
        var best = new double[ops.Length];
        Array.Fill(best, double.MaxValue);
        for (int round = 0; round < rounds; round++)
        {
            for (int i = 0; i < ops.Length; i++)
                best[i] = Math.Min(best[i], SecondsPerOp(ops[i], minSeconds: 0.25, warmup: round == 0 ? 20 : 2));
        }
        return best;
    }

    /// <summary>One result line: the figure, its reference and the speed ratio (reference time / our time: 1 is as fast, 0.5 half as fast).</summary>
    public static void Report(string name, double seconds, string referenceName, double referenceSeconds, Func<double, string> figure)
    {
        Console.WriteLine($"{name,-44} {figure(seconds),16}   {referenceName,-36} {figure(referenceSeconds),16}   speed ratio {referenceSeconds / seconds,6:F2}");
    }

    public static Func<double, string> Throughput(long bytesPerOp) => s => $"{bytesPerOp / s / 1e6:F0} MB/s";

    public static string PerOp(double s) => s >= 1e-3 ? $"{s * 1e3:F3} ms" : $"{s * 1e6:F2} us";
}
