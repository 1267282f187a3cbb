/*
 * Runs a GameViewEncoder against a rendered scene and checks the JPEG it sends. AddEncoder
 * collects the sent chunks in _chunks, Shown steps the host until FirstFrame can put a whole frame
 * together, and AssertColour compares pixels of the decoded picture. The scene and the encoder's
 * settings must be in place before Shown, since that is where the frames are made. Decoded rows
 * count from the top, unlike those of a screen capture.
 */
using System.Numerics;
using Engine;
using Qelvo;

namespace Window.Tests;

/// <summary>The game view encoder capturing through the GPU backend, its frames decoded as a viewer would.</summary>
public class EncoderCaptureTests : IDisposable
{
    private static readonly Color Teal = new(0.1f, 0.6f, 0.5f);

    private readonly WindowRig _rig = new(160, 120);
    private readonly List<byte[]> _chunks = new();

    public void Dispose()
    {
        // The value is global to the shaders, so it must not carry over into the next test.
        Shader.SetGlobalFloat("FORWARD", 0f);
        _rig.Dispose();
    }

    /// <summary>A screen camera whose view is red in its top half and teal below.</summary>
    private static Camera RedOverTeal()
    {
        var cam = new SceneObject("Main").AddComponent<Camera>();
        cam.Transform.Position = new Vector3(0, 0, 5);
        cam.BackgroundColor = Teal;
        // The quad spans y from 0 to 10, so its lower edge runs along the centre line of the view;
        // below it the background shows.
        WindowRig.Add(Primitives.Quad(), new Vector3(0, 5f, 0), Color.Red, scale: new Vector3(40f, 10f, 1f));
        return cam;
    }

    private GameViewEncoder AddEncoder(SceneObject on, Action<GameViewEncoder> configure)
    {
        var encoder = on.AddComponent<GameViewEncoder>();
        // The settings are applied straight after the component is added and before the host steps
        // again, so no frame is captured with half of them.
        configure(encoder);
        encoder.OnDataByteReadyEvent.AddListener(_chunks.Add);
        return encoder;
    }

    /// <summary>The first whole frame sent, as a JPEG (gunzipped when flagged).</summary>
    private byte[]? FirstFrame()
    {
        byte[]? payload = null;
        int received = 0, id = -1;
        foreach (var chunk in _chunks)
        {
            if (!FrameChunkReader.TryRead(chunk, out var h, out var data)) continue;
            // Offset 0 starts a frame and drops whatever was collected before. Chunks of another
            // frame, or ones that come before any start, are skipped below.
            if (h.Offset == 0) { payload = new byte[h.Length]; received = 0; id = h.FrameId; }
            if (payload == null || h.FrameId != id) continue;
            data.CopyTo(payload.AsSpan(h.Offset));
            // A frame is complete when the byte count reaches its length. If 3000 bytes came in
            // chunks at 0, 1400 and 2800, the count would go 1400, 2800, 3000 and the last chunk
            // would finish it.
            received += data.Length;
            if (received == payload.Length)
                return h.IsGZipped && GZip.TryDecompress(payload, out var jpeg) ? jpeg : payload;
        }
        return null;
    }

    /// <summary>Decoded top row first, as any viewer shows it.</summary>
    private (int Width, int Height, byte[] Rgb) Shown()
    {
        // FirstFrame goes through all chunks again after each step and gives null until a frame is
        // whole. Chunks are only ever appended, so the call below finds the same frame again.
        Assert.True(_rig.Host.StepUntil(() => FirstFrame() != null, 120), "no frame was sent");
        Assert.True(TurboJpeg.TryDecompress(FirstFrame()!, TjPixelFormat.TJPF_RGB, bottomUp: false, out var rgb, out int w, out int h),
            TurboJpeg.LastError);
        return (w, h, rgb);
    }

    /// <summary>
    /// Here x and y count from the top-left of the decoded picture. JPEG is lossy, so a channel may
    /// be off by up to 12.
    /// </summary>
    private static void AssertColour(byte[] rgb, int width, int x, int y, Color c, int tolerance = 12)
    {
        int o = (y * width + x) * 3;
        var got = (rgb[o], rgb[o + 1], rgb[o + 2]);
        Assert.True(Math.Abs(got.Item1 - c.R8) <= tolerance && Math.Abs(got.Item2 - c.G8) <= tolerance &&
            Math.Abs(got.Item3 - c.B8) <= tolerance, $"pixel ({x}, {y}) from the top is {got}, expected {c}");
    }

    /// <summary>
    /// The last two numbers are the expected size. RenderCam frames take the 64 by 48 set as
    /// Resolution, whatever the resize; the other modes scale the 160 by 120 window, so Half gives
    /// 80 by 60.
    /// </summary>
    public static TheoryData<GameViewCaptureMode, GameViewResize, bool, int, int> Captures => new()
    {
        { GameViewCaptureMode.RenderCam, GameViewResize.Quarter, false, 64, 48 },
        { GameViewCaptureMode.RenderCam, GameViewResize.Quarter, true, 64, 48 },
        { GameViewCaptureMode.MainCam, GameViewResize.Half, false, 80, 60 },
        { GameViewCaptureMode.MainCam, GameViewResize.Half, true, 80, 60 },
        { GameViewCaptureMode.FullScreen, GameViewResize.Half, true, 80, 60 },
        { GameViewCaptureMode.FullScreen, GameViewResize.Full, true, 160, 120 },
    };

    [WindowTheory]
    [MemberData(nameof(Captures))]
    public void Frames_arrive_upright_in_the_colours_the_camera_saw(GameViewCaptureMode mode, GameViewResize resize, bool fastMode, int width, int height)
    {
        var cam = RedOverTeal();
        // In MainCam mode the encoder has to sit on the camera's own object, as it hooks into that
        // camera's rendering; in the other modes it gets an object of its own.
        var encoder = AddEncoder(mode == GameViewCaptureMode.MainCam ? cam.SceneObject : new SceneObject("Encoder"), e =>
        {
            e.CaptureMode = mode;
            e.Resize = resize;
            e.RenderCam = mode == GameViewCaptureMode.RenderCam ? cam : null;
            e.Resolution = new Vector2(64, 48);
            e.MatchScreenAspect = false;
            e.FastMode = fastMode;
            e.Quality = 90;
            // With 4:4:4 the colour is kept for every pixel, so the samples are not blurred by
            // chroma shared between neighbours.
            e.ChromaSubsampling = QvChromaSubsamplingOption.Subsampling444;
        });

        var (w, h, rgb) = Shown();

        Assert.Equal((width, height), (w, h));
        // Fast mode has to go together with GPU readback: both flags are on when it is asked for,
        // and not both when it is off.
        Assert.Equal(fastMode, encoder.SupportsGPUReadback && encoder.EnableGPUReadback);
        // An eighth and seven eighths of the height lie well inside the two halves: rows 6 and 42
        // of 48.
        AssertColour(rgb, w, w / 2, h / 8, Color.Red);
        AssertColour(rgb, w, w / 2, h * 7 / 8, Teal);
        if (mode == GameViewCaptureMode.MainCam)
        {
            // The hook passed the camera's picture on to the screen unchanged.
            var screen = ScreenCapture.CaptureScreenshotAsTexture();
            // The capture counts rows from the bottom, so row 110 of 120 is in the red upper part.
            Assert.Equal(Color.Red, screen.GetPixel(80, 110));
        }
    }

    [WindowTheory]
    [InlineData(GameViewCaptureMode.RenderCam)]
    [InlineData(GameViewCaptureMode.MainCam)]
    public void Colour_reduction_darkens_the_frame_by_its_level(GameViewCaptureMode mode)
    {
        var cam = RedOverTeal();
        AddEncoder(mode == GameViewCaptureMode.MainCam ? cam.SceneObject : new SceneObject("Encoder"), e =>
        {
            e.CaptureMode = mode;
            e.RenderCam = mode == GameViewCaptureMode.RenderCam ? cam : null;
            e.MatchScreenAspect = false;
            e.Resolution = new Vector2(64, 48);
            e.FastMode = true;
            e.Quality = 90;
            e.ChromaSubsampling = QvChromaSubsamplingOption.Subsampling444;
            e.ColorReductionLevel = 1;
        });

        var (w, h, rgb) = Shown();

        // Level 1 halves the colours, so both areas are compared with half of what the camera saw.
        AssertColour(rgb, w, w / 2, h / 8, Color.Red * 0.5f);
        AssertColour(rgb, w, w / 2, h * 7 / 8, Teal * 0.5f);
        // The level also travels in the chunk itself, at index 17. The list has a first chunk here
        // because Shown has waited for a frame.
        Assert.Equal(1, _chunks[0][17]);
    }

    [WindowFact]
    public void Panorama_frames_unwrap_the_cube_around_the_camera_heading()
    {
        // A box of walls around the camera: +x red, -x cyan, +y green, -y magenta, +z blue, -z yellow.
        Color[] walls = { Color.Red, Color.Cyan, Color.Green, Color.Magenta, Color.Blue, Color.Yellow };
        var box = Primitives.Cube();
        box.Colors = new Color[box.Vertices.Length];
        for (int i = 0; i < box.Colors.Length; i++) box.Colors[i] = walls[i / 4];
        WindowRig.Add(box, Vector3.Zero, Color.White, scale: new Vector3(10f));
        var cam = new SceneObject("Panorama camera").AddComponent<Camera>();
        cam.Transform.EulerAngles = new Vector3(0, 90f, 0); // looking along -x
        AddEncoder(new SceneObject("Encoder"), e =>
        {
            e.RenderCam = cam;
            e.PanoramaMode = true;
            e.CubemapResolution = GameViewCubemapSample.Minimum;
            e.Resolution = new Vector2(128, 64);
            // The window is 4:3, so its aspect must not be applied if the panorama is to keep its
            // 2:1 shape.
            e.MatchScreenAspect = false;
            e.FastMode = true;
            e.Quality = 90;
            e.ChromaSubsampling = QvChromaSubsamplingOption.Subsampling444;
        });

        var (w, h, rgb) = Shown();

        Assert.Equal((128, 64), (w, h));
        // The 128 columns cover the full circle, so 32 columns are a quarter turn. The test leaves
        // FORWARD alone: cyan at the centre shows that the camera's heading was used, since an
        // unturned panorama would have yellow, -z, there.
        AssertColour(rgb, w, 64, 32, Color.Cyan);   // ahead: -x
        AssertColour(rgb, w, 96, 32, Color.Yellow); // to the right: -z
        AssertColour(rgb, w, 32, 32, Color.Blue);   // to the left: +z
        AssertColour(rgb, w, 3, 32, Color.Red);     // behind: +x
        AssertColour(rgb, w, 64, 1, Color.Green);   // top row: up
        AssertColour(rgb, w, 64, 62, Color.Magenta);
    }
}
