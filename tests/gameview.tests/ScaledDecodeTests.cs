using Engine;

namespace Qelvo.Tests;

/// <summary>A decoder told how small its picture is shown decodes it smaller, and still tells the stream's own size.</summary>
public class ScaledDecodeTests
{
    private const int Label = 40031;

    private static DecoderProbe Decoder(StreamRig rig, (int, int) maxSize, bool monochrome = false) =>
        rig.AddDecoder(Label, d =>
        {
            d.FastMode = true;
            d.Monochrome = monochrome;
            d.MaxDecodeSize = maxSize;
        });

    private static void Send(StreamRig rig, DecoderProbe probe, byte[] jpeg, int frame, bool gzip = false, int level = 0)
    {
        byte[] payload = jpeg;
        if (gzip) Assert.True(GZip.TryCompress(jpeg, out payload));
        probe.Feed(Wire.Chunks(payload, Label, frame, gzip, level));
        rig.Step(3);
    }

    public static TheoryData<int, int, bool, int, int, int, int> Cases => new()
    {
        // A 66x34 cell of a wall of 255: half size.
        { 66, 34, false, 0, 0, 160, 90 },
        // Through the gunzip and the brightness restore too, and in grey.
        { 66, 34, true, 2, 0, 160, 90 },
        { 40, 22, false, 0, 1, 160, 90 },
        // A rectangle as large as the stream, or none (full screen, recording): the stream's own size.
        { 160, 90, false, 0, 0, 160, 90 },
        { 0, 0, true, 0, 0, 160, 90 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_picture_is_the_smallest_halving_that_fills_its_rectangle_and_the_stream_size_stays(int maxWidth, int maxHeight,
        bool gzip, int level, int grey, int width, int height)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, (maxWidth, maxHeight), monochrome: grey == 1);
        var jpeg = TestJpeg.TopAndBottom(width, height, (220, 30, 30), (30, 30, 220));

        Send(rig, probe, jpeg, 1, gzip, level);

        var picture = Assert.Single(probe.Received);
        var expected = TurboJpeg.ScaledSize(width, height, maxWidth, maxHeight);
        Assert.Equal(expected, (picture.Width, picture.Height));
        Assert.Equal((width, height), probe.Decoder.StreamSize);
        bool reduced = expected != (width, height);
        Assert.Equal(reduced, maxWidth is > 0 and < 160);
        // The JPEG is kept only for a reduced picture, whole, for a full-size copy.
        Assert.Equal(reduced ? jpeg : null, probe.Decoder.ReducedPictureJpeg?.ToArray());
        if (grey == 0 && level == 0)
        {
            // Bottom-up rows: the bottom half blue, the top half red, at any size.
            Pixels.AssertNear(Pixels.Mean(picture.Copy, 0, picture.Height / 2 - 1), (30, 30, 220), 25);
            Pixels.AssertNear(Pixels.Mean(picture.Copy, picture.Height / 2 + 1), (220, 30, 30), 25);
        }
    }

    [Fact]
    public void A_new_rectangle_takes_effect_at_the_next_picture_and_full_size_comes_back_with_none()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, (100, 60));
        var jpeg = TestJpeg.Flat(320, 180, 90, 160, 60);

        Send(rig, probe, jpeg, 1);
        probe.Decoder.MaxDecodeSize = (40, 30);
        Send(rig, probe, jpeg, 2);
        probe.Decoder.MaxDecodeSize = default;
        Send(rig, probe, jpeg, 3);

        Assert.Equal([(160, 90), (40, 23), (320, 180)], probe.Received.Select(p => (p.Width, p.Height)));
        Assert.Equal((320, 180), probe.Decoder.StreamSize);
        Assert.Null(probe.Decoder.ReducedPictureJpeg);
    }

    [Fact]
    public void A_small_stream_is_never_reduced_to_a_width_taken_for_garbage()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, (4, 4));

        Send(rig, probe, TestJpeg.Flat(32, 32, 200, 200, 200), 1);

        var picture = Assert.Single(probe.Received);
        Assert.True(picture.Width > GameViewDecoder.MinimumWidth, $"decoded {picture.Width} wide");
        Assert.False(rig.Logged("texture is smaller than 8 x 8, wrong data", LogLevel.Error));
    }
}
