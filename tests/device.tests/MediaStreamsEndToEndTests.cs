/*
 * Starts the built device with a file to send and a point cloud to stream, and checks what the two
 * decoders make of them in the test process. Both decoders take their labels from the view label
 * through MediaLabels, as the device does, and each chunk the server receives is passed to both.
 * The test waits first for the whole file, then for a cloud frame, then for a second one.
 */
using System.Diagnostics;
using System.Net;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// The built device application sending a file and its point cloud beside its view, to a stream server in this
/// process with the two decoders at the labels the device gives those streams.
/// </summary>
public class MediaStreamsEndToEndTests
{
    private const int ServerPort = 47331;
    private const int ClientPort = 47332;
    /// <summary>
    /// No broker runs here and the device is given broker port 0, so it keeps this label and the
    /// labels derived from it stay right.
    /// </summary>
    private const int ViewLabel = 1234;

    [Fact]
    public void A_file_arrives_byte_identical_and_point_cloud_frames_decode()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-media-e2e-").FullName;
        var previousBroadcast = NetworkSettings.BroadcastAddress;
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        var output = new List<string>();
        Process? device = null;
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = false, RenderScreen = false, SceneName = "Console" });
        try
        {
            // Several chunks, the last one short.
            var content = new byte[3 * LargeFileChunk.DefaultChunkSize + 1234];
            // The fixed seed gives the same bytes on each run, and varied content shows up a lost
            // or swapped chunk that a uniform fill would hide.
            new Random(20240611).NextBytes(content);
            var file = Path.Combine(folder, "manual.bin");
            File.WriteAllBytes(file, content);

            var console = new SceneObject("Console");
            console.SetActive(false);
            var manager = console.AddComponent<QvNetworkManager>();
            manager.NetworkType = QvNetworkType.Server;
            manager.ServerSettings.ServerListenPort = ServerPort;
            manager.ClientSettings.ClientListenPort = ClientPort;
            var files = console.AddComponent<LargeFileDecoder>();
            files.label = MediaLabels.File(ViewLabel);
            var received = new List<byte[]>();
            // A copy is stored, so the later comparison does not depend on a buffer the decoder
            // may use again.
            files.OnReceivedByteArray.AddListener(a => received.Add(a.ToArray()));
            var cloud = new SceneObject("Cloud");
            // Parented before the decoder is added, so that this decoder too stays inactive until
            // the console is activated.
            cloud.SetParent(console, worldPositionStays: false);
            var points = cloud.AddComponent<QvPCStreamDecoder>();
            points.label = MediaLabels.PointCloud(ViewLabel);
            // There is no routing by label here: both decoders see each chunk and pick out their
            // own.
            manager.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                files.Action_ProcessData(chunk);
                points.Action_ProcessPointCloudData(chunk);
            });
            console.SetActive(true);

            device = DeviceProcess.Start(output, ServerPort, ClientPort, 0,
                "--label", ViewLabel.ToString(), "--send-file", file, "--stream-pointcloud");

            Assert.True(DeviceProcess.PumpUntil(host, device, () => received.Count > 0), "no file arrived\n" + DeviceProcess.Lines(output));
            Assert.Equal(content, received[0]);

            // The picture is the camera's colour and depth side by side, so the cloud is half its width across.
            Assert.True(DeviceProcess.PumpUntil(host, device, () => points.PCCount > 0 && points.ReadyToGetFrame),
                "no point cloud frame decoded\n" + DeviceProcess.Lines(output));
            // Kept so that a different value later proves that a new frame came in.
            int first = points.dataID;
            Assert.Equal((DeviceMedia.PointCloudWidth, DeviceMedia.PointCloudHeight), (points.ReceivedTexture!.Width, points.ReceivedTexture.Height));
            Assert.Equal((DeviceMedia.PointCloudWidth / 2, DeviceMedia.PointCloudHeight), (points.PCWidth, points.PCHeight));
            Assert.Equal((60f, 60f), (points.camFOV, points.camFarClipPlane));
            // The aspect is that of the whole side-by-side picture, not of the half-width cloud,
            // compared to three decimals.
            Assert.Equal((float)DeviceMedia.PointCloudWidth / DeviceMedia.PointCloudHeight, points.camAspect, 3);
            // Frames keep coming.
            Assert.True(DeviceProcess.PumpUntil(host, device, () => points.dataID != first), "only one point cloud frame\n" + DeviceProcess.Lines(output));

            // Both fragments must stand in the same line, which ties the file and its size to the
            // label.
            lock (output)
                Assert.Contains(output, l => l.Contains($"OrvaneDevice: sending {file} ({content.Length} bytes)", StringComparison.Ordinal)
                    && l.Contains($"under label {MediaLabels.File(ViewLabel)}", StringComparison.Ordinal));
        }
        finally
        {
            // No kill text is sent in this test, so the device is normally still running here. It
            // is ended before the folder holding its file is deleted.
            if (device is { HasExited: false })
                device.Kill(entireProcessTree: true);
            device?.Dispose();
            NetworkSettings.BroadcastAddress = previousBroadcast;
            Directory.Delete(folder, recursive: true);
        }
    }
}
