/*
 * Runs an encoder inside a StreamRig and checks which picture reaches the wire for the camera,
 * screen and panorama capture modes. A test adds a camera and an encoder, steps the rig so that a
 * capture is made and sent, then decodes the last frame rebuilt from the collected chunks. The
 * size and mean colour of that JPEG are the main evidence, next to the encoder's own render
 * targets. Tests that set StreamFPS to 0 trigger their capture with Action_UpdateTexture; the
 * others leave it to the encoder's pacing.
 */
using System.Numerics;
using Engine;

namespace Qelvo.Tests;

public class EncoderCaptureTests
{
    private static readonly Color Teal = new(0.1f, 0.6f, 0.5f);

    /// <summary>
    /// Reads the size from the decoded JPEG, not from encoder state, so it proves what a receiver
    /// would see. It needs at least one frame in the rig, because Last throws on an empty sequence.
    /// A payload flagged as gzip is unpacked first; if unpacking fails, the raw payload goes to the
    /// decoder.
    /// </summary>
    private static (int Width, int Height) SizeOfLastFrame(StreamRig rig)
    {
        var frame = Wire.Frames(rig.Chunks).Last();
        var jpeg = frame.Header.IsGZipped && GZip.TryDecompress(frame.Payload, out var unzipped) ? unzipped : frame.Payload;
        var (w, h, _) = TestJpeg.Decode(jpeg);
        return (w, h);
    }

    /// <summary>
    /// Halves go to the even neighbour: 512.5 becomes 512 but 513.5 becomes 514. The floor of one
    /// applies after that, so 0.3 rounds to 0 and ends as 1, and -4 ends as 1 too.
    /// </summary>
    [Theory]
    [InlineData(1920.5f, 0.3f, 1920f, 1f)]
    [InlineData(512.5f, 513.5f, 512f, 514f)]
    [InlineData(-4f, 1.5f, 1f, 2f)]
    public void Resolution_is_rounded_half_to_even_and_kept_at_least_one(float w, float h, float expectedW, float expectedH)
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", Teal);
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new Vector2(w, h);
            e.MatchScreenAspect = false;
            e.StreamFPS = 0f;
        });
        // One step is enough for the encoder to correct its Resolution. With StreamFPS at 0 no
        // capture has been requested yet, so the rounding is shown not to depend on a frame being
        // made.
        rig.Step();

        Assert.Equal(new Vector2(expectedW, expectedH), encoder.Resolution);
        encoder.Action_UpdateTexture();
        rig.Step(5);
        Assert.Equal(((int)expectedW, (int)expectedH), SizeOfLastFrame(rig));
    }

    /// <summary>
    /// The longer side stays at 512 and the other follows the screen: 640x360 gives 512 * 360 / 640
    /// = 288 for the height, and 360x640 gives the same numbers swapped. Resolution is left at its
    /// default here.
    /// </summary>
    [Theory]
    [InlineData(640, 360, 512f, 288f)]
    [InlineData(360, 640, 288f, 512f)]
    [InlineData(400, 400, 512f, 512f)]
    public void RenderCam_captures_bend_to_the_screen_aspect(int screenW, int screenH, float expectedW, float expectedH)
    {
        using var rig = new StreamRig(screenW, screenH);
        var camera = rig.AddCamera("Cam", Teal);
        var encoder = rig.AddEncoder(e => e.RenderCam = camera);
        rig.Step(10);

        Assert.Equal(new Vector2(expectedW, expectedH), encoder.renderResolution);
        Assert.Equal(((int)expectedW, (int)expectedH), SizeOfLastFrame(rig));
    }

    /// <summary>
    /// Columns are the resize, the colour reduction level and the expected frame size. The sizes
    /// come from the rig's default 640x360 screen, so OneEighth gives 640 / 8 = 80 by 360 / 8 = 45.
    /// </summary>
    public static TheoryData<GameViewResize, int, int, int> ScreenSizes => new()
    {
        { GameViewResize.Full, 0, 640, 360 },
        { GameViewResize.Full, 2, 640, 360 },
        { GameViewResize.Half, 0, 320, 180 },
        { GameViewResize.Quarter, 1, 160, 90 },
        { GameViewResize.OneEighth, 0, 80, 45 },
    };

    [Theory]
    [MemberData(nameof(ScreenSizes))]
    public void Desktop_becomes_FullScreen_and_every_Resize_divides_the_screen(GameViewResize resize, int level, int width, int height)
    {
        using var rig = new StreamRig();
        rig.AddCamera("Screen camera", new Color(0.8f, 0.4f, 0.2f));
        var encoder = rig.AddEncoder(e =>
        {
            e.CaptureMode = GameViewCaptureMode.Desktop;
            e.Resize = resize;
            e.ColorReductionLevel = level;
        });
        rig.Step(10);

        Assert.Equal(GameViewCaptureMode.FullScreen, encoder.CaptureMode);
        Assert.Equal(GameViewCaptureMode.FullScreen, encoder._CaptureMode);
        Assert.Equal((width, height), SizeOfLastFrame(rig));
        var frame = Wire.Frames(rig.Chunks).Last();
        var (_, _, rgb) = TestJpeg.Decode(frame.Payload);
        // Each level halves the brightness. The camera's red is 0.8 * 255 = 204, so level 2
        // expects a mean near 51 and accepts 47 to 55, which leaves room for JPEG loss. Taking
        // each third byte from index 0 selects red.
        double scale = 1.0 / (1 << level);
        Assert.InRange(rgb.Where((_, i) => i % 3 == 0).Average(v => (double)v), 204 * scale - 4, 204 * scale + 4);
    }

    [Fact]
    public void Switching_the_capture_mode_drops_the_targets_and_the_next_capture_remakes_them()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", Teal);
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(64, 64);
            e.MatchScreenAspect = false;
            e.StreamFPS = 0f;
        });
        encoder.Action_UpdateTexture();
        rig.Step(5);
        // Keeps a reference to the old target, so that the test can later tell a destroyed target
        // from one that was merely dropped.
        var before = encoder.rt;
        Assert.NotNull(before);
        Assert.Equal(64, before.Width);

        encoder.CaptureMode = GameViewCaptureMode.FullScreen;
        // StreamFPS is 0, so this step only lets the encoder notice the mode change. A paced
        // capture here could already have made new targets and hidden the null state.
        rig.Step();
        Assert.Null(encoder.rt);
        Assert.Null(encoder.CapturedTexture);
        Assert.True(before.IsDestroyed);

        encoder.Action_UpdateTexture();
        rig.Step(5);
        Assert.NotNull(encoder.rt);
        // The new target follows the screen instead of the 64x64 Resolution: a quarter of 640x360
        // is 160x90.
        Assert.Equal((160, 90), (encoder.rt.Width, encoder.rt.Height));
        Assert.Equal((160, 90), SizeOfLastFrame(rig));
    }

    [Fact]
    public void MainCam_captures_from_the_post_render_hook_and_passes_the_image_through()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Main", new Color(0.9f, 0.1f, 0.3f));
        var encoder = rig.AddEncoder(e =>
        {
            e.CaptureMode = GameViewCaptureMode.MainCam;
            e.Resize = GameViewResize.Half;
        }, on: camera.SceneObject);
        // The encoder sits on the camera's own scene object, and that is the camera it must end up
        // with as MainCam.
        rig.Step(10);

        Assert.Same(camera, encoder.MainCam);
        Assert.Equal((320, 180), SizeOfLastFrame(rig));
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        // The capture must leave the visible screen unchanged: 0.9, 0.1 and 0.3 times 255 round to
        // 230, 26 and 77.
        Pixels.AssertNear(Pixels.Mean(screen), (230, 26, 77), 1);
    }

    [Fact]
    public void A_render_camera_with_its_own_target_is_copied_from_that_target_without_being_rendered_again()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", new Color(1f, 0f, 0f));
        var reserved = new RenderTarget(48, 48);
        // The target is assigned before the encoder is added, so the encoder meets a camera that
        // already has one. It must report that, leave the target in place and still send 32x32,
        // not the target's 48x48.
        camera.TargetTexture = reserved;
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(32, 32);
            e.MatchScreenAspect = false;
        });
        rig.Step(10);

        Assert.True(encoder.reservedExistingRenderTarget);
        Assert.Same(reserved, camera.TargetTexture);
        var (w, h, rgb) = TestJpeg.Decode(Wire.Frames(rig.Chunks).Last().Payload);
        Assert.Equal((32, 32), (w, h));
        Assert.InRange(rgb.Where((_, i) => i % 3 == 0).Average(v => (double)v), 245, 255);
    }

    [Fact]
    public void Panorama_mode_renders_a_cube_and_converts_it_with_the_camera_heading()
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", Teal);
        camera.Transform.EulerAngles = new Vector3(0, 90, 0);
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.PanoramaMode = true;
            e.CubemapResolution = GameViewCubemapSample.Minimum;
            e.Resolution = new(128, 64);
            e.MatchScreenAspect = false;
        });
        rig.Step(10);

        Assert.NotNull(encoder.rt_cube);
        Assert.True(encoder.rt_cube.IsCube);
        Assert.Equal((256, 256), (encoder.rt_cube.Width, encoder.rt_cube.Height));
        // Unlike the flat capture of a camera with its own target, panorama mode leaves its cube
        // assigned to the camera.
        Assert.Same(encoder.rt_cube, camera.TargetTexture);
        // The heading reaches the shader in radians: 90 * 0.01745 is about 1.5705, compared to
        // three decimals.
        Assert.Equal(90f * 0.01745f, Shader.GetGlobalFloat("FORWARD"), 3);
        Assert.Equal((128, 64), SizeOfLastFrame(rig));
    }

    /// <summary>
    /// The GPU route needs both the setting and the device. FastMode on an unsupported device still
    /// sends frames, by way of CapturedTexture.
    /// </summary>
    [Theory]
    [InlineData(true, true, true)]
    [InlineData(true, false, false)]
    [InlineData(false, true, false)]
    public void FastMode_reads_back_through_the_GPU_when_the_device_can_else_through_the_CPU(bool fastMode, bool deviceSupports, bool gpuRoute)
    {
        using var rig = new StreamRig();
        rig.Graphics.SupportsGpuReadback = deviceSupports;
        var camera = rig.AddCamera("Cam", Teal);
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(40, 40);
            e.MatchScreenAspect = false;
            e.FastMode = fastMode;
        });
        rig.Step(10);

        Assert.Equal(deviceSupports, encoder.SupportsGPUReadback);
        Assert.Equal(fastMode, encoder.EnableGPUReadback);
        Assert.Same(gpuRoute ? encoder.rt : encoder.CapturedTexture, encoder.GetStreamTexture);
        Assert.Equal((40, 40), SizeOfLastFrame(rig));
        var (_, _, rgb) = TestJpeg.Decode(Wire.Frames(rig.Chunks).Last().Payload);
        // Index 1 of each pixel is green, 0.6 * 255 = 153. Both routes must land within 4 of it,
        // so neither may alter the colours.
        Assert.InRange(rgb.Where((_, i) => i % 3 == 1).Average(v => (double)v), 149, 157);
    }

    [Fact]
    public void Without_a_render_camera_no_frame_is_made_and_the_encoder_is_not_left_busy()
    {
        using var rig = new StreamRig();
        var encoder = rig.AddEncoder(e => e.Resolution = new(32, 32));
        rig.Step(20);
        Assert.Empty(rig.Chunks);
        Assert.False(encoder.EncodingTexture);

        // If the failed attempts had left the busy flag set, assigning a camera now would not
        // bring the stream to life.
        encoder.RenderCam = rig.AddCamera("Late", Teal);
        rig.Step(10);
        Assert.NotEmpty(rig.Chunks);
    }
}
