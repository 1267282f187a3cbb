using System.Diagnostics;

namespace Bench;

/// <summary>
/// This benchmark program started again as another process in one of its own modes, so that the two ends of a
/// stream keep their own scene, clock and CPU account. Lines go to it on stdin and come back on stdout.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;
    private Task<string?>? _pendingRead;

    public ChildProcess(params string[] args)
    {
        var info = new ProcessStartInfo
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = false,
            UseShellExecute = false,
        };
        string self = Environment.ProcessPath ?? "dotnet";
        // Under "dotnet Bench.dll" the process is the host; it needs the program's path first.
        if (Path.GetFileNameWithoutExtension(self).Equals("dotnet", StringComparison.OrdinalIgnoreCase))
        {
            info.FileName = self;
            info.ArgumentList.Add(typeof(ChildProcess).Assembly.Location);
        }
        else
        {
            info.FileName = self;
        }
        foreach (var a in args) info.ArgumentList.Add(a);
        _process = Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
    }

    public Process Process => _process;

    public void Send(string line)
    {
        _process.StandardInput.WriteLine(line);
        _process.StandardInput.Flush();
    }

    /// <summary>The next line the child writes, or null when it ended or the time ran out.</summary>
    public string? ReadLine(TimeSpan patience)
    {
        // A read that timed out stays pending; the next call waits on it instead of starting another.
        var read = _pendingRead ??= _process.StandardOutput.ReadLineAsync();
        if (!read.Wait(patience)) return null;
        _pendingRead = null;
        return read.Result;
    }

    /// <summary>Reads lines until one starts with <paramref name="prefix"/>; that line, or null.</summary>
    public string? WaitFor(string prefix, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            var line = ReadLine(deadline - DateTime.UtcNow);
            if (line == null) return null;
            if (line.StartsWith(prefix, StringComparison.Ordinal)) return line;
        }
        return null;
    }

    public TimeSpan ProcessorTime
    {
        get
        {
            _process.Refresh();
            return _process.HasExited ? TimeSpan.Zero : _process.TotalProcessorTime;
        }
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(5000)) _process.Kill(entireProcessTree: true);
        }
        catch (Exception e) when (e is InvalidOperationException or IOException)
        {
        }
        _process.Dispose();
    }
}
