using System.Diagnostics;
using Engine;

namespace Orvane.Device.Tests;

/// <summary>The built device application started as its own process on loopback, its output kept line by line.</summary>
internal static class DeviceProcess
{
    public const string DeviceAddress = "127.0.0.2";
    public static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    /// <summary>A windowless device on <see cref="DeviceAddress"/> broadcasting to 127.0.0.1, with these ports and further options.</summary>
    public static Process Start(List<string> output, int serverPort, int clientPort, int brokerPort, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(Assembly());
        foreach (var arg in new[]
                 {
                     "--windowless", "--broadcast-address", "127.0.0.1", "--local-address", DeviceAddress,
                     "--server-port", serverPort.ToString(), "--client-port", clientPort.ToString(), "--broker-port", brokerPort.ToString(),
                 })
            start.ArgumentList.Add(arg);
        foreach (var arg in extra)
            start.ArgumentList.Add(arg);
        // Nothing from the environment may change what the command line says.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("ORVANE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);

        var process = new Process { StartInfo = start };
        DataReceivedEventHandler keep = (_, e) =>
        {
            if (e.Data == null)
                return;
            lock (output)
                output.Add(e.Data);
        };
        process.OutputDataReceived += keep;
        process.ErrorDataReceived += keep;
        Assert.True(process.Start());
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>The application as built in its own folder, or the copy next to the tests.</summary>
    public static string Assembly()
    {
        var here = new DirectoryInfo(AppContext.BaseDirectory);
        string configuration = here.Parent?.Name ?? "Debug";
        for (var dir = here; dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Orvane.slnx")))
                continue;
            var built = Path.Combine(dir.FullName, "apps", "device", "bin", configuration, "net10.0", "OrvaneDevice.dll");
            if (File.Exists(built))
                return built;
            break;
        }
        return Path.Combine(AppContext.BaseDirectory, "OrvaneDevice.dll");
    }

    /// <summary>Runs console frames until the condition holds, the device ends or the generous deadline passes.</summary>
    public static bool PumpUntil(HeadlessHost host, Process device, Func<bool> condition)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < Deadline)
        {
            host.Step();
            if (condition())
                return true;
            if (device.HasExited)
                return condition();
            Thread.Sleep(5);
        }
        return condition();
    }

    public static string Lines(List<string> output)
    {
        lock (output)
            return string.Join("\n", output.TakeLast(40));
    }
}
