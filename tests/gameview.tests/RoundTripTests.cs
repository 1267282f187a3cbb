/*
 * Sends rendered camera pictures through an encoder and straight into decoders, then checks the
 * size, orientation, colour and texture type of what comes out. Each test builds a rig with a
 * camera and one or more decoder probes, and Connect adds the encoder and hooks its chunk event to
 * a decoder. Nothing moves until the rig is stepped, so tests step until the probe has enough
 * pictures. Pixels are read from the copy the probe takes at each event, because the decoder's own
 * texture can be reused by the next picture.
 */
using System.Numerics;
using Engine;

namespace Qelvo.Tests;

/// <summary>Encoder to decoder in one process, the chunks handed straight from one event to the other.</summary>
public class RoundTripTests
{
    /// <summary>
    /// In 8-bit values this is about (26, 51, 230), the colour expected below the band.
    /// </summary>
    private static readonly Color Sky = new(0.1f, 0.2f, 0.9f);

    /// <summary>A camera at the origin looking down -z at a red band across the top of its view.</summary>
    private static Camera SceneWithRedTop(StreamRig rig)
    {
        var camera = rig.AddCamera("Cam", Sky);
        var band = new SceneObject("Red band");
        // The band is centred above the camera's axis and far wider than the view, so the top rows
        // see only red and the lower rows only sky.
        band.Transform.Position = new Vector3(0f, 2.2f, -5f);
        band.Transform.LocalScale = new Vector3(40f, 2f, 1f);
        var renderer = band.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Quad();
        renderer.Material = new Material(Shader.UnlitColor) { Color = Color.Red };
        return camera;
    }

    /// <summary>
    /// Runs the test's configure step after the shared settings, so a test can override any of
    /// them. Unless it sets a label, the encoder keeps its default one, which the decoders labelled
    /// 1001 accept.
    /// </summary>
    private static GameViewEncoder Connect(StreamRig rig, Camera camera, DecoderProbe probe, Action<GameViewEncoder>? configure = null)
    {
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(96, 64);
            // Keeps the 96 x 64 asked for, although the rig's 640 x 360 screen has another aspect.
            e.MatchScreenAspect = false;
            // The scenes stand still while the tests wait for several pictures, so repeated frames
            // must still be sent.
            e.ignoreSimilarTexture = false;
            configure?.Invoke(e);
        });
        encoder.OnDataByteReadyEvent.AddListener(probe.Decoder.Action_ProcessImageData);
        return encoder;
    }

    /// <summary>
    /// Fast and async modes are also mixed across the two ends, because either kind of encoder must
    /// be readable by either kind of decoder.
    /// </summary>
    public static TheoryData<bool, bool, bool, bool, bool> Modes => new()
    {
        // encoder FastMode, encoder AsyncMode, decoder FastMode, decoder AsyncMode, gzip
        { false, false, false, false, false },
        { true, false, true, false, false },
        { true, true, true, true, false },
        { true, false, true, true, true },
        { true, true, false, false, true },
    };

    [Theory]
    [MemberData(nameof(Modes))]
    public void Frames_arrive_at_stream_size_and_upright(bool encFast, bool encAsync, bool decFast, bool decAsync, bool gzip)
    {
        using var rig = new StreamRig();
        var camera = SceneWithRedTop(rig);
        var probe = rig.AddDecoder(1001, d =>
        {
            d.FastMode = decFast;
            d.AsyncMode = decAsync;
        });
        Connect(rig, camera, probe, e =>
        {
            e.FastMode = encFast;
            e.AsyncMode = encAsync;
            e.GZipMode = gzip;
            e.Quality = 90;
        });

        // Async modes finish on worker threads, so this wait gives them time instead of only
        // counting frames.
        Assert.True(rig.StepUntilWithWorkers(() => probe.Received.Count >= 3));

        foreach (var picture in probe.Received)
        {
            Assert.Equal((96, 64), (picture.Width, picture.Height));
            // Three or more pictures all share one texture object, so only their copies still hold
            // the pixels of their own frame.
            Assert.Same(probe.Decoder.ReceivedTexture, picture.Texture);
            // Rows are stored bottom row first: the top of the scene is in the last rows.
            var top = Pixels.Mean(picture.Copy, fromRow: 58);
            var bottom = Pixels.Mean(picture.Copy, toRow: 24);
            // The tolerance of 24 leaves room for JPEG loss. Rows 25 to 57, where the band's edge
            // falls, are left out of both means.
            Pixels.AssertNear(top, (255, 0, 0), 24);
            Pixels.AssertNear(bottom, (26, 51, 230), 24);
        }
    }

    /// <summary>
    /// Level 3 divides colours by 8 before encoding and the decoder multiplies them back: 128
    /// travels as 16 and returns as 128.
    /// </summary>
    [Fact]
    public void Colour_reduction_is_undone_by_the_decoder_through_its_render_target()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", new Color(0.5f, 0.75f, 0.25f));
        var probe = rig.AddDecoder(1001, d => d.FastMode = true);
        Connect(rig, camera, probe, e =>
        {
            e.ColorReductionLevel = 3;
            e.Quality = 95;
        });

        Assert.True(rig.StepUntil(() => probe.Received.Count >= 2));

        var decoder = probe.Decoder;
        // The restored picture lives in a render target, while ReceivedImage keeps the dark pixels
        // as decoded.
        var output = Assert.IsType<RenderTarget>(decoder.ReceivedTexture);
        Assert.Same(decoder.ReceivedRenderTarget, output);
        var image = decoder.ReceivedImage!;
        var restored = Pixels.Read(output);
        Assert.Equal((image.Width, image.Height), (restored.Width, restored.Height));
        for (int y = 0; y < image.Height; y += 7)
        {
            for (int x = 0; x < image.Width; x += 5)
            {
                var dark = image.GetPixel(x, y);
                var bright = restored.GetPixel(x, y);
                // The restore is checked against the decoded pixel, not the scene colour, so JPEG
                // loss does not count here. A dark value of 16 must give 127 to 129, and products
                // above 255 are capped.
                Assert.InRange(bright.R8, Math.Min(255, dark.R8 * 8) - 1, Math.Min(255, dark.R8 * 8) + 1);
                Assert.InRange(bright.G8, Math.Min(255, dark.G8 * 8) - 1, Math.Min(255, dark.G8 * 8) + 1);
            }
        }
        // An error of one level in the dark picture grows to 8 after the restore, hence a
        // tolerance of 12.
        Pixels.AssertNear(Pixels.Mean(restored), (128, 191, 64), 12);
    }

    [Fact]
    public void Without_colour_reduction_the_output_is_the_decoded_texture_itself()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", new Color(0.5f, 0.75f, 0.25f));
        var probe = rig.AddDecoder(1001, d => d.FastMode = true);
        Connect(rig, camera, probe);

        Assert.True(rig.StepUntil(() => probe.Received.Count >= 1));

        // With nothing to restore, the decoded image is published directly and no render target is
        // made.
        Assert.Same(probe.Decoder.ReceivedImage, probe.Decoder.ReceivedTexture);
        Assert.Null(probe.Decoder.ReceivedRenderTarget);
    }

    [Fact]
    public void Two_decoders_fed_the_same_chunks_each_take_only_their_own_label()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", Sky);
        var mine = rig.AddDecoder(40012, d => d.FastMode = true);
        var other = rig.AddDecoder(40013, d => d.FastMode = true);
        // Only the encoder and the first decoder share label 40012; the second decoder is handed
        // the same chunks.
        var encoder = Connect(rig, camera, mine, e => e.label = 40012);
        encoder.OnDataByteReadyEvent.AddListener(other.Decoder.Action_ProcessImageData);

        Assert.True(rig.StepUntil(() => mine.Received.Count >= 3));

        Assert.Empty(other.Received);
        // A foreign chunk is turned away before it counts as received, so no partial frame builds
        // up either.
        Assert.Equal(0, other.Decoder.receivedLength);
        Assert.Null(other.Decoder.ReceivedImage);
    }

    [Fact]
    public void A_monochrome_decoder_publishes_one_grey_channel_at_stream_size()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", new Color(0.8f, 0.8f, 0.8f));
        var sync = rig.AddDecoder(1001, d =>
        {
            d.FastMode = true;
            d.Monochrome = true;
        });
        // Both decoders have the encoder's label and hear the same event, so one stream tests the
        // sync and the async path.
        var async = rig.AddDecoder(1001, d =>
        {
            d.FastMode = true;
            d.AsyncMode = true;
            d.Monochrome = true;
        });
        var encoder = Connect(rig, camera, sync);
        encoder.OnDataByteReadyEvent.AddListener(async.Decoder.Action_ProcessImageData);

        Assert.True(rig.StepUntilWithWorkers(() => sync.Received.Count >= 2 && async.Received.Count >= 2));

        foreach (var picture in sync.Received.Concat(async.Received))
        {
            var image = Assert.IsType<Texture2D>(picture.Texture);
            Assert.Equal(TextureFormat.R8, image.Format);
            Assert.Equal((96, 64), (picture.Width, picture.Height));
            // One byte for each pixel, 6144 in all, shows that there is a single channel.
            Assert.Equal(96 * 64, picture.Copy.GetRawTextureData().Length);
            // Grey 0.8 is 204 in 8 bits, and the mean may be off by 5.
            Assert.InRange(picture.Copy.GetRawTextureData().Average(v => (double)v), 199, 209);
        }
    }
}
