using System.Buffers.Binary;
using System.Diagnostics;
using System.Net;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Device.Tests;

/// <summary>
/// The built device application started with --site-key, streaming its view, its sound, its point cloud and a file,
/// to a stream server in this process holding the same key: every stream's chunks arrive as made, the file byte for
/// byte, and none is refused. (A device with another key is refused chunk by chunk in the game-view and transport
/// tests, where it can be made to join a console whose hail it would not take.)
/// </summary>
public class KeyedDeviceStreamsTests
{
    private const int ServerPort = 47351;
    private const int ClientPort = 47352;
    private const int ViewLabel = 1234;

    private static readonly int[] StreamLabels =
        [ViewLabel, MediaLabels.Audio(ViewLabel), MediaLabels.PointCloud(ViewLabel), MediaLabels.File(ViewLabel)];

    [Fact]
    public void Every_stream_of_a_keyed_device_passes_a_console_holding_its_key()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-keyed-streams-").FullName;
        var previousBroadcast = NetworkSettings.BroadcastAddress;
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        var output = new List<string>();
        Process? device = null;
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, SceneName = "Console" });
        try
        {
            Assert.True(SiteKeyFile.TryCreate(Path.Combine(folder, "device.key"), out var deviceKey, out var reason), reason);
            var content = new byte[2 * LargeFileChunk.DefaultChunkSize + 77];
            new Random(15).NextBytes(content);
            var file = Path.Combine(folder, "manual.bin");
            File.WriteAllBytes(file, content);

            var console = new SceneObject("Console");
            console.SetActive(false);
            var manager = console.AddComponent<QvNetworkManager>();
            manager.NetworkType = QvNetworkType.Server;
            manager.SiteKey = deviceKey;
            manager.ServerSettings.ServerListenPort = ServerPort;
            manager.ClientSettings.ClientListenPort = ClientPort;
            var files = console.AddComponent<LargeFileDecoder>();
            files.label = MediaLabels.File(ViewLabel);
            var received = new List<byte[]>();
            files.OnReceivedByteArray.AddListener(a => received.Add(a.ToArray()));
            var byLabel = new Dictionary<int, int>();
            manager.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                if (chunk.Length >= 4)
                {
                    int label = BinaryPrimitives.ReadInt32LittleEndian(chunk);
                    byLabel[label] = byLabel.GetValueOrDefault(label) + 1;
                }
                files.Action_ProcessData(chunk);
            });
            console.SetActive(true);

            device = DeviceProcess.Start(output, ServerPort, ClientPort, 0, "--label", ViewLabel.ToString(), "--site-key",
                Path.Combine(folder, "device.key"), "--send-file", file, "--stream-pointcloud", "--stream-audio");

            Assert.True(DeviceProcess.PumpUntil(host, device, () => received.Count > 0 && StreamLabels.All(byLabel.ContainsKey)),
                $"chunks by label: {string.Join(", ", byLabel.Select(p => $"{p.Key}: {p.Value}"))}\n" + DeviceProcess.Lines(output));
            Assert.Equal(content, received[0]);
            Assert.Equal(0, manager.Server!.RefusedChunks);
        }
        finally
        {
            if (device is { HasExited: false })
                device.Kill(entireProcessTree: true);
            device?.Dispose();
            NetworkSettings.BroadcastAddress = previousBroadcast;
            Directory.Delete(folder, recursive: true);
        }
    }
}
