using Engine;

namespace Qelvo.Tests;

/// <summary>
/// A duplicated chunk and a lost one of the same size bring as many bytes as L with a part of the frame never
/// written. Such a frame must not become a picture: its hole would decode into a corrupted tile. It is decoded once
/// the lost part turns up after all, and given up for a frame with a hole when the next frame begins.
/// </summary>
public class HoledFrameTests
{
    private const int Label = 40021;
    private const int ChunkSize = 100;

    public enum Route
    {
        PlatformLoader,
        TurboSync,
        TurboAsync,
    }

    private static DecoderProbe Decoder(StreamRig rig, Route route) =>
        rig.AddDecoder(Label, d =>
        {
            d.FastMode = route != Route.PlatformLoader;
            d.AsyncMode = route == Route.TurboAsync;
        });

    private static void Settle(StreamRig rig, DecoderProbe probe)
    {
        rig.Step();
        Assert.True(rig.StepUntilWithWorkers(() => probe.Decoder.ReadyToGetFrame));
        rig.Step(2);
    }

    // A picture with detail all over: a JPEG of many chunks.
    private static byte[] BusyJpeg()
    {
        const int width = 96, height = 64;
        var pixels = new byte[width * height * 3];
        new Random(1).NextBytes(pixels);
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_420,
            40, bottomUp: true, out var jpeg), TurboJpeg.LastError);
        return jpeg;
    }

    private static bool DecodesAnyway(Route route, byte[] jpeg)
    {
        if (route != Route.PlatformLoader)
            return TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, true, out _, out _, out _);
        var texture = new Texture2D(0, 0, TextureFormat.RGB24, mipChain: false);
        bool loaded = texture.LoadImage(jpeg);
        texture.Destroy();
        return loaded;
    }

    /// <summary>
    /// The first full-size chunk whose bytes, left as zeros, still make a JPEG this route's decoder takes without a
    /// complaint: such a hole would be shown as a corrupted picture.
    /// </summary>
    private static int SilentHole(Route route, byte[] jpeg)
    {
        for (int i = 1; i < jpeg.Length / ChunkSize; i++)
        {
            var holed = (byte[])jpeg.Clone();
            Array.Clear(holed, i * ChunkSize, ChunkSize);
            if (DecodesAnyway(route, holed))
                return i;
        }
        Assert.Fail($"no chunk of the fixture leaves a hole that {route} decodes");
        return -1;
    }

    public enum Twice
    {
        First,
        AfterTheHole,
        LastFullSize,
    }

    public static TheoryData<Route, Twice, bool> Holes
    {
        get
        {
            var data = new TheoryData<Route, Twice, bool>();
            foreach (var route in new[] { Route.PlatformLoader, Route.TurboSync, Route.TurboAsync })
            {
                data.Add(route, Twice.First, false);
                data.Add(route, Twice.AfterTheHole, false);
            }
            data.Add(Route.TurboSync, Twice.LastFullSize, false);
            data.Add(Route.PlatformLoader, Twice.AfterTheHole, true);
            data.Add(Route.TurboAsync, Twice.First, true);
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Holes))]
    public void A_frame_whose_lost_chunk_a_duplicate_stood_in_for_is_never_shown_with_its_hole(Route route, Twice twice, bool lostComesLate)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, route);
        var taken = new List<(int Id, ulong Digest)>();
        probe.Decoder.OnFrameTaken += (id, payload) => taken.Add((id, FrameDigest.Of(payload)));
        var jpeg = BusyJpeg();
        var chunks = Wire.Chunks(jpeg, Label, 5, chunkSize: ChunkSize);
        Assert.True(jpeg.Length % ChunkSize != 0);
        int lost = SilentHole(route, jpeg);
        int duplicated = twice switch
        {
            Twice.First => 0,
            Twice.AfterTheHole => lost + 1,
            _ => chunks.Count - 2,
        };

        var feed = chunks.Where((_, i) => i != lost).ToList();
        feed.Insert(twice == Twice.AfterTheHole ? lost : feed.Count, chunks[duplicated]);
        probe.Feed(feed);
        Settle(rig, probe);

        Assert.Empty(taken);
        Assert.Empty(probe.Received);
        Assert.Equal(jpeg.Length - ChunkSize, probe.Decoder.receivedLength);
        Assert.True(probe.Decoder.ReadyToGetFrame);

        if (lostComesLate)
        {
            // Every byte is there now: the frame is whole and decodes as sent.
            probe.Feed([chunks[lost], chunks[duplicated]]);
            Settle(rig, probe);
            Assert.Equal([(5, FrameDigest.Of(jpeg))], taken);
            Assert.Single(probe.Received);
            Assert.Equal(0, probe.Decoder.FramesWithHoles);
            return;
        }

        // The next whole frame gives the holed one up and decodes as sent, in the buffer the holed frame gave back.
        var next = TestJpeg.TopAndBottom(96, 64, (250, 0, 0), (0, 0, 250));
        probe.Feed(Wire.Chunks(next, Label, 6, chunkSize: ChunkSize));
        Settle(rig, probe);
        Assert.Equal(1, probe.Decoder.FramesWithHoles);
        Assert.True(rig.Logged($"GameViewDecoder {Label}: frame 5 given up with {ChunkSize} of its {jpeg.Length} bytes never received", LogLevel.Warning));
        Assert.Equal([(6, FrameDigest.Of(next))], taken);
        var picture = Assert.Single(probe.Received);
        Assert.Equal((96, 64), (picture.Width, picture.Height));
        Pixels.AssertNear(Pixels.Mean(picture.Copy, fromRow: 40), (250, 0, 0), 10);
        Pixels.AssertNear(Pixels.Mean(picture.Copy, toRow: 24), (0, 0, 250), 10);
    }
}
