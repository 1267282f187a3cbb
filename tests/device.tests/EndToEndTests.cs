using System.Diagnostics;
using System.Net;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// The built device application as its own process on loopback, against a console side made of real parts in
/// this process: a stream server, a decoder and the label broker.
/// </summary>
public class EndToEndTests
{
    private const string DeviceAddress = "127.0.0.2";
    private const int ServerPort = 47321;
    private const int ClientPort = 47322;
    private const int BrokerPort = 47323;
    private const int BrokerLabel = 40002;
    private static readonly TimeSpan Deadline = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_device_takes_the_broker_label_streams_obeys_a_quality_change_and_ends_on_kill()
    {
        var previousBroadcast = NetworkSettings.BroadcastAddress;
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        var output = new List<string>();
        Process? device = null;
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, SceneName = "Console" });
        try
        {
            var console = new SceneObject("Console");
            console.SetActive(false);
            var manager = console.AddComponent<QvNetworkManager>();
            manager.NetworkType = QvNetworkType.Server;
            manager.ServerSettings.ServerListenPort = ServerPort;
            manager.ClientSettings.ClientListenPort = ClientPort;
            var decoder = console.AddComponent<GameViewDecoder>();
            decoder.label = BrokerLabel;
            var sizes = new List<(int Width, int Height)>();
            decoder.OnReceivedTexture.AddListener(t => sizes.Add((t.Width, t.Height)));
            var labels = new HashSet<int>();
            manager.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                if (FrameChunkHeader.TryRead(chunk, out var h))
                    labels.Add(h.Label);
                decoder.Action_ProcessImageData(chunk);
            });
            var registry = SharedAssets.Create<SO_SupervisorClients>("End-to-end clients");
            registry.m_Clients[DeviceAddress] = new SupervisionClient(DeviceAddress, "device", null);
            var broker = console.AddComponent<StreamConnectionBroker>();
            broker.NT = StreamConnectionBroker.NetworkType.Server;
            broker.port = BrokerPort;
            broker.m_Clients = registry;
            console.SetActive(true);

            device = StartDevice(output, "--quality", "LOW", "--label", "1234");

            // LOW on a 16:9 screen, under the label the broker gave.
            Assert.True(PumpUntil(host, device, () => sizes.Contains((384, 216))),
                $"no LOW frame labelled {BrokerLabel}; labels seen: {string.Join(", ", labels)}\n{Lines(output)}");

            int seen = sizes.Count;
            manager.SendToTarget("UPDATE_QUALITY_ULTRA_LOW", DeviceAddress);
            Assert.True(PumpUntil(host, device, () => sizes.Skip(seen).Contains((160, 90))), "no ULTRA_LOW frame\n" + Lines(output));

            manager.SendToTarget("KILL", DeviceAddress);
            Assert.True(PumpUntil(host, device, () => device.HasExited), "the device did not end\n" + Lines(output));
            device.WaitForExit();
            Assert.Equal(0, device.ExitCode);
            lock (output)
            {
                Assert.Contains(output, l => l.Contains("Change streaming quality to : ULTRA_LOW", StringComparison.Ordinal));
                Assert.Contains(output, l => l.Contains("Kill command received", StringComparison.Ordinal));
            }
        }
        finally
        {
            if (device is { HasExited: false })
                device.Kill(entireProcessTree: true);
            device?.Dispose();
            NetworkSettings.BroadcastAddress = previousBroadcast;
        }
    }

    private static Process StartDevice(List<string> output, params string[] extra)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add(DeviceAssembly());
        foreach (var arg in new[]
                 {
                     "--windowless", "--broadcast-address", "127.0.0.1", "--local-address", DeviceAddress,
                     "--server-port", ServerPort.ToString(), "--client-port", ClientPort.ToString(), "--broker-port", BrokerPort.ToString(),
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
    private static string DeviceAssembly()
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
    private static bool PumpUntil(HeadlessHost host, Process device, Func<bool> condition)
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

    private static string Lines(List<string> output)
    {
        lock (output)
            return string.Join("\n", output.TakeLast(40));
    }
}
