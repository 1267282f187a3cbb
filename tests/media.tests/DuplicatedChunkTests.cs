using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// Sound, point-cloud and file streams cross a real UDP socket on loopback to a console's network manager, through a
/// fixture that doubles, reorders and drops chosen chunks the way Wi-Fi does: every frame whose bytes all arrived is
/// taken as sent, however often they came; a frame with a part never received is not.
/// </summary>
public class DuplicatedChunkTests : IDisposable
{
    private const int FrameCount = 5;

    // The frame that loses its chunk 1, while its chunk 0 of the same size comes twice.
    private const int HoledFrame = 2;

    private readonly MediaRig _rig = new();

    public void Dispose()
    {
        _rig.Dispose();
        NetworkSettings.Reset();
    }

    public enum Fault
    {
        EveryChunkTwice,
        TwiceAndReordered,
        DuplicatePlusLoss,
    }

    public static TheoryData<Fault> Faults => [Fault.EveryChunkTwice, Fault.TwiceAndReordered, Fault.DuplicatePlusLoss];

    /// <summary>What the network delivers of one frame. Reordered: its chunks twice, shuffled, with a late copy of the previous frame's first chunk among them.</summary>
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
                Assert.True(chunks.Count >= 3 && chunks[0].Length == chunks[1].Length);
                return [chunks[0], chunks[0], .. chunks.Skip(2)];
        }
    }

    private static bool Arrives(Fault fault, int index) => fault != Fault.DuplicatePlusLoss || index != HoledFrame;

    [Theory]
    [MemberData(nameof(Faults))]
    public void Sound_frames_play_as_sent(Fault fault)
    {
        var decoder = _rig.Add<AudioDecoder>("Speaker");
        decoder.Volume = 0f;
        var heard = new List<float[]>();
        decoder.OnPCMFloatReadyEvent.AddListener(s => heard.Add(s.ToArray()));
        var payloads = Enumerable.Range(0, FrameCount)
            .Select(id => AudioSamples.BuildPayload(48000, 1, Enumerable.Range(0, 4200).Select(i => (byte)(i * 7 + id * 31)).ToList()))
            .ToList();
        var frames = payloads.Select((p, id) => Chunks(p, decoder.label, id)).ToList();

        Stream(fault, frames, decoder.label, decoder.Action_ProcessData, _ => { });

        var expected = payloads.Where((_, i) => Arrives(fault, i)).Select(p =>
        {
            Assert.True(AudioSamples.TryReadPayload(p, out _, out _, out var samples));
            return samples;
        });
        Assert.Equal(expected, heard);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Point_cloud_frames_are_shown_as_sent(Fault fault)
    {
        var decoder = _rig.Add<QvPCStreamDecoder>("Cloud");
        // Each frame tells itself by its near clip distance and its picture's width.
        var payloads = Enumerable.Range(0, FrameCount).Select(id =>
        {
            var header = new byte[PointCloudHeader.Size];
            new PointCloudHeader(0.1f * (id + 1), 100f, 60f, 1f, 0f, 5f).Write(header);
            return header.Concat(Jpeg(48 + 16 * id, 32, id)).ToArray();
        }).ToList();
        var frames = payloads.Select((p, id) => Chunks(p, decoder.label, id)).ToList();
        var shown = new List<(float Near, int Width)>();

        Stream(fault, frames, decoder.label, decoder.Action_ProcessPointCloudData,
            _ => shown.Add((decoder.camNearClipPlane, decoder.ReceivedTexture?.Width ?? 0)));

        var expected = new List<(float, int)>();
        for (int i = 0; i < FrameCount; i++)
            expected.Add(Arrives(fault, i) ? (0.1f * (i + 1), 48 + 16 * i) : expected[^1]);
        Assert.Equal(expected, shown);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public void Files_arrive_byte_for_byte(Fault fault)
    {
        var decoder = _rig.Add<LargeFileDecoder>("Files");
        var received = new List<byte[]>();
        decoder.OnReceivedByteArray.AddListener(a => received.Add(a.ToArray()));
        var files = Enumerable.Range(0, FrameCount).Select(id =>
        {
            var data = new byte[4 * LargeFileChunk.DefaultChunkSize + 100 * id];
            new Random(id).NextBytes(data);
            return data;
        }).ToList();
        var frames = new List<List<byte[]>>();
        var encoder = _rig.Add<LargeFileEncoder>("Sender");
        encoder.OnDataByteReadyEvent.AddListener(c => frames[^1].Add(c));
        foreach (var file in files)
        {
            frames.Add([]);
            encoder.Action_SendLargeByte(file);
            _rig.Step(2);
        }
        Assert.All(frames, f => Assert.Equal(5, f.Count));

        Stream(fault, frames, decoder.label, decoder.Action_ProcessData, _ => { });

        Assert.Equal(files.Where((_, i) => Arrives(fault, i)), received);
    }

    private static List<byte[]> Chunks(byte[] payload, int label, int id)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, label, id, false, 0, 1400, chunks);
        return chunks;
    }

    private static byte[] Jpeg(int width, int height, int seed)
    {
        var pixels = new byte[width * height * 3];
        new Random(seed).NextBytes(pixels);
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 90,
            bottomUp: true, out var jpeg));
        return jpeg;
    }

    /// <summary>
    /// Sends every frame through the fault fixture to a console on loopback whose received bytes go to
    /// <paramref name="take"/>, one frame at a time; <paramref name="afterFrame"/> looks at the receiver after each.
    /// </summary>
    private void Stream(Fault fault, List<List<byte[]>> frames, int label, Action<byte[]> take, Action<int> afterFrame)
    {
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        int port = FreeUdpPort();
        var console = _rig.Add<QvNetworkManager>("Console");
        console.NetworkType = QvNetworkType.Server;
        console.ServerSettings.ServerListenPort = port;
        console.ClientSettings.ClientListenPort = FreeUdpPort();
        console.ShowLog = false;
        int arrived = 0, listening = 0;
        console.OnReceivedByteDataEvent.AddListener(chunk =>
        {
            if (BitConverter.ToInt32(chunk, 0) == label) arrived++;
            else listening++;
            take(chunk);
        });

        using var device = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        var to = new IPEndPoint(IPAddress.Loopback, port);
        // The listener starts half a second of game time after the manager: a chunk of no stream's label goes until one comes through.
        var probe = Chunks(new byte[10], label + 1, 0)[0];
        Assert.True(_rig.PumpUntil(() =>
        {
            device.SendTo([0, (byte)QvSendType.Server, .. probe], to);
            return listening > 0;
        }, 0.05f), "the console's listener never took a datagram");

        var random = new Random(11);
        int sent = 0;
        for (int i = 0; i < frames.Count; i++)
        {
            foreach (var chunk in OnTheWire(fault, frames, i, random))
            {
                device.SendTo([0, (byte)QvSendType.Server, .. chunk], to);
                sent++;
            }
            Assert.True(_rig.PumpUntil(() => arrived == sent), $"{arrived} of {sent} datagrams arrived");
            // Whatever the frame starts runs to its end.
            _rig.Step(3);
            afterFrame(i);
        }
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
