/*
 * Covers two components and the path between them. TextureEncoder is given pixels, textures or
 * render targets, and its chunks are either inspected or passed straight to a GameViewDecoder
 * whose pictures are checked for size and colour. WebcamManager is run on FakeCamera devices, or
 * on the built-in test pattern when none is added, and its pictures can feed the encoder. Nothing
 * advances unless the rig is stepped or pumped, so tests set everything up first, then step, then
 * assert.
 */
using System.Numerics;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// Texture streaming: what pixel layouts are taken, camera scaling, pictures reaching a game view decoder; and the
/// webcam manager's device choice, start time-out, restart guard and background quad fit.
/// </summary>
public class TextureTests : IDisposable
{
    /// <summary>
    /// The 2:1 screen is what the quad placement test counts on for its ratio and scale.
    /// </summary>
    private readonly MediaRig _rig = new(screenWidth: 640, screenHeight: 320);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Settings are applied before the first step, so the encoder starts with them already in
    /// place.
    /// </summary>
    private (TextureEncoder Encoder, List<byte[]> Chunks) NewEncoder(Action<TextureEncoder>? configure = null)
    {
        var encoder = _rig.Add<TextureEncoder>("Texture sender");
        configure?.Invoke(encoder);
        var chunks = new List<byte[]>();
        encoder.OnDataByteReadyEvent.AddListener(chunks.Add);
        return (encoder, chunks);
    }

    /// <summary>
    /// Stride is length divided by the 8 pixels, rounded down: 25 / 8 is 3, so one spare byte is
    /// tolerated and kept, while 16 gives 2 and 100 gives 12, both refused.
    /// </summary>
    [Theory]
    [InlineData(24, 3)]
    [InlineData(32, 4)]
    [InlineData(25, 3)]
    [InlineData(16, 2)]
    [InlineData(100, 12)]
    public void Raw_pixels_of_4x2_are_taken_at_3_or_4_bytes_per_pixel(int length, int stride)
    {
        var (encoder, _) = NewEncoder();
        encoder.Action_StreamTexture(new byte[length], 4, 2);

        bool taken = stride is 3 or 4;
        Assert.Equal(taken, encoder.NeedUpdateTexture);
        Assert.Equal(taken ? length : null, encoder.RawTextureData?.Length);
        // A refused call leaves the size at its initial 8 x 8.
        Assert.Equal(taken ? (4, 2) : (8, 8), (encoder.StreamWidth, encoder.StreamHeight));
        Assert.Equal(!taken, _rig.Logged($"unsupported stride count: {stride}, only RGB24(stride: 3) and RGBA32(stride: 4) are supported", LogLevel.Error));
    }

    [Fact]
    public void Pixels_for_no_picture_and_textures_of_other_formats_are_refused()
    {
        var (encoder, _) = NewEncoder();
        encoder.Action_StreamTexture(new byte[12], 0, 2);
        // The product of -1 and -4 is 4, and 12 / 4 would pass as a stride of 3, so each side has
        // to be checked by itself and not just the pixel count.
        encoder.Action_StreamTexture(new byte[12], -1, -4);
        encoder.Action_StreamTexture(new Texture2D(4, 4, TextureFormat.R8));
        encoder.Action_StreamTexture((Texture2D?)null);
        // One line for each of the two calls with impossible sizes; the null texture is refused
        // without throwing.
        Assert.Equal(2, _rig.Lines.Count(l => l.Text.StartsWith("unsupported stride count: 0,")));
        Assert.True(_rig.Logged("unsupported formmat: R8, only RGB24 and RGBA32 are supported", LogLevel.Error));
        Assert.False(encoder.NeedUpdateTexture);
    }

    /// <summary>
    /// Halves round to the even neighbour and each side is at least 1: at 0.001, 1280 x 720 comes
    /// to 1.28 x 0.72 and is sent as 1 x 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0.5f, 640, 360)]
    [InlineData(1280, 720, 0.001f, 1, 1)]
    [InlineData(1283, 721, 0.5f, 642, 360)] // 641.5 and 360.5 go to the even neighbour
    [InlineData(64, 48, 1f, 64, 48)]
    public void A_camera_picture_is_streamed_at_its_size_times_the_scalar(int width, int height, float scalar, int w, int h)
    {
        var (encoder, _) = NewEncoder(e => e.ResolutionScalar = scalar);
        encoder.Action_StreamCameraTexture(new Texture2D(width, height, TextureFormat.RGB24));

        Assert.Equal((w, h), (encoder.StreamWidth, encoder.StreamHeight));
        Assert.Equal((w, h), (encoder.StreamCameraRenderTarget!.Width, encoder.StreamCameraRenderTarget.Height));
        // The pixels are read back as RGB24, three bytes each, at the scaled size.
        Assert.Equal(w * h * 3, encoder.RawTextureData!.Length);
        Assert.True(encoder.NeedUpdateTexture);
    }

    private static Texture2D Flat(int width, int height, Color c, TextureFormat format = TextureFormat.RGB24)
    {
        var t = new Texture2D(width, height, format);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                t.SetPixel(x, y, c);
        return t;
    }

    [Theory]
    [InlineData(QvTextureType.Image, false)]
    [InlineData(QvTextureType.RenderTarget, false)]
    [InlineData(QvTextureType.RenderTarget, true)] // GPU readback
    [InlineData(QvTextureType.CameraTexture, true)]
    public void Each_source_reaches_a_game_view_decoder(QvTextureType type, bool fastMode)
    {
        var orange = new Color(1f, 0.5f, 0f);
        var picture = Flat(64, 32, orange, TextureFormat.RGBA32);
        var target = new RenderTarget(64, 32, 0);
        Graphics.Blit(picture, target);
        var (encoder, chunks) = NewEncoder(e =>
        {
            e.TextureType = type;
            e.FastMode = fastMode;
            e.AsyncMode = fastMode;
            e.Quality = 90;
            // The render target and the camera picture are set in every case, so it is TextureType
            // that decides which one is sent.
            e.StreamTexture = type == QvTextureType.Image ? picture : null;
            e.StreamRenderTarget = target;
            e.SetStreamCameraTexture = picture;
        });
        var decoder = _rig.Add<GameViewDecoder>("Viewer");
        var shown = new List<Texture>();
        decoder.OnReceivedTexture.AddListener(shown.Add);
        encoder.OnDataByteReadyEvent.AddListener(decoder.Action_ProcessImageData);

        Assert.True(_rig.PumpUntil(() => shown.Count > 0), string.Join("\n", _rig.Lines));
        var image = (Texture2D)shown[0];
        // The camera source alone goes through ResolutionScalar, left here at its default of one
        // half, so 64 x 32 arrives as 32 x 16.
        var expected = type == QvTextureType.CameraTexture ? (32, 16) : (64, 32);
        Assert.Equal(expected, (image.Width, image.Height));
        var c = image.GetPixel(image.Width / 2, image.Height / 2);
        // The tolerance allows for JPEG loss; the three channels differ enough that swapped red
        // and blue would still fail.
        Assert.True(Math.Abs(c.R - 1f) < 0.1f && Math.Abs(c.G - 0.5f) < 0.1f && c.B < 0.1f, c.ToString());
        Assert.All(chunks, chunk => Assert.Equal(0, chunk[17]));
    }

    // The readback of a render target comes a frame or more after its request: a size set at the request would go
    // with the pixels still waiting, and the frame between would be sent garbled (or not at all, if they are fewer).
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_render_target_streamed_through_size_changes_never_sends_a_garbled_frame(bool asyncMode)
    {
        var orange = new Color(1f, 0.5f, 0f);
        var blue = new Color(0f, 0.25f, 1f);
        // The two sizes differ in shape and in pixel count, 2048 against 1920, so pixels paired
        // with the wrong size are either too few or shift from row to row. The two colours tell
        // which target a picture came from.
        var wide = new RenderTarget(64, 32, 0);
        Graphics.Blit(Flat(64, 32, orange, TextureFormat.RGBA32), wide);
        var tall = new RenderTarget(40, 48, 0);
        Graphics.Blit(Flat(40, 48, blue, TextureFormat.RGBA32), tall);
        var (encoder, _) = NewEncoder(e =>
        {
            e.TextureType = QvTextureType.RenderTarget;
            e.FastMode = true;
            e.AsyncMode = asyncMode;
            e.Quality = 90;
            // The targets never change, so with similar pictures skipped the three further frames
            // awaited below might never come.
            e.ignoreSimilarTexture = false;
            e.StreamRenderTarget = wide;
        });
        var decoder = _rig.Add<GameViewDecoder>("Viewer");
        decoder.FastMode = true;
        var shown = new List<(int Width, int Height, Color Centre, Color Corner)>();
        decoder.OnReceivedTexture.AddListener(t =>
        {
            var image = (Texture2D)t;
            // Pixels are read while the picture is being announced, at the centre and near a
            // corner, so damage in just one part of it is more likely to be noticed.
            shown.Add((image.Width, image.Height, image.GetPixel(image.Width / 2, image.Height / 2), image.GetPixel(1, image.Height - 2)));
        });
        encoder.OnDataByteReadyEvent.AddListener(decoder.Action_ProcessImageData);

        foreach (var (target, width) in new[] { (wide, 64), (tall, 40), (wide, 64), (tall, 40) })
        {
            encoder.StreamRenderTarget = target;
            // Counting from the pictures already shown makes the second visit to a size wait for
            // three new ones instead of passing on those of the first.
            int before = shown.Count(s => s.Width == width);
            Assert.True(_rig.PumpUntil(() => shown.Count(s => s.Width == width) >= before + 3), string.Join("\n", _rig.Lines));
        }

        // Without GPU readback the delay this test is about would not occur, and it would pass
        // without proving anything.
        Assert.True(encoder.SupportsGPUReadback);
        foreach (var (width, height, centre, corner) in shown)
        {
            var (size, colour) = width == 64 ? ((64, 32), orange) : ((40, 48), blue);
            Assert.Equal(size, (width, height));
            foreach (var c in new[] { centre, corner })
                Assert.True(Math.Abs(c.R - colour.R) < 0.1f && Math.Abs(c.G - colour.G) < 0.1f && Math.Abs(c.B - colour.B) < 0.1f,
                    $"{width} x {height}: {c}");
        }
        // A frame dropped for a size mismatch shows no bad picture, but a warning or error about
        // it is caught here.
        Assert.DoesNotContain(_rig.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Nothing_is_sent_until_pixels_wait_and_then_once_per_change()
    {
        var (encoder, chunks) = NewEncoder(e => e.TextureType = QvTextureType.RenderTarget);
        // No render target is set, so thirty frames pass with nothing to send.
        _rig.Step(30);
        Assert.Empty(chunks);

        encoder.Action_StreamTexture(Flat(16, 16, new Color(0, 0, 1)).GetRawTextureData(), 16, 16);
        _rig.Step(30);
        // Chunks with bytes 12 to 15 all zero are counted as frame starts, so a frame split over
        // several chunks still counts once. The thirty steps show that the same pixels are not
        // sent again.
        var frames = chunks.Count(c => c[12] == 0 && c[13] == 0 && c[14] == 0 && c[15] == 0);
        Assert.Equal(1, frames);
        Assert.False(encoder.EncodingTexture);
    }

    /// <summary>
    /// A camera whose state the tests can read. Starts keeps counting across Stop, which reveals
    /// restarts that Started alone would hide, and with delivers set to false it starts without
    /// error yet never yields a picture.
    /// </summary>
    private sealed class FakeCamera : ICameraDevice
    {
        public FakeCamera(string name, bool front, bool delivers = true)
        {
            Name = name;
            IsFrontFacing = front;
            Delivers = delivers;
        }

        public string Name { get; }
        public bool IsFrontFacing { get; }
        public bool Delivers { get; }
        public bool Started { get; private set; }
        public int Starts { get; private set; }
        public bool VerticallyMirrored => false;
        public int RotationAngle => 0;

        public bool Start(int width, int height, float fps, out string error)
        {
            Started = true;
            Starts++;
            error = string.Empty;
            return true;
        }

        public bool TryCapture(Texture2D target)
        {
            if (!Started || !Delivers) return false;
            // Resizing the target to 320 x 180 is how the manager learns the real resolution;
            // later captures leave the size alone.
            if (target.Width != 320) target.Reinitialize(320, 180, TextureFormat.RGB24);
            target.Apply();
            return true;
        }

        public void Stop() => Started = false;
    }

    /// <summary>
    /// The object is inactive while the component is added, so useFrontCam is set before the
    /// manager starts and picks a device. The cameras are registered earlier still, for the same
    /// reason.
    /// </summary>
    private WebcamManager NewWebcams(bool front, params ICameraDevice[] cameras)
    {
        foreach (var c in cameras)
            WebCamTexture.AddDevice(c);
        var o = new SceneObject("Webcams");
        o.SetActive(false);
        var manager = o.AddComponent<WebcamManager>();
        manager.useFrontCam = front;
        o.SetActive(true);
        return manager;
    }

    /// <summary>
    /// The built-in test pattern holds index 0, so the added cameras are 1, 2 and 3. Back A and
    /// Back B both face away, and the later one wins.
    /// </summary>
    [Theory]
    [InlineData(false, 2, "Back B")]
    [InlineData(true, 3, "Front")]
    public void The_last_device_facing_the_wanted_way_is_started(bool front, int index, string name)
    {
        var back1 = new FakeCamera("Back A", false);
        var back2 = new FakeCamera("Back B", false);
        var selfie = new FakeCamera("Front", true);
        var manager = NewWebcams(front, back1, back2, selfie);
        Assert.True(_rig.StepUntil(() => !manager.isInitWaiting, 20));

        Assert.Equal(index, manager.TargetCamID);
        Assert.Equal(name, manager.ActiveCameraTexture!.DeviceName);
        Assert.Equal(new[] { name == "Back B", name == "Front" }, new[] { back2.Started, selfie.Started });
        // The devices passed over must not be opened even briefly.
        Assert.False(back1.Started);
        Assert.Equal("[0] name: Test pattern\n[1] name: Back A\n[2] name: Back B\n[3] name: Front\n", manager.DeviceInfo);
        Assert.Equal(new Vector2(320, 180), manager.textureResolution);
    }

    [Fact]
    public void A_device_that_never_delivers_ends_the_start_after_the_time_out_at_its_placeholder_size()
    {
        var dead = new FakeCamera("Dead", true, delivers: false);
        var manager = NewWebcams(true, dead);
        manager.timeoutFrameCount = 10;
        // With a limit of 10, nine frames are still within it and twelve are past the eleven
        // frames of waiting.
        _rig.Step(9);
        Assert.True(manager.isInitWaiting);
        _rig.Step(3); // timeoutFrameCount + 1 frames of waiting in all
        Assert.False(manager.isInitWaiting);
        // No picture ever set a size, so the placeholder's 16 x 16 is reported, and the silent
        // device stays the active one.
        Assert.Equal(new Vector2(16, 16), manager.textureResolution);
        Assert.Equal("Dead", manager.ActiveCameraTexture!.DeviceName);
    }

    [Fact]
    public void A_camera_switch_while_one_is_under_way_changes_the_choice_but_starts_no_second_restart()
    {
        var back = new FakeCamera("Back", false);
        var front = new FakeCamera("Front", true);
        var manager = NewWebcams(true, back, front);
        Assert.True(_rig.StepUntil(() => !manager.isInitWaiting, 20));
        Assert.Equal(1, front.Starts);

        // The first call begins a restart, and the second comes while canRestart is false, so it
        // only changes the choice. The pending restart then reads the latest choice: the front
        // camera reaches two starts and the back one none.
        manager.Action_useFrontCam(false);
        manager.Action_useFrontCam(true);
        Assert.False(manager.canRestart);
        Assert.True(_rig.StepUntil(() => manager.canRestart, 20));
        Assert.Equal(2, front.Starts);
        Assert.Equal(0, back.Starts);
        Assert.Equal("Front", manager.ActiveCameraTexture!.DeviceName);

        // Disabling must both drop the texture and stop the device, or the camera would stay in
        // use.
        manager.Enabled = false;
        Assert.Null(manager.ActiveCameraTexture);
        Assert.False(front.Started);
    }

    [Fact]
    public void Each_new_test_pattern_picture_is_announced_and_can_be_streamed()
    {
        // With no cameras added, the test pattern is the only device left to choose.
        var manager = NewWebcams(false);
        var (encoder, chunks) = NewEncoder(e => e.TextureType = QvTextureType.CameraTexture);
        var announced = 0;
        manager.OnCameraTextureReady.AddListener(t =>
        {
            announced++;
            encoder.SetStreamCameraTexture = t;
        });
        _rig.Step(60);
        Assert.InRange(announced, 25, 35); // the pattern runs at 30 pictures a second of engine time
        Assert.Equal(new Vector2(1280, 720), manager.textureResolution);
        // The encoder applies its default scalar of one half to the 1280 x 720 pattern.
        Assert.Equal((640, 360), (encoder.StreamWidth, encoder.StreamHeight));
        Assert.NotEmpty(chunks);
    }

    [Theory]
    [InlineData(2f, 1280, 720, 0, false, 2f, 1.125f)] // landscape on a 2:1 screen fills the width
    [InlineData(1f, 1280, 720, 0, false, 1.7777778f, 1f)] // on a square screen it fills the height
    [InlineData(2f, 1280, 720, 180, true, 2f, -1.125f)]
    [InlineData(0.5f, 1280, 720, 90, false, -1f, -0.5625f)] // turned, on a screen narrower than the turned picture
    [InlineData(2f, 1280, 720, 90, false, -3.5555556f, -2f)] // turned, on a wider screen: as wide as the screen
    public void The_background_quad_covers_the_view_keeping_the_picture_aspect(float screen, int w, int h, int angle, bool mirrored, float sx, float sy)
    {
        // The view height is 1, so the view is as wide as the screen ratio. At 2:1, a 16:9 picture
        // 2 wide is 1.125 high and covers it; on the square screen, a width of 1 would leave it
        // 0.5625 high, so the height decides. At 90 degrees the quad's X runs along the screen's
        // height: on the 2:1 screen Y is 2 to span the width and X is 2 / 0.5625 = 3.5556. Signs
        // carry the mirroring and turning, so sizes compare by magnitude.
        var scale = WebcamManager.QuadScale(1f, screen, w, h, angle, mirrored, out float ratio);
        Assert.Equal(sx, scale.X, 4);
        Assert.Equal(sy, scale.Y, 4);
        Assert.Equal(1f, scale.Z);
        // The ratio is that of the picture as seen, so a quarter turn swaps width and height.
        Assert.Equal(angle % 180 == 0 ? (float)w / h : (float)h / w, ratio, 5);
    }

    [Fact]
    public void The_quad_is_placed_half_way_to_the_far_plane_of_the_main_camera()
    {
        // The main camera is found by its tag, so it has to exist before the manager starts.
        var main = new SceneObject("Main") { Tag = "MainCamera" }.AddComponent<Camera>();
        main.FarClipPlane = 100f;
        main.FieldOfView = 90f;
        var quad = new SceneObject("Quad").AddComponent<MeshRenderer>();
        quad.Material = new Material(Shader.Unlit);
        var manager = NewWebcams(false);
        manager.BackgroundQuad = quad.SceneObject;
        Assert.True(_rig.StepUntil(() => !manager.isInitWaiting, 20));
        // One more frame after the start gives the manager time to fit the quad to the picture's
        // final size.
        _rig.Step();

        Assert.Same(main.SceneObject, quad.SceneObject.Parent);
        // The camera looks along negative Z, and half of its far plane of 100 is 50. As a child of
        // the camera the quad moves and turns with it.
        Assert.Equal(new Vector3(0, 0, -50), quad.Transform.LocalPosition);
        // 100 x tan(45°) = 100 high at the quad's distance; the 16:9 pattern on the 2:1 screen fills the width.
        Assert.Equal(200f, quad.Transform.LocalScale.X, 3);
        Assert.Equal(112.5f, quad.Transform.LocalScale.Y, 3);
        Assert.Equal(2f, manager.ScreenRatio);
        Assert.Same(manager.ActiveCameraTexture!.Texture, quad.Material.MainTexture);
    }
}
