using Engine;

namespace Qelvo.Tests;

/// <summary>
/// A console that fell behind gets many whole frames of each stream in one frame. Only the newest of those could
/// ever be seen, so only it is decoded; frames completed in frames of their own are all decoded, as before.
/// </summary>
public class LatestFrameTests
{
    private const int Label = 40031;

    private static readonly (byte R, byte G, byte B)[] Colours = [(200, 30, 30), (30, 200, 30), (30, 30, 200), (200, 200, 30)];

    private static DecoderProbe Decoder(StreamRig rig, bool async) =>
        rig.AddDecoder(Label, d =>
        {
            d.FastMode = true;
            d.AsyncMode = async;
        });

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Frames_completed_in_one_frame_publish_only_the_newest(bool async)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, async);
        rig.Step();
        for (int id = 0; id < Colours.Length; id++)
        {
            var (r, g, b) = Colours[id];
            probe.Feed(Wire.Chunks(TestJpeg.Flat(32, 16, r, g, b), Label, id + 1));
        }

        rig.Step();
        Assert.True(rig.StepUntilWithWorkers(() => probe.Received.Count > 0 && probe.Decoder.ReadyToGetFrame));
        rig.Step(3);

        var picture = Assert.Single(probe.Received);
        var c = picture.Copy.GetPixel(16, 8);
        Assert.True(Math.Abs(c.R8 - 200) < 12 && Math.Abs(c.G8 - 200) < 12 && Math.Abs(c.B8 - 30) < 12, $"not the newest frame: {c}");
    }

    [Fact]
    public void Frames_completed_in_frames_of_their_own_are_all_published()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, async: false);
        rig.Step();
        for (int id = 0; id < Colours.Length; id++)
        {
            var (r, g, b) = Colours[id];
            probe.Feed(Wire.Chunks(TestJpeg.Flat(32, 16, r, g, b), Label, id + 1));
            rig.Step();
        }
        rig.Step(3);

        Assert.Equal(Colours.Length, probe.Received.Count);
    }
}
