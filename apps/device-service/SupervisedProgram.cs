using System.Diagnostics;

namespace Orvane.DeviceService;

/// <summary>
/// The one program the service starts, kills and restarts. It is started directly from its path
/// and argument words, never through a shell, so nothing in them is interpreted. Thread-safe:
/// orders come from any connection reader.
/// </summary>
internal sealed class SupervisedProgram : IDisposable
{
    /// <summary>How long a kill waits for the killed processes to be gone.</summary>
    public const int KillWaitMilliseconds = 5000;

    private readonly object _gate = new();
    private readonly string _path;
    private readonly string[] _arguments;
    private Process? _process;
    private int _starts;
    private readonly HashSet<int> _startedIds = new();

    public SupervisedProgram(IReadOnlyList<string> command)
    {
        _path = command.Count > 0 ? command[0] : string.Empty;
        _arguments = command.Skip(1).ToArray();
    }

    public bool HasProgram => _path.Length > 0;

    public string Path => _path;

    /// <summary>The device name the program is started with, in its environment as "ORVANE_DEVICE_NAME" (the device names its window after it); none: the service's own environment decides.</summary>
    public string? DeviceName { get; init; }

    /// <summary>Kills the processes the program left behind when they were handed to the service (see <see cref="ProcessTree"/>).</summary>
    public bool KillAdoptedOrphans { get; init; }

    /// <summary>Raised on a runtime thread when the program ends by itself, with its exit code.</summary>
    public event Action<int>? ExitedByItself;

    /// <summary>The process id while the program runs, otherwise null.</summary>
    public int? RunningId
    {
        get
        {
            lock (_gate) return IsRunning(_process) ? _process!.Id : null;
        }
    }

    /// <summary>Every process id this object started: the runtime reaps those itself.</summary>
    public IReadOnlySet<int> StartedIds
    {
        get
        {
            lock (_gate) return new HashSet<int>(_startedIds);
        }
    }

    /// <summary>Starts the program unless it runs already; the text tells what happened.</summary>
    public string Start()
    {
        lock (_gate) return StartLocked();
    }

    public string Kill()
    {
        lock (_gate) return KillLocked();
    }

    public string Restart()
    {
        lock (_gate)
        {
            var killed = KillLocked();
            return killed + "; " + StartLocked();
        }
    }

    public void Dispose()
    {
        lock (_gate) KillLocked();
    }

    private string StartLocked()
    {
        if (!HasProgram) return "no program to start";
        if (IsRunning(_process)) return $"{_path} runs already (pid {_process!.Id})";
        _process?.Dispose();
        _process = null;

        var info = new ProcessStartInfo
        {
            FileName = _path,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in _arguments) info.ArgumentList.Add(a);
        if (DeviceName != null) info.Environment["ORVANE_DEVICE_NAME"] = DeviceName;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        int start = ++_starts;
        // The runtime raises Exited under the process object's own lock, and a kill waiting for the
        // exit under our lock takes that lock too: the handler must not wait for ours.
        process.Exited += (_, _) => ThreadPool.QueueUserWorkItem(_ => OnExited(process, start));
        try
        {
            if (!process.Start())
            {
                process.Dispose();
                return $"{_path} did not start";
            }
        }
        catch (Exception e)
        {
            process.Dispose();
            return $"{_path} cannot start: {e.Message}";
        }
        _process = process;
        _startedIds.Add(process.Id);
        return $"started {_path} (pid {process.Id})";
    }

    private string KillLocked()
    {
        var process = _process;
        _process = null;
        int orphans = KillAdoptedOrphans ? ProcessTree.KillAdopted(_startedIds) : 0;
        if (process == null) return orphans > 0 ? $"killed {orphans} left-over processes" : "not running";
        try
        {
            if (process.HasExited)
            {
                var code = process.ExitCode;
                process.Dispose();
                return $"not running (it ended with code {code})";
            }
            var pid = process.Id;
            // Descendants first, so none is re-parented to the service while its parent dies.
            ProcessTree.KillDescendants(pid);
            process.Kill(entireProcessTree: true);
            bool gone = process.WaitForExit(KillWaitMilliseconds);
            if (KillAdoptedOrphans) ProcessTree.KillAdopted(_startedIds);
            process.Dispose();
            return gone ? $"killed {_path} (pid {pid})" : $"{_path} (pid {pid}) did not end within {KillWaitMilliseconds} ms";
        }
        catch (Exception e)
        {
            process.Dispose();
            return $"cannot kill {_path}: {e.Message}";
        }
    }

    private void OnExited(Process process, int start)
    {
        int code;
        lock (_gate)
        {
            // A kill or a newer start already took this process over.
            if (_process != process || _starts != start) return;
            try { code = process.ExitCode; }
            catch (InvalidOperationException) { return; }
            _process = null;
        }
        process.Dispose();
        ExitedByItself?.Invoke(code);
    }

    private static bool IsRunning(Process? process)
    {
        if (process == null) return false;
        try { return !process.HasExited; }
        catch (InvalidOperationException) { return false; }
    }
}
