using System.Diagnostics;
using System.Text;
using Qelvo.Security;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The built device supervision service (DeviceService.dll, copied beside the tests) run as a process of its own
/// on one loopback address, supervising "sleep 30". Its output is kept for assertions and failure messages.
/// </summary>
internal sealed class ServiceProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();

    public ServiceProcess(string address, string name, int consolePort, int servicePort, string? keyFile, bool autostart = true,
        string? console = null)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        start.Environment.Remove(SiteKeySettings.Variable);
        var args = new List<string>
        {
            Path.Combine(AppContext.BaseDirectory, "DeviceService.dll"), "--name", name, "--product", "Orvane",
            "--broadcast-address", "127.0.0.1", "--local-address", address,
            "--console-port", consolePort.ToString(), "--service-port", servicePort.ToString(),
            "--announce-interval", "0.1", "--watch-stdin", "on", "--autostart", autostart ? "on" : "off",
        };
        if (keyFile != null) args.AddRange(["--site-key", keyFile]);
        if (console != null) args.AddRange(["--console", console]);
        args.AddRange(["--", "sleep", "30"]);
        foreach (var a in args) start.ArgumentList.Add(a);
        _process = Process.Start(start)!;
        _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
        _process.BeginOutputReadLine();
        _process.BeginErrorReadLine();
    }

    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    public bool HasExited => _process.HasExited;

    public int Count(string fragment)
    {
        var text = Output;
        int count = 0;
        for (int i = text.IndexOf(fragment, StringComparison.Ordinal); i >= 0; i = text.IndexOf(fragment, i + fragment.Length, StringComparison.Ordinal)) count++;
        return count;
    }

    /// <summary>Waits for the output to hold <paramref name="fragment"/>; false (with the output in the message of the caller) when it never does.</summary>
    public bool WaitFor(string fragment, int times = 1) => SceneRig.Settle(() => Count(fragment) >= times);

    /// <summary>The pid of the program it started last ("started sleep (pid N)").</summary>
    public int? ProgramId
    {
        get
        {
            var text = Output;
            int i = text.LastIndexOf("started sleep (pid ", StringComparison.Ordinal);
            if (i < 0) return null;
            i += "started sleep (pid ".Length;
            int end = text.IndexOf(')', i);
            return end > i && int.TryParse(text.AsSpan(i, end - i), out var pid) ? pid : null;
        }
    }

    public static bool IsRunning(int pid)
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return !p.HasExited;
        }
        catch (ArgumentException)
        {
            return false;
        }
    }

    public void Dispose()
    {
        // Closing its standard input stops the service, which stops its program; a kill makes sure.
        try { _process.StandardInput.Close(); }
        catch (Exception) { }
        if (!_process.WaitForExit(5000))
        {
            try { _process.Kill(entireProcessTree: true); }
            catch (Exception) { }
            _process.WaitForExit(5000);
        }
        _process.Dispose();
    }
}

/// <summary>Site key files in a folder of their own, removed with it.</summary>
internal sealed class KeyFiles : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-site-keys-").FullName;
    private int _made;

    /// <summary>A new key, in a file that the applications' --site-key accepts.</summary>
    public (string Path, SiteKey Key) Make()
    {
        var path = System.IO.Path.Combine(_folder, $"site-{++_made}.key");
        Assert.True(SiteKeyFile.TryCreate(path, out var key, out var reason), reason);
        return (path, key!);
    }

    public void Dispose() => Directory.Delete(_folder, recursive: true);
}
