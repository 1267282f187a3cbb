/*
 * Runs the built device as a child process and drives it through label, quality and kill with a
 * real server, decoder and broker hosted in the test process. The console object is set up while
 * inactive, activated, and only then is the device started. PumpUntil keeps the console side
 * stepping until a condition holds, and the device's output lines serve both as evidence and as
 * failure text.
 */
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
    /// <summary>
    /// The address is the registry key, the target of the console's texts and the device's own
    /// address, so the three must agree.
    /// </summary>
    private const string DeviceAddress = DeviceProcess.DeviceAddress;
    private const int ServerPort = 47321;
    private const int ClientPort = 47322;
    private const int BrokerPort = 47323;
    /// <summary>
    /// No line here hands this number out: the test relies on the broker giving it to the one
    /// registered client.
    /// </summary>
    private const int BrokerLabel = 40002;

    [Fact]
    public void A_device_takes_the_broker_label_streams_obeys_a_quality_change_and_ends_on_kill()
    {
        // The broadcast address is static and shared by the whole test process, so the old value
        // is kept and put back in the finally block.
        var previousBroadcast = NetworkSettings.BroadcastAddress;
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        var output = new List<string>();
        Process? device = null;
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, SceneName = "Console" });
        try
        {
            var console = new SceneObject("Console");
            // Inactive until ports, label and registry are set, so that no component comes alive
            // half configured.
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
                // The labels seen are collected only for the failure message; the decoder gets
                // each chunk whether or not its header can be read.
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

            // The device starts under 1234 while the decoder expects 40002, so a decoded frame
            // shows that the broker's label replaced the one given here.
            device = StartDevice(output, "--quality", "LOW", "--label", "1234");

            // LOW on a 16:9 screen, under the label the broker gave.
            Assert.True(PumpUntil(host, device, () => sizes.Contains((384, 216))),
                $"no LOW frame labelled {BrokerLabel}; labels seen: {string.Join(", ", labels)}\n{Lines(output)}");

            // Skipping the frames counted so far means that only pictures decoded from here on can
            // prove the change.
            int seen = sizes.Count;
            manager.SendToTarget("UPDATE_QUALITY_ULTRA_LOW", DeviceAddress);
            Assert.True(PumpUntil(host, device, () => sizes.Skip(seen).Contains((160, 90))), "no ULTRA_LOW frame\n" + Lines(output));

            manager.SendToTarget("KILL", DeviceAddress);
            Assert.True(PumpUntil(host, device, () => device.HasExited), "the device did not end\n" + Lines(output));
            // HasExited can turn true before the last output is read. The overload without a
            // timeout also waits for asynchronously redirected output to end, so the lines checked
            // below have arrived.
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
            // Reached with a live device when an assertion failed; left running, it would keep its
            // ports.
            if (device is { HasExited: false })
                device.Kill(entireProcessTree: true);
            device?.Dispose();
            NetworkSettings.BroadcastAddress = previousBroadcast;
        }
    }

    private static Process StartDevice(List<string> output, params string[] extra) =>
        DeviceProcess.Start(output, ServerPort, ClientPort, BrokerPort, extra);

    private static bool PumpUntil(HeadlessHost host, Process device, Func<bool> condition) => DeviceProcess.PumpUntil(host, device, condition);

    private static string Lines(List<string> output) => DeviceProcess.Lines(output);
}
