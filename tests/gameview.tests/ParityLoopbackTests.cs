/*
 * Checks over a real socket that parity chunks make up for lost ones, up to their number and no
 * further. Frames are first encoded and recorded with their parity, and the encoder is stopped. A
 * console's network manager is then started, and a plain socket sends it each frame without a
 * random set of chunks, waiting for one frame's survivors before the next. What the decoder takes
 * is compared with the recorded payloads, or must be nothing when one chunk too many is lost.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Tests;

/// <summary>
/// A real encoder sending parity crosses a real UDP socket on loopback to a console's network manager, through a
/// fixture that loses chosen chunks of every frame. A frame of k chunks and m parity chunks that loses any m of them
/// is decoded exactly as it was sent; one that loses m + 1 is not decoded at all.
/// </summary>
public class ParityLoopbackTests
{
    /// <summary>
    /// Parity chunks travel under the bitwise complement of this label, which is how the tests tell
    /// them from the frame's own chunks.
    /// </summary>
    private const int Label = 40033;
    private const int FrameCount = 5;

    private static int LabelOf(byte[] chunk) => BinaryPrimitives.ReadInt32LittleEndian(chunk);

    /// <summary>
    /// The frame id is the second little-endian integer of a chunk, after the label, in frame and
    /// parity chunks alike.
    /// </summary>
    private static int FrameIdOf(byte[] chunk) => BinaryPrimitives.ReadInt32LittleEndian(chunk.AsSpan(4));

    [Theory]
    [InlineData(10, 0)]
    [InlineData(10, 1)]
    [InlineData(50, 0)]
    [InlineData(50, 1)]
    public void A_frame_that_loses_no_more_chunks_than_it_has_parity_arrives_whole_and_as_sent(int percent, int beyondParity)
    {
        using var rig = new StreamRig();
        var frames = EncodedFrames(rig, percent);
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
            var taken = new List<(int Id, byte[] Payload)>();
            probe.Decoder.OnFrameTaken += (id, payload) => taken.Add((id, payload.ToArray()));
            int arrived = 0, listening = 0;
            console.OnReceivedByteDataEvent.AddListener(chunk =>
            {
                // Chunks of the label used to find out whether the console listens are counted
                // apart. One that comes in late would otherwise make the arrivals differ from the
                // number sent.
                if (LabelOf(chunk) is Label or ~Label) arrived++;
                else listening++;
                probe.Decoder.Action_ProcessImageData(chunk);
            });

            using var device = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var to = new IPEndPoint(IPAddress.Loopback, port);
            // A datagram sent before the listener is open is gone, and the wait for all that were
            // sent would then run out.
            LoopbackPump.WaitForTheListener(rig, device, to, Label + 1, () => listening > 0);

            // The seed comes from the case, 101 for 10 percent and one beyond parity, so each case
            // loses the same chunks on every run.
            var random = new Random(percent * 10 + beyondParity);
            int sent = 0;
            foreach (var frame in frames)
            {
                int m = frame.Parity.Count;
                Assert.Equal(ParityChunkWriter.ParityCountFor(frame.Chunks.Count, percent), m);
                var all = frame.Chunks.Concat(frame.Parity).ToList();
                // Always a frame chunk lost, so that the frame needs its parity; the rest anywhere among the k + m.
                var lost = new HashSet<int> { random.Next(frame.Chunks.Count) };
                // The set ignores an index drawn twice, so the loop runs until enough different
                // chunks are lost. With one parity chunk and nothing beyond it, the frame chunk
                // chosen above is already enough.
                while (lost.Count < m + beyondParity)
                    lost.Add(random.Next(all.Count));
                foreach (var chunk in all.Where((_, i) => !lost.Contains(i)))
                {
                    device.SendTo([0, (byte)QvSendType.Server, .. chunk], to);
                    sent++;
                }
                // The next frame waits until this one's survivors are in and the decoder is idle.
                // Frames completed within one step would be reduced to the newest, and the counts
                // below would fail.
                Assert.True(LoopbackPump.Pump(rig, () => arrived == sent && probe.Decoder.ReadyToGetFrame), $"{arrived} of {sent} datagrams arrived");
            }
            Assert.True(LoopbackPump.Pump(rig, () => probe.Received.Count == taken.Count && probe.Decoder.ReadyToGetFrame));

            if (beyondParity == 0)
            {
                // Payloads are compared as hex text because arrays inside tuples would be compared
                // by reference.
                Assert.Equal(frames.Select(f => (f.Id, Convert.ToHexString(f.Payload))), taken.Select(t => (t.Id, Convert.ToHexString(t.Payload))));
                Assert.Equal(FrameCount, probe.Received.Count);
                Assert.All(probe.Received, p => Assert.Equal((96, 64), (p.Width, p.Height)));
                // Each frame lost at least one chunk of its own, so each had to be rebuilt from
                // parity.
                Assert.Equal(FrameCount, probe.Decoder.FramesRebuilt);
            }
            else
            {
                Assert.Empty(taken);
                Assert.Empty(probe.Received);
                Assert.Equal(0, probe.Decoder.FramesRebuilt);
            }
        }
        finally
        {
            NetworkSettings.Reset();
        }
    }

    private sealed record SentFrame(int Id, byte[] Payload, List<byte[]> Chunks, List<byte[]> Parity);

    /// <summary>The chunks and parity chunks of <see cref="FrameCount"/> frames of a real encoder, each of its own colour.</summary>
    private static List<SentFrame> EncodedFrames(StreamRig rig, int percent)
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
            e.ParityPercent = percent;
        });
        int step = 0;
        Assert.True(rig.StepUntil(() =>
        {
            step++;
            // The background changes with each step, so the frames differ and one shown in place
            // of another would be noticed.
            camera.BackgroundColor = new Color(step % 10 / 10f, 1f - step % 7 / 7f, 0.5f);
            // Waits for a sixth frame to begin, which shows that the five kept ones have been sent
            // to their end, parity included.
            return rig.Chunks.Where(c => LabelOf(c) == Label).Select(FrameIdOf).Distinct().Count() >= FrameCount + 1;
        }));
        // The same rig is stepped again during the loopback part, and a running encoder would go
        // on producing frames there.
        encoder.Enabled = false;

        var frames = new List<SentFrame>();
        foreach (var id in rig.Chunks.Select(FrameIdOf).Distinct().Take(FrameCount))
        {
            var chunks = rig.Chunks.Where(c => LabelOf(c) == Label && FrameIdOf(c) == id).ToList();
            var parity = rig.Chunks.Where(c => LabelOf(c) == ~Label && FrameIdOf(c) == id).ToList();
            Assert.True(chunks.Count >= 3, $"a frame of {chunks.Count} chunks");
            frames.Add(new SentFrame(id, Wire.Frames(chunks).Single().Payload, chunks, parity));
        }
        // Each frame's parity follows its chunks.
        var order = rig.Chunks.Take(frames.Sum(f => f.Chunks.Count + f.Parity.Count)).ToList();
        // Only as many chunks are taken as the kept frames own, so a chunk of another frame among
        // them fails this as well as parity out of its place.
        Assert.Equal(frames.SelectMany(f => f.Chunks.Concat(f.Parity)), order);
        return frames;
    }
}
