/*
 * Checks that a renderer fault costs only the frames it hits and that streaming resumes
 * afterwards. FlakyBackend wraps the backend the rig installed, forwards calls to it and fails
 * rendering, blits or readbacks while the matching switch is on. A test installs it in
 * Graphics.Backend, steps through the fault and expects no chunks and no busy flag, then turns the
 * switch off and waits for new frames. The switches are read on each call, so they can be flipped
 * while the encoder runs.
 */
using Engine;

namespace Qelvo.Tests;

/// <summary>The headless renderer, failing on demand the way a lost GPU context or a driver fault would.</summary>
internal sealed class FlakyBackend : IGraphicsBackend
{
    private readonly IGraphicsBackend _inner;

    public FlakyBackend(IGraphicsBackend inner) => _inner = inner;

    public bool FailRendering { get; set; }

    public bool FailBlits { get; set; }

    /// <summary>GPU readbacks complete with an error, as when the GPU drops the request.</summary>
    public bool FailReadbacks { get; set; }

    public string Name => "flaky " + _inner.Name;
    public bool IsGpu => _inner.IsGpu;
    public bool SupportsGpuReadback => _inner.SupportsGpuReadback;
    public ColorSpace ActiveColorSpace => _inner.ActiveColorSpace;
    public int ScreenWidth => _inner.ScreenWidth;
    public int ScreenHeight => _inner.ScreenHeight;

    public bool CreateRenderTarget(RenderTarget target) => _inner.CreateRenderTarget(target);

    public void ReleaseTexture(Texture texture) => _inner.ReleaseTexture(texture);

    /// <summary>
    /// Throws before forwarding, so a failed call leaves the inner renderer and the target
    /// untouched. The other failing draw call, Blit, works the same way.
    /// </summary>
    public void RenderCamera(Camera camera, RenderTarget? target, int cubeFace)
    {
        if (FailRendering)
            throw new InvalidOperationException("renderer lost");
        _inner.RenderCamera(camera, target, cubeFace);
    }

    public void Blit(Texture source, RenderTarget? destination, Material? material)
    {
        if (FailBlits)
            throw new InvalidOperationException("blit failed");
        _inner.Blit(source, destination, material);
    }

    public void ReadPixels(RenderTarget? source, RectInt rect, Texture2D destination, int destX, int destY) =>
        _inner.ReadPixels(source, rect, destination, destX, destY);

    /// <summary>
    /// This failure does not throw: the caller gets a request whose data source returns null, so
    /// the error shows up only when the request completes. Support for readback is still reported
    /// by the inner backend, which keeps the encoder on the GPU route.
    /// </summary>
    public GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format) =>
        FailReadbacks ? new GpuReadbackRequest(() => null) : _inner.RequestReadback(source, format);

    public Texture2D CaptureScreen() => _inner.CaptureScreen();
}

public class EncoderRendererFailureTests
{
    /// <summary>
    /// Pairs each mode with a call its capture depends on: RenderCam has to render the camera,
    /// while FullScreen and MainCam have to blit. With the wrong switch set, the fault might never
    /// be reached.
    /// </summary>
    public static TheoryData<GameViewCaptureMode, bool, bool> Failures => new()
    {
        // capture mode, the render call fails, blits fail
        { GameViewCaptureMode.RenderCam, true, false },
        { GameViewCaptureMode.FullScreen, false, true },
        { GameViewCaptureMode.MainCam, false, true },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_renderer_failure_drops_the_frame_with_a_log_line_and_capturing_resumes_once_it_recovers(
        GameViewCaptureMode mode, bool failRendering, bool failBlits)
    {
        using var rig = new StreamRig();
        var flaky = new FlakyBackend(Graphics.Backend);
        var camera = rig.AddCamera("Cam", new Color(0.2f, 0.7f, 0.4f));
        var encoder = rig.AddEncoder(e =>
        {
            e.CaptureMode = mode;
            e.Resize = GameViewResize.Half;
            e.RenderCam = camera;
            e.Resolution = new(48, 32);
            e.MatchScreenAspect = false;
            // The camera shows a constant colour, so without this the recovery check would wait in
            // vain for a second id. The encoder is placed on the camera's object for MainCam only,
            // as that mode captures the camera it is attached to.
            e.ignoreSimilarTexture = false;
        }, on: mode == GameViewCaptureMode.MainCam ? camera.SceneObject : null);
        // Failing from the first frame on: a frame captured before the fault would still be sent a frame later.
        Graphics.Backend = flaky;
        flaky.FailRendering = failRendering;
        flaky.FailBlits = failBlits;

        rig.Step(30);
        Assert.Empty(rig.Chunks);
        // The flag has to be clear although the capture ended in an exception; an encoder left
        // busy could not take the next frame.
        Assert.False(encoder.EncodingTexture);
        Assert.True(rig.Logged("capture failed", LogLevel.Error));

        flaky.FailRendering = false;
        flaky.FailBlits = false;
        // Two ids show that capturing goes on, not just that one pending frame got out. The limit
        // of 60 frames makes a stuck encoder fail the test instead of hanging it.
        Assert.True(rig.StepUntil(() => rig.FrameIds().Count >= 2, maxFrames: 60));
    }

    [Fact]
    public void A_failed_GPU_readback_loses_the_frame_without_leaving_the_encoder_busy()
    {
        using var rig = new StreamRig();
        var flaky = new FlakyBackend(Graphics.Backend) { FailReadbacks = true };
        // Installed before the encoder is added, so no readback can succeed ahead of the fault.
        Graphics.Backend = flaky;
        var camera = rig.AddCamera("Cam", new Color(0.2f, 0.7f, 0.4f));
        var encoder = rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(48, 32);
            e.MatchScreenAspect = false;
            e.FastMode = true;
            e.ignoreSimilarTexture = false;
        });

        rig.Step(30);
        // Proves that the GPU route is in use. On the CPU route the failing readback would never
        // be called and the test would show nothing.
        Assert.Same(encoder.rt, encoder.GetStreamTexture);
        Assert.Empty(rig.Chunks);
        Assert.False(encoder.EncodingTexture);

        flaky.FailReadbacks = false;
        Assert.True(rig.StepUntil(() => rig.FrameIds().Count >= 2, maxFrames: 60));
    }
}
