/*
 * Sends a keyed device both genuine and forged texts and checks which ones it obeys, by its log
 * lines and by the size of the frames it streams. The console's server and broker hold the same
 * key that the device reads from a file. Once the device streams under the broker's label, a
 * separate socket sends a plain text, one sealed with another key, and one genuine datagram twice.
 * A last genuine kill through the manager shows that the device still listens to its console.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using Engine;
using Orvane.Supervisor;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Device.Tests;

/// <summary>
/// The built device application with --site-key, against keyed console parts in this process: it finds the console,
/// takes its label and obeys the console's sealed texts once each, while texts forged from the console's own address
/// (plain, with another key, or played back) change nothing and the device goes on running.
/// </summary>
public class KeyedCommandsTests : IDisposable
{
    private const string DeviceAddress = DeviceProcess.DeviceAddress;
    private const int ServerPort = 47331;
    private const int ClientPort = 47332;
    private const int BrokerPort = 47333;
    private const int Label = 40002;

    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each gets its own folder, and
    /// Dispose removes it with the key inside.
    /// </summary>
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-keyed-device-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>A key file as the console's --new-site-key writes one, and the same key for this process's parts.</summary>
    private (string Path, SiteKey Key) NewKeyFile()
    {
        // The same bytes go to the device as Base64 text and to the console as a SiteKey; if the
        // two differed, the device would refuse its own console.
        var bytes = RandomNumberGenerator.GetBytes(SiteKey.Size);
        var path = Path.Combine(_folder, "site.key");
        File.WriteAllText(path, Convert.ToBase64String(bytes) + "\n");
        // A key file others may read is refused at start.
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return (path, SiteKey.FromBytes(bytes)!);
    }

    [Fact]
    public void A_keyed_device_obeys_its_consoles_texts_once_and_nothing_forged_from_the_consoles_address()
    {
        var (keyFile, key) = NewKeyFile();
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
            // The server is started by hand so that it exists, and can be given its key, before
            // the console is activated and the device runs.
            manager.AutoInit = false;
            manager.ServerSettings.ServerListenPort = ServerPort;
            manager.ClientSettings.ClientListenPort = ClientPort;
            manager.Action_InitAsServer();
            manager.Server!.SiteKey = key;
            var decoder = console.AddComponent<GameViewDecoder>();
            decoder.label = Label;
            var sizes = new List<(int Width, int Height)>();
            decoder.OnReceivedTexture.AddListener(t => sizes.Add((t.Width, t.Height)));
            manager.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessImageData);
            var registry = SharedAssets.Create<SO_SupervisorClients>("Keyed clients");
            registry.m_Clients[DeviceAddress] = new SupervisionClient(DeviceAddress, "device", null);
            var broker = console.AddComponent<StreamConnectionBroker>();
            broker.NT = StreamConnectionBroker.NetworkType.Server;
            broker.port = BrokerPort;
            broker.m_Clients = registry;
            // The broker needs the key as well as the server, because the device must accept the
            // label it hands out.
            broker.m_SiteKey = key;
            console.SetActive(true);

            device = DeviceProcess.Start(output, ServerPort, ClientPort, BrokerPort, "--quality", "LOW", "--site-key", keyFile);
            Assert.True(DeviceProcess.PumpUntil(host, device, () => sizes.Contains((384, 216))), "no LOW frame under the broker's label\n" + DeviceProcess.Lines(output));

            // Forged from the console's own address: a plain kill, a kill under another key, and a genuine quality text twice.
            var seals = manager.Server.TextSeals!;
            // Sealed in the right form but with a random key, so the expected refusal is BadTag,
            // where the plain text gives NotKeyed.
            var foreign = new ConsoleTextSeals(SiteKey.CreateRandom(), TimeProvider.System);
            foreign.SetRun(DeviceAddress, DeviceRun.Draw());
            // Sealed once and kept as bytes: sending this very datagram a second time is what
            // makes it a replay. Sealing the text again would make a new genuine one.
            var genuine = seals.SealDatagram(DeviceAddress, 3, "UPDATE_QUALITY_ULTRA_LOW")!;
            using (var forger = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                forger.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                var to = new IPEndPoint(IPAddress.Parse(DeviceAddress), ClientPort);
                // Two leading bytes and the text in UTF-8, with no seal around them.
                forger.SendTo([1, 3, .. "KILL"u8], to);
                PumpFor(host, 1100);
                forger.SendTo(foreign.SealDatagram(DeviceAddress, 3, "KILL")!, to);
                // This one needs no pause before it, since it is accepted and uses up no refusal
                // line. The pause after it separates the BadTag line from the Replayed line.
                forger.SendTo(genuine, to);
                PumpFor(host, 1100);
                forger.SendTo(genuine, to);
            }
            // Counted after the replay is sent. The stream stays at the new size, so later frames
            // still show 160x90 even if the change happened during the pause.
            int seen = sizes.Count;
            Assert.True(DeviceProcess.PumpUntil(host, device, () => Has(output, "was refused: Replayed") && sizes.Skip(seen).Contains((160, 90))),
                "the forgeries were not all refused, or the genuine text not obeyed\n" + DeviceProcess.Lines(output));
            Assert.False(device.HasExited);
            Assert.True(Has(output, "QvClient: a text from 127.0.0.1 was refused: NotKeyed"), DeviceProcess.Lines(output));
            Assert.True(Has(output, "QvClient: a text from 127.0.0.1 was refused: BadTag"), DeviceProcess.Lines(output));
            lock (output)
            {
                // Exactly one line shows that the genuine text worked and its replay did not; the
                // missing kill line covers both forged kills.
                Assert.Single(output, l => l.Contains("Change streaming quality to : ULTRA_LOW", StringComparison.Ordinal));
                Assert.DoesNotContain(output, l => l.Contains("Kill command received", StringComparison.Ordinal));
            }

            // The same word as in the forgeries, now sealed by the server, does end the device.
            manager.SendToTarget("KILL", DeviceAddress);
            Assert.True(DeviceProcess.PumpUntil(host, device, () => device.HasExited), "the device did not end on its console's kill\n" + DeviceProcess.Lines(output));
            device.WaitForExit();
            Assert.Equal(0, device.ExitCode);
        }
        finally
        {
            if (device is { HasExited: false })
                device.Kill(entireProcessTree: true);
            device?.Dispose();
            NetworkSettings.BroadcastAddress = previousBroadcast;
        }
    }

    // The device logs one refusal a second per sender: the forgeries are spaced so that each gets its line.
    private static void PumpFor(HeadlessHost host, int ms)
    {
        // Stepping through the wait, not just sleeping, keeps the console receiving frames
        // meanwhile.
        var watch = Stopwatch.StartNew();
        while (watch.ElapsedMilliseconds < ms)
        {
            host.Step();
            Thread.Sleep(5);
        }
    }

    private static bool Has(List<string> output, string fragment)
    {
        // The list is still being filled while the device runs, so it is searched under its lock.
        lock (output)
            return output.Any(l => l.Contains(fragment, StringComparison.Ordinal));
    }
}
