using System.Collections.Concurrent;
using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Orvane.Soak;

/// <summary>
/// A child process whose output lines are written to a log file and offered to watchers as they
/// arrive, each with the moment it came. Stopped with SIGTERM, so it can end in order.
/// </summary>
internal sealed partial class WatchedProcess : IDisposable
{
    private const int SIGTERM = 15;

    private readonly Process _process;
    private readonly StreamWriter _log;
    private readonly Stopwatch _clock;
    private readonly ConcurrentQueue<(double At, string Line)> _fresh = new();
    private long _lines;
    private bool _closed;

    public WatchedProcess(string name, IEnumerable<string> arguments, string logPath, Stopwatch clock)
    {
        Name = name;
        _clock = clock;
        _log = new StreamWriter(logPath, append: false) { AutoFlush = true };
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("ORVANE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        // Under a virtual display the window is drawn by Mesa's software rasteriser, which would
        // otherwise take a thread on every core; a soak should leave the machine some room.
        if (Environment.GetEnvironmentVariable("LP_NUM_THREADS") == null) start.Environment["LP_NUM_THREADS"] = "4";
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => Take(e.Data);
        _process.ErrorDataReceived += (_, e) => Take(e.Data);
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Name { get; }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public int? ExitCode => _process.HasExited ? _process.ExitCode : null;

    public long Lines => Interlocked.Read(ref _lines);

    /// <summary>Every line that arrived since the last call, in order.</summary>
    public List<(double At, string Line)> TakeFresh()
    {
        var list = new List<(double, string)>();
        while (_fresh.TryDequeue(out var item)) list.Add(item);
        return list;
    }

    private void Take(string? line)
    {
        if (line == null) return;
        Interlocked.Increment(ref _lines);
        var at = _clock.Elapsed.TotalSeconds;
        lock (_log)
        {
            if (!_closed) _log.WriteLine(at.ToString("0.000", System.Globalization.CultureInfo.InvariantCulture) + " " + line);
        }
        _fresh.Enqueue((at, line));
    }

    /// <summary>SIGTERM, then a kill when it has not ended in time; true when it ended by itself.</summary>
    public bool Stop(int patienceMs = 15000)
    {
        if (_process.HasExited) return true;
        _ = kill(_process.Id, SIGTERM);
        if (_process.WaitForExit(patienceMs))
        {
            _process.WaitForExit();
            return true;
        }
        try { _process.Kill(entireProcessTree: true); }
        catch (Exception) { }
        _process.WaitForExit(5000);
        return false;
    }

    public void Dispose()
    {
        Stop();
        _process.Dispose();
        lock (_log)
        {
            _closed = true;
            _log.Dispose();
        }
    }

    [LibraryImport("libc", SetLastError = true)]
    private static partial int kill(int pid, int signal);
}
