using System.Buffers.Binary;
using System.Net;
using Engine;
using Qelvo.Security;

namespace Qelvo.Tests;

/// <summary>
/// A real encoder streams through a device's network manager to a console's over real sockets on loopback, with a
/// site key at the console. A device holding the key shows its frames exactly as sent, parity included; a device
/// with another key or none has every chunk refused before the decoder, which never sees one.
/// </summary>
public class KeyedStreamTests
{
    private const int Label = 40002;
    private const string DeviceAddress = "127.0.0.2";
    private static readonly SiteKey Key = SiteKey.FromBytes(Enumerable.Range(0, 32).Select(i => (byte)(i * 11 + 5)).ToArray())!;
    private static readonly SiteKey OtherKey = SiteKey.FromBytes(Enumerable.Range(0, 32).Select(i => (byte)(i ^ 0x5A)).ToArray())!;

    private static int LabelOf(byte[] chunk) => BinaryPrimitives.ReadInt32LittleEndian(chunk);

    [Theory]
    [InlineData("the site's key", KeyedRefusal.None)]
    [InlineData("another key", KeyedRefusal.BadTag)]
    [InlineData("no key", KeyedRefusal.NotKeyed)]
    public void Only_a_device_holding_the_console_s_key_gets_its_frames_shown_and_they_are_shown_as_sent(string deviceKey, KeyedRefusal refused)
    {
        using var rig = new StreamRig();
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        try
        {
            int serverPort = Ports.FreeUdp(), clientPort = Ports.FreeUdp();
            var console = new SceneObject("Console").AddComponent<QvNetworkManager>();
            console.NetworkType = QvNetworkType.Server;
            console.SiteKey = Key;
            console.ServerSettings.ServerListenPort = serverPort;
            console.ClientSettings.ClientListenPort = clientPort;
            var probe = rig.AddDecoder(Label, d => d.FastMode = true);
            var taken = new List<(int Id, string Payload)>();
            probe.Decoder.OnFrameTaken += (id, payload) => taken.Add((id, Convert.ToHexString(payload)));
            int delivered = 0;
            console.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                delivered++;
                probe.Decoder.Action_ProcessImageData(chunk);
            });

            var device = new SceneObject("Device").AddComponent<QvNetworkManager>();
            device.NetworkType = QvNetworkType.Client;
            device.SiteKey = deviceKey switch { "the site's key" => Key, "another key" => OtherKey, _ => null };
            device.ServerSettings.ServerListenPort = serverPort;
            device.ClientSettings.ClientListenPort = clientPort;
            device.ClientSettings.LocalAddress = DeviceAddress;
            // Joined at a fixed address, so that a device with another key streams even where it would not take the
            // console's keyed hail for a server's: what the console lets through is the question here.
            device.ClientSettings.AutoNetworkDiscovery = false;
            device.ClientSettings.ServerIP = "127.0.0.1";

            var camera = rig.AddCamera("Cam", new Color(0.9f, 0.1f, 0.1f));
            var encoder = rig.AddEncoder(e =>
            {
                e.RenderCam = camera;
                e.Resolution = new(96, 64);
                e.MatchScreenAspect = false;
                e.FastMode = true;
                e.Quality = 90;
                e.chunkSize = 200;
                e.ignoreSimilarTexture = false;
                e.label = Label;
                e.ParityPercent = 25;
            });
            encoder.SendChunksTo(device);

            int step = 0;
            bool Streaming()
            {
                step++;
                camera.BackgroundColor = new Color(step % 10 / 10f, 1f - step % 7 / 7f, 0.5f);
                return refused == KeyedRefusal.None
                    ? taken.Count >= 4
                    : console.Server?.RefusedChunksFrom(DeviceAddress, refused) >= 40;
            }
            Assert.True(LoopbackPump.Pump(rig, Streaming), $"{taken.Count} frames taken, {console.Server?.RefusedChunks} chunks refused");

            var sent = Wire.Frames(rig.Chunks.Where(c => LabelOf(c) == Label))
                .ToDictionary(f => f.Header.FrameId, f => Convert.ToHexString(f.Payload));
            if (refused == KeyedRefusal.None)
            {
                Assert.All(taken, t => Assert.Equal(sent[t.Id], t.Payload));
                Assert.NotEmpty(probe.Received);
                Assert.Equal(0, console.Server!.RefusedChunks);
                // Parity took the sealed road as well, or its chunks would have been refused.
                Assert.Contains(rig.Chunks, c => LabelOf(c) == ~Label);
            }
            else
            {
                Assert.Equal(0, delivered);
                Assert.Empty(taken);
                Assert.Empty(probe.Received);
                Assert.Equal(console.Server!.RefusedChunks, console.Server.RefusedChunksFrom(DeviceAddress, refused));
                Assert.True(rig.Logged($"from {DeviceAddress} without a valid site key seal ({refused} ", LogLevel.Warning));
            }
        }
        finally
        {
            NetworkSettings.Reset();
        }
    }
}
