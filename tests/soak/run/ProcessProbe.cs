/*
 * Takes one reading of a process from three places under /proc: the status file for memory and
 * threads, the fd directory for open descriptors, and the stat file for CPU time. A process that
 * ends between those reads makes the whole reading null, so no half-filled sample gets out.
 */
using System.Globalization;

namespace Orvane.Soak;

/// <summary>One reading of a process from /proc: resident memory, threads, open descriptors, CPU time.</summary>
internal readonly record struct ProcessSample(double At, long RssKb, int Threads, int Descriptors, double CpuSeconds);

internal static class ProcessProbe
{
    private static readonly double TicksPerSecond = 100; // USER_HZ on Linux

    /// <summary>Null when the process is gone.</summary>
    public static ProcessSample? Read(int pid, double at)
    {
        try
        {
            long rss = 0;
            int threads = 0;
            foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            {
                if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) rss = FirstNumber(line);
                else if (line.StartsWith("Threads:", StringComparison.Ordinal)) threads = (int)FirstNumber(line);
            }
            int fds = Directory.GetFileSystemEntries($"/proc/{pid}/fd").Length;
            // utime and stime are fields 14 and 15, counted after the parenthesised command name.
            var stat = File.ReadAllText($"/proc/{pid}/stat");
            // The command name may itself hold spaces or ")", so the split starts after the last
            // ")". The first piece is then field 3, which puts field 14 at index 11 and field 15
            // at index 12.
            var fields = stat[(stat.LastIndexOf(')') + 2)..].Split(' ');
            double cpu = (long.Parse(fields[11], CultureInfo.InvariantCulture) + long.Parse(fields[12], CultureInfo.InvariantCulture)) / TicksPerSecond;
            return new ProcessSample(at, rss, threads, fds, cpu);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException or IndexOutOfRangeException)
        {
            return null;
        }
    }

    /// <summary>
    /// The first run of digits in the line, so "VmRSS:    2048 kB" gives 2048; 0 if there is no
    /// digit.
    /// </summary>
    private static long FirstNumber(string line)
    {
        long value = 0;
        bool seen = false;
        foreach (var c in line)
        {
            if (c >= '0' && c <= '9')
            {
                value = value * 10 + (c - '0');
                seen = true;
            }
            else if (seen) break;
        }
        return value;
    }
}
