using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Tests;

/// <summary>
/// A real encoder's frames cross a real UDP socket on loopback to a console's network manager, through a fixture that
/// doubles, reorders and drops chosen chunks the way Wi-Fi does. Every byte of a frame arriving, however often, makes
/// the frame; a frame with a part never received is never shown.
/// </summary>
public class DuplicatedChunkTests
{
    private const int Label = 40031;
    private const int FrameCount = 6;

    // The frame that loses a chunk in the DuplicatePlusLoss case.
    private const int HoledFrame = 2;

    public enum Fault
    {
        EveryChunkTwice,
        TwiceAndReordered,
        DuplicatePlusLoss,
    }

    /// <summary>
    /// What the network delivers of each frame. Reordered: each frame's chunks twice in a shuffled order, and a copy
    /// of the previous frame's first chunk late among them.
    /// </summary>
    private static List<byte[]> OnTheWire(Fault fault, List<List<byte[]>> frames, int index, Random random)
    {
        var chunks = frames[index];
        switch (fault)
        {
            case Fault.EveryChunkTwice:
                return chunks.SelectMany(c => new[] { c, c }).ToList();
            case Fault.TwiceAndReordered:
                var wire = chunks.Concat(chunks).ToList();
                random.Shuffle(System.Runtime.InteropServices.CollectionsMarshal.AsSpan(wire));
                if (index > 0)
                    wire.Insert(wire.Count / 2, frames[index - 1][0]);
                return wire;
            default:
                if (index != HoledFrame)
                    return chunks;
                // Chunk 1 lost, chunk 0 of the same size twice: as many bytes as the frame's length, with a hole.
                Assert.Equal(chunks[0].Length, chunks[1].Length);
                return [chunks[0], chunks[0], .. chunks.Skip(2)];
        }
    }

    [Theory]
    [InlineData(Fault.EveryChunkTwice)]
    [InlineData(Fault.TwiceAndReordered)]
    [InlineData(Fault.DuplicatePlusLoss)]
    public void Frames_decode_as_sent_whatever_duplicates_come_and_a_frame_with_a_hole_never_does(Fault fault)
    {
        using var rig = new StreamRig();
        var frames = EncodedFrames(rig);
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        try
        {
            int port = Ports.FreeUdp();
            var console = new SceneObject("Console").AddComponent<QvNetworkManager>();
            console.NetworkType = QvNetworkType.Server;
            console.ServerSettings.ServerListenPort = port;
            console.ClientSettings.ClientListenPort = Ports.FreeUdp();
            console.ShowLog = false;
            var probe = rig.AddDecoder(Label, d => d.FastMode = true);
            var taken = new List<(int Id, ulong Digest)>();
            probe.Decoder.OnFrameTaken += (id, payload) => taken.Add((id, FrameDigest.Of(payload)));
            int arrived = 0, listening = 0;
            console.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                if (Wire.Header(chunk).Label == Label) arrived++;
                else listening++;
                probe.Decoder.Action_ProcessImageData(chunk);
            });

            using var device = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var to = new IPEndPoint(IPAddress.Loopback, port);
            LoopbackPump.WaitForTheListener(rig, device, to, Label + 1, () => listening > 0);

            var random = new Random(11);
            int sent = 0;
            for (int i = 0; i < frames.Count; i++)
            {
                foreach (var chunk in OnTheWire(fault, frames, i, random))
                {
                    device.SendTo([0, (byte)QvSendType.Server, .. chunk], to);
                    sent++;
                }
                Assert.True(LoopbackPump.Pump(rig, () => arrived == sent && probe.Decoder.ReadyToGetFrame), $"{arrived} of {sent} datagrams arrived");
            }
            Assert.True(LoopbackPump.Pump(rig, () => probe.Received.Count == taken.Count && probe.Decoder.ReadyToGetFrame));

            var expected = frames.Select((chunks, i) => (Id: Wire.Header(chunks[0]).FrameId, Digest: FrameDigest.Of(Payload(chunks)), Index: i))
                .Where(f => fault != Fault.DuplicatePlusLoss || f.Index != HoledFrame)
                .Select(f => (f.Id, f.Digest));
            Assert.Equal(expected, taken);
            Assert.Equal(taken.Count, probe.Received.Count);
            Assert.All(probe.Received, p => Assert.Equal((96, 64), (p.Width, p.Height)));
            Assert.Equal(fault == Fault.DuplicatePlusLoss ? 1 : 0, probe.Decoder.FramesWithHoles);
        }
        finally
        {
            NetworkSettings.Reset();
        }
    }

    /// <summary>The chunks of <see cref="FrameCount"/> frames of a real encoder, each frame of its own colour and of several chunks.</summary>
    private static List<List<byte[]>> EncodedFrames(StreamRig rig)
    {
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
        });
        int step = 0;
        Assert.True(rig.StepUntil(() =>
        {
            // A new colour every engine frame, so that no two captures are alike.
            step++;
            camera.BackgroundColor = new Color(step % 10 / 10f, 1f - step % 7 / 7f, 0.5f);
            return rig.FrameIds().Count >= FrameCount + 1;
        }));
        encoder.Enabled = false;

        var frames = rig.Chunks.GroupBy(c => Wire.Header(c).FrameId).Select(g => g.ToList()).Take(FrameCount).ToList();
        Assert.All(frames, f => Assert.True(f.Count >= 3, $"a frame of {f.Count} chunks"));
        Assert.Equal(FrameCount, frames.Select(f => FrameDigest.Of(Payload(f))).Distinct().Count());
        return frames;
    }

    private static byte[] Payload(List<byte[]> chunks) => Wire.Frames(chunks).Single().Payload;
}
