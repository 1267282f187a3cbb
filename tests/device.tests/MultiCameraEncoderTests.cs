/*
 * Exercises GameViewEncoderMultiRenderCams, which draws several cameras into one picture and
 * streams it as JPEG chunks. DeviceRig supplies the scene, steps it and collects the chunks, and
 * Frames joins them into complete pictures whose mean colours show what was drawn. The tests cover
 * camera order and compositing, how cameras are left after a capture, and how profiles, capture
 * modes and labels act on a running stream. Timing is counted in rig steps, so waits are given as
 * a number of steps.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

public class MultiCameraEncoderTests
{
    /// <summary>
    /// The fast flag also turns on GPU readback, while async is set on its own. Half does not
    /// shrink the pictures of this encoder: a 640x360 profile is expected to give 640x360 frames
    /// below.
    /// </summary>
    private static StreamQualityProfile Profile(int width, int height, int fps, bool fast = false, bool async = false) => new()
    {
        Name = "TEST",
        m_Width = width,
        m_Height = height,
        m_StreamFPS = fps,
        m_JpegQuality = 60,
        GameViewResize = GameViewResize.Half,
        m_GZipMode = false,
        m_FastMode = fast,
        m_AsyncMode = async,
        m_GPUReadback = fast,
    };

    /// <summary>
    /// Cameras come from the scene, so a test only has to add marked ones; without a profile the
    /// stream is 160x90 at 20 frames a second.
    /// </summary>
    private static GameViewEncoderMultiRenderCams MultiEncoder(DeviceRig rig, StreamQualityProfile? profile = null) =>
        rig.AddEncoder<GameViewEncoderMultiRenderCams>(e =>
        {
            e.m_DefaultStreamQualityProfile = profile ?? Profile(160, 90, 20);
            e.m_GetCamerasFromSceneAutomatically = true;
            // A still scene makes frames of equal size; these tests count frames.
            e.ignoreSimilarTexture = false;
        });

    /// <summary>
    /// The second array lists input positions in sorted order: depths 5, -1, 0 give 1, 2, 0. In the
    /// row with a tie, exchanging A with C puts C first and A last, and B stays in the middle
    /// because equal depths are not exchanged.
    /// </summary>
    public static TheoryData<float[], int[]> DepthOrders => new()
    {
        { new[] { 5f, -1f, 0f }, new[] { 1, 2, 0 } },
        // A = 1, B = 1, C = 0 listed A, B, C: the exchange rule gives C, B, A (a stable sort would give C, A, B).
        { new[] { 1f, 1f, 0f }, new[] { 2, 1, 0 } },
        { new[] { 3f, 2f, 1f, 0f }, new[] { 3, 2, 1, 0 } },
        { new[] { 0f, 0f, 0f }, new[] { 0, 1, 2 } },
    };

    [Theory]
    [MemberData(nameof(DepthOrders))]
    public void Cameras_are_sorted_by_the_exchange_rule(float[] depths, int[] expectedOrder)
    {
        using var rig = new DeviceRig();
        var cameras = depths.Select((d, i) => rig.AddCamera("Cam" + i, Color.Black, d)).ToArray();
        var sorted = cameras.Cast<Camera?>().ToArray();

        // Sorts the array in place. The cameras array keeps the order of creation, so the expected
        // indexes still point at the right ones.
        GameViewEncoderMultiRenderCams.SortByDepth(sorted);

        Assert.Equal(expectedOrder.Select(i => cameras[i]), sorted);
    }

    [Fact]
    public void Marked_cameras_render_in_ascending_depth_into_one_picture_with_no_colour_reduction()
    {
        using var rig = new DeviceRig();
        var green = new Color(0.1f, 0.8f, 0.2f);
        // Added in the order 5, -1, 0, so a list in order of creation would fail the check.
        var last = rig.AddCamera("Depth 5", green, 5f);
        var first = rig.AddCamera("Depth -1", new Color(0.9f, 0.1f, 0.1f), -1f);
        var middle = rig.AddCamera("Depth 0", new Color(0.1f, 0.1f, 0.9f), 0f);
        // At depth 9 this camera would render last and turn the picture white if the encoder took
        // it in.
        rig.AddCamera("Unmarked", Color.White, 9f, marked: false);
        var encoder = MultiEncoder(rig);
        // Inherited from the single-camera encoder, but this encoder has no colour reduction.
        encoder.ColorReductionLevel = 2;

        Assert.True(rig.StepUntil(() => Frames.Complete(rig.Chunks).Count >= 2, 600));

        Assert.Equal(new Camera?[] { first, middle, last }, encoder.RenderCams);
        // Every camera clears to its colour, so the one rendered last fills the picture.
        Frames.AssertNear(Frames.Mean(Frames.Decode(Frames.Complete(rig.Chunks).Last().Jpeg)), green);
        Assert.All(rig.Headers(), h => Assert.Equal(0, h.ColorReductionLevel));
    }

    [Fact]
    public void A_camera_that_clears_only_depth_draws_over_the_cameras_before_it()
    {
        using var rig = new DeviceRig();
        var background = new Color(0.1f, 0.2f, 0.8f);
        rig.AddCamera("Background", background, 0f);
        var overlay = rig.AddCamera("Overlay", Color.Black, 1f);
        // Clearing only depth keeps the colours already drawn, so the background shows wherever
        // the overlay has no geometry.
        overlay.ClearFlags = CameraClearFlags.Depth;
        overlay.SceneObject.Transform.Position = new Vector3(100f, 0f, 5f);
        overlay.FarClipPlane = 20f;
        var red = new Color(0.9f, 0.1f, 0.1f);
        var quad = new SceneObject("Overlay quad");
        // Ten units high and centred at y = 5, the quad spans y 0 to 10. The camera looks from y =
        // 0, so the lower edge falls on the middle of the picture and the quad fills what is
        // above.
        quad.Transform.Position = new Vector3(100f, 5f, 0f);
        quad.Transform.LocalScale = new Vector3(100f, 10f, 1f);
        quad.AddComponent<MeshRenderer>().Mesh = Primitives.Quad();
        quad.GetComponent<MeshRenderer>()!.Material = new Material(Shader.UnlitColor) { Color = red };
        MultiEncoder(rig);

        Assert.True(rig.StepUntil(() => Frames.Complete(rig.Chunks).Count >= 1, 600));

        // Only the outer quarters are measured, which keeps the edge in the middle out of both
        // means: of 90 rows, 67 to 89 and 0 to 21.
        var picture = Frames.Decode(Frames.Complete(rig.Chunks).Last().Jpeg);
        // Rows run bottom first: the quad covers the upper half, the background shows below it.
        Frames.AssertNear(Frames.Mean(picture, picture.Height * 3 / 4, picture.Height), red);
        Frames.AssertNear(Frames.Mean(picture, 0, picture.Height / 4), background);
    }

    [Fact]
    public void Captures_use_a_60_degree_field_of_view_and_give_the_camera_back_unchanged()
    {
        using var rig = new DeviceRig();
        var camera = rig.AddCamera("Wide", Color.Black);
        camera.FieldOfView = 120f;
        camera.SceneObject.Transform.Position = new Vector3(0f, 0f, 5f);
        // 6.5 units high at 5 units: taller than a 60-degree view there (5.77), a third of a 120-degree one (17.3).
        var wall = new SceneObject("Wall");
        wall.Transform.LocalScale = new Vector3(100f, 6.5f, 1f);
        wall.AddComponent<MeshRenderer>().Mesh = Primitives.Quad();
        wall.GetComponent<MeshRenderer>()!.Material = new Material(Shader.UnlitColor) { Color = Color.White };
        MultiEncoder(rig);

        Assert.True(rig.StepUntil(() => Frames.Complete(rig.Chunks).Count >= 1, 600));

        var picture = Frames.Decode(Frames.Complete(rig.Chunks).Last().Jpeg);
        // The two outermost rows at each end are white only if the wall overfills the view. At 120
        // degrees it would cover about a third of the height and these rows would be black.
        Frames.AssertNear(Frames.Mean(picture, 0, 2), Color.White, 30);
        Frames.AssertNear(Frames.Mean(picture, picture.Height - 2, picture.Height), Color.White, 30);
        // The narrower view and the capture target are in force only during the capture;
        // afterwards the camera has its own angle and no target again.
        Assert.Equal(120f, camera.FieldOfView);
        Assert.Null(camera.TargetTexture);
    }

    [Fact]
    public void A_camera_with_its_own_target_is_copied_and_keeps_its_target()
    {
        using var rig = new DeviceRig();
        var red = new Color(0.9f, 0.15f, 0.1f);
        var camera = rig.AddCamera("Own target", red);
        // At 64x64 the target differs from the 160x90 stream, so the frame size checked below
        // shows that the picture is fitted to the stream and not sent as it is.
        var own = new RenderTarget(64, 64);
        camera.TargetTexture = own;
        var encoder = MultiEncoder(rig);

        Assert.True(rig.StepUntil(() => Frames.Complete(rig.Chunks).Count >= 2, 600));

        // One flag per listed camera, with the camera's own target held at the same index in
        // rt_reserved.
        Assert.Equal(new[] { true }, encoder.reservedExistingRenderTarget);
        Assert.Same(own, encoder.rt_reserved[0]);
        Assert.Same(own, camera.TargetTexture);
        Assert.Equal((160, 90), Frames.SizeOfLast(rig.Chunks));
        Frames.AssertNear(Frames.Mean(Frames.Decode(Frames.Complete(rig.Chunks).Last().Jpeg)), red);
    }

    [Fact]
    public void Destroying_a_listed_camera_rebuilds_the_list_from_the_marked_cameras_on_the_next_tick()
    {
        using var rig = new DeviceRig();
        var a = rig.AddCamera("A", Color.Black, 0f);
        var b = rig.AddCamera("B", Color.Black, 2f);
        var encoder = MultiEncoder(rig);
        rig.Step();
        var c = rig.AddCamera("C", Color.Black, 1f);
        rig.Step(3);
        // A new marked camera alone does not refresh the list: C is still missing after three
        // steps.
        Assert.Equal(new Camera?[] { a, b }, encoder.RenderCams);

        a.SceneObject.Destroy();
        rig.Step();
        rig.Step();

        // Losing A makes the encoder gather the marked cameras afresh, which brings in C. Depths 1
        // and 2 give C, B, and the flag array gets one entry for each.
        Assert.Equal(new Camera?[] { c, b }, encoder.RenderCams);
        Assert.Equal(2, encoder.reservedExistingRenderTarget.Length);
    }

    [Fact]
    public void Without_a_marked_camera_every_tick_warns_and_the_capture_target_is_still_sent()
    {
        using var rig = new DeviceRig();
        rig.AddCamera("Unmarked", Color.White, 0f, marked: false);
        MultiEncoder(rig);

        rig.Step(30);

        // At least one warning for each of the 30 steps, while frames still go out.
        Assert.True(rig.CountLogged(GameViewEncoderMultiRenderCams.NoCameraWarning) >= 30);
        Assert.NotEmpty(Frames.Complete(rig.Chunks));
    }

    /// <summary>
    /// The second value is the mode read back after the run: Desktop is replaced by FullScreen, and
    /// the other two stay as set.
    /// </summary>
    [Theory]
    [InlineData(GameViewCaptureMode.MainCam, GameViewCaptureMode.MainCam)]
    [InlineData(GameViewCaptureMode.FullScreen, GameViewCaptureMode.FullScreen)]
    [InlineData(GameViewCaptureMode.Desktop, GameViewCaptureMode.FullScreen)]
    public void Only_RenderCam_mode_makes_frames(GameViewCaptureMode mode, GameViewCaptureMode inForce)
    {
        using var rig = new DeviceRig();
        rig.AddCamera("Cam", Color.Gray);
        var encoder = MultiEncoder(rig);
        encoder.CaptureMode = mode;

        rig.Step(120);

        Assert.Equal(inForce, encoder.CaptureMode);
        Assert.Empty(rig.Chunks);
        Assert.False(encoder.EncodingTexture);
    }

    [Fact]
    public void A_profile_sets_every_stream_setting_and_only_the_multi_camera_encoder_takes_its_size()
    {
        using var rig = new DeviceRig();
        var profile = new StreamQualityProfile
        {
            Name = "P",
            m_Width = 640,
            m_Height = 360,
            m_StreamFPS = 15,
            m_JpegQuality = 70,
            GameViewResize = GameViewResize.Half,
            m_GZipMode = true,
            m_AsyncMode = false,
            m_FastMode = true,
            m_GPUReadback = false,
        };
        var multi = new SceneObject("Multi").AddComponent<GameViewEncoderMultiRenderCams>();
        var single = new SceneObject("Single").AddComponent<GameViewEncoderQelvo>();

        // The profile goes in through the interface, while the settings are read back through the
        // base class, hence the two arrays over the same objects.
        foreach (var encoder in new IGameViewEncoder[] { multi, single })
            encoder.ChangeStreamQuality(profile);

        foreach (var encoder in new GameViewEncoder[] { multi, single })
        {
            Assert.Equal((GameViewResize.Half, 70, true, true, 15f, false, false),
                (encoder.Resize, encoder.Quality, encoder.FastMode, encoder.GZipMode, encoder.StreamFPS, encoder.AsyncMode, encoder.EnableGPUReadback));
        }
        Assert.Equal(new Vector2(640f, 360f), multi.Resolution);
        // The single-camera encoder keeps its 512x512 although it was given the same 640x360
        // profile.
        Assert.Equal(new Vector2(512f, 512f), single.Resolution);
    }

    [Fact]
    public void The_profile_size_and_rate_are_what_the_stream_carries()
    {
        using var rig = new DeviceRig();
        rig.AddCamera("Cam", Color.Gray);
        var encoder = MultiEncoder(rig, Profile(640, 360, 15));
        rig.Step();
        // Frames made in the first step are left out of the rate check.
        int before = Frames.Complete(rig.Chunks).Count;

        rig.Step(120);

        var frames = Frames.Complete(rig.Chunks);
        Assert.Equal((640, 360), Frames.SizeOfLast(rig.Chunks));
        // Two seconds at 15 requests per second at most.
        Assert.InRange(frames.Count - before, 15, 31);
        Assert.Equal(new Vector2(640f, 360f), encoder.RenderResolution);
    }

    [Fact]
    public void A_rate_of_zero_stops_requests_until_another_profile_is_applied()
    {
        using var rig = new DeviceRig();
        rig.AddCamera("Cam", Color.Gray);
        var encoder = MultiEncoder(rig, Profile(160, 90, 20));
        Assert.True(rig.StepUntil(() => Frames.Complete(rig.Chunks).Count >= 2, 600));

        encoder.ChangeStreamQuality(Profile(160, 90, 0));
        // These steps let frames requested before the change drain, so the count taken next is
        // final.
        rig.Step(10);
        int stopped = rig.Chunks.Count;
        rig.Step(300);
        Assert.Equal(stopped, rig.Chunks.Count);

        encoder.ChangeStreamQuality(Profile(320, 180, 10));
        // Looking past the stopped count leaves only chunks made under the new profile, so the
        // size cannot come from an old frame.
        Assert.True(rig.StepUntil(() => rig.Chunks.Count > stopped && Frames.Complete(rig.Chunks.Skip(stopped)).Count >= 1, 600));
        Assert.Equal((320, 180), Frames.SizeOfLast(rig.Chunks.Skip(stopped)));
    }

    [Fact]
    public void A_new_label_marks_the_frame_being_compressed_while_queued_chunks_keep_the_old_one()
    {
        using var rig = new DeviceRig();
        rig.AddCamera("Cam", Color.Gray);
        // Fast and async together let a frame be caught while it is still being compressed, which
        // the second half of the test needs.
        var encoder = MultiEncoder(rig, Profile(320, 180, 30, fast: true, async: true));

        // Stops at a moment when finished chunks are waiting to be sent.
        Assert.True(rig.StepUntil(() => encoder.AppendQueueSendByteQvMJPEG.Count > 0));
        int queuedFrom = rig.Chunks.Count;
        // The next chunks to go out, as many as are queued now, were labelled before the change
        // and must still carry 1001.
        int queued = encoder.AppendQueueSendByteQvMJPEG.Count;
        encoder.SetLabel(2002);
        rig.Step();
        Assert.All(rig.Chunks.Skip(queuedFrom).Take(queued), c => Assert.Equal(1001, Frames.Header(c).Label));

        // The opposite moment: a frame is being compressed and nothing is queued. Each chunk after
        // the mark is therefore labelled after the change, including those of the frame in
        // progress.
        Assert.True(rig.StepUntil(() => encoder.EncodingTexture && encoder.AppendQueueSendByteQvMJPEG.Count == 0));
        int mark = rig.Chunks.Count;
        encoder.SetLabel(3003);
        Assert.True(rig.StepUntil(() => Frames.Complete(rig.Chunks.Skip(mark)).Count >= 3));

        Assert.All(rig.Chunks.Skip(mark), c => Assert.Equal(3003, Frames.Header(c).Label));
    }
}
