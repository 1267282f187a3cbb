/*
 * Runs one device as a child process that can be started and stopped repeatedly under different
 * names. Start builds the command line, launches the service and copies its output to a log; Stop
 * asks it to leave through standard input and kills the process tree if it does not. The process
 * field doubles as the running flag, and the log outlives single runs until Dispose.
 */
using System.Diagnostics;
using System.Globalization;

namespace Orvane.Soak;

/// <summary>
/// A real device on its own loopback address: the device supervision service as its own process,
/// supervising a windowless device application. Stopped by closing its standard input (the
/// service then stops its application), killed when that is not enough.
/// </summary>
internal sealed class RealDevice : IDisposable
{
    private readonly string _serviceDll;
    private readonly string _deviceDll;
    private readonly FleetPorts _ports;
    private readonly string _product;
    private readonly string _logPath;
    private Process? _process;
    private StreamWriter? _log;

    public RealDevice(string address, string serviceDll, string deviceDll, FleetPorts ports, string product, string logFolder)
    {
        Ip = address;
        _serviceDll = serviceDll;
        _deviceDll = deviceDll;
        _ports = ports;
        _product = product;
        _logPath = Path.Combine(logFolder, "device-" + address + ".log");
    }

    public string Ip { get; }

    public string? Name { get; private set; }

    public bool Running => _process != null;

    public int Starts { get; private set; }

    public void Start(string name)
    {
        if (_process != null) return;
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        string P(int port) => port.ToString(CultureInfo.InvariantCulture);
        // Arguments before the lone "--" configure the service; those after it are the command
        // line of the application it supervises. Both get the same loopback address and product.
        foreach (var a in new[]
        {
            _serviceDll, "--name", name, "--product", _product,
            "--broadcast-address", "127.0.0.1", "--local-address", Ip,
            "--console-port", P(_ports.Announce), "--service-port", P(_ports.Service),
            "--announce-interval", "1", "--watch-stdin", "on",
            "--", "dotnet", _deviceDll, "--windowless", "--frame-rate", "20",
            "--broadcast-address", "127.0.0.1", "--local-address", Ip,
            "--server-port", P(_ports.Server), "--client-port", P(_ports.Client),
            "--broker-port", P(_ports.Broker), "--product", _product,
        }) start.ArgumentList.Add(a);
        // The child would otherwise inherit these variables from the soak's own environment.
        foreach (var key in Environment.GetEnvironmentVariables().Keys.Cast<string>().Where(k => k.StartsWith("ORVANE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(key);
        // Opened at the first start and reused, so later runs append to the same log.
        _log ??= new StreamWriter(_logPath, append: true) { AutoFlush = true };
        var log = _log;
        var process = Process.Start(start)!;
        // Output and error lines arrive on separate callbacks, possibly at the same time, so both
        // lock the writer to keep lines whole. Null marks the end of a stream.
        process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (log) log.WriteLine(e.Data); };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        // Set only after the launch succeeded; if it throws, Running stays false and the start is
        // not counted.
        _process = process;
        Name = name;
        Starts++;
    }

    public void Stop()
    {
        var process = _process;
        if (process == null) return;
        // Cleared before the wait, so Running is already false during a shutdown that can take
        // several seconds.
        _process = null;
        Name = null;
        try { process.StandardInput.Close(); }
        catch (Exception) { }
        if (!process.WaitForExit(8000))
        {
            // Takes the whole tree, since killing the service alone would leave its application
            // running.
            try { process.Kill(entireProcessTree: true); }
            catch (Exception) { }
            process.WaitForExit(5000);
        }
        process.Dispose();
    }

    public void Dispose()
    {
        // Comes first because the output callbacks write to the log while the process lives.
        Stop();
        _log?.Dispose();
    }
}
