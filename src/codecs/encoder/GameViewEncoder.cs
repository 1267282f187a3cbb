using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// Turns what a camera (or the whole screen) shows into a paced stream of JPEG frames cut into frame chunks, handed
/// in order to <see cref="OnDataByteReadyEvent"/>. Everything runs on the main thread except, in FastMode with
/// AsyncMode, the compression of one frame at a time on a worker.
/// </summary>
/// <remarks>
/// The capture cycle is driven by two flags: <see cref="NeedUpdateTexture"/> (a capture was requested) and
/// <see cref="EncodingTexture"/> (busy: at most one capture and compression under way). Every path that ends a
/// capture, frame sent or not, clears the busy flag.
/// </remarks>
public partial class GameViewEncoder : Component, IPostRenderHook
{
    public const string BrightnessProperty = "_Brightness";
    public const string ForwardProperty = "FORWARD";

    // Captures are kept within what the JPEG codec accepts; this also bounds the targets a wild Resolution could ask for.
    protected const int MaxCaptureSize = TurboJpeg.MaxDimension;

    // ---- settings ----

    public GameViewCaptureMode CaptureMode = GameViewCaptureMode.RenderCam;
    public GameViewResize Resize = GameViewResize.Quarter;

    /// <summary>Camera of MainCam mode; when none, the camera on this component's own object is taken.</summary>
    public Camera? MainCam;

    public Camera? RenderCam;

    /// <summary>Capture size in RenderCam mode.</summary>
    public Vector2 Resolution = new(512f, 512f);

    public bool MatchScreenAspect = true;
    public bool PanoramaMode;
    public GameViewCubemapSample CubemapResolution = GameViewCubemapSample.Medium;
    public bool FastMode;
    public bool AsyncMode;
    public bool EnableGPUReadback = true;
    public bool GZipMode;
    public int Quality = 40;
    public QvChromaSubsamplingOption ChromaSubsampling = QvChromaSubsamplingOption.Subsampling420;

    /// <summary>Capture requests per second; 0 or less stops the requests.</summary>
    public float StreamFPS = 20f;

    public bool ignoreSimilarTexture = true;
    public int similarByteSizeThreshold = 8;

    /// <summary>Before encoding, brightness is multiplied by 1 / 2^level; the decoder multiplies it back.</summary>
    public int ColorReductionLevel;

    public int label = 1001;
    public int maxID = FrameChunkWriter.DefaultMaxID;
    public int chunkSize = FrameChunkWriter.DefaultChunkSize;
    public Material? MatPano;
    public Material? MatColorAdjustment;
    public ByteArrayEvent OnDataByteReadyEvent = new();

    // ---- run-time state ----

    protected internal GameViewCaptureMode _CaptureMode = GameViewCaptureMode.RenderCam;
    protected internal Vector2 renderResolution;
    protected internal RenderTargetDescriptor sourceDescriptor;
    protected internal RenderTarget? rt;
    protected internal RenderTarget? rt_cube;
    protected internal RenderTarget? rt_reserved;
    protected internal bool reservedExistingRenderTarget;

    /// <summary>Where the render camera draws when its picture still has to be darkened into <see cref="rt"/>.</summary>
    protected internal RenderTarget? rt_adjust;

    protected internal Texture2D? CapturedTexture;
    protected internal Texture2D? Screenshot;
    protected internal int streamWidth;
    protected internal int streamHeight;
    protected internal bool NeedUpdateTexture;
    protected internal bool EncodingTexture;
    protected internal bool stop;
    protected internal bool supportsGPUReadback;
    protected internal ColorSpace ColorSpace;

    protected readonly PacedSender pacedSender = new();

    /// <summary>Chunks go straight into the sink's pooled datagrams (the device's network manager), besides the chunk event.</summary>
    public void SendChunksTo(IPooledDatagramSink? sink) => pacedSender.Chunks.Sink = sink;

    /// <summary>Seconds between requests.</summary>
    protected internal double interval
    {
        get => pacedSender.interval;
        set => pacedSender.interval = value;
    }

    /// <summary>Real time in seconds after which the next request may be made.</summary>
    protected internal double next
    {
        get => pacedSender.next;
        set => pacedSender.next = value;
    }

    protected FrameChunkQueue chunkQueue => pacedSender.Chunks;
    protected readonly LogLimiter failureLog = new();
    private bool _firstRunDone;

    public GameViewEncoder() => CreateMaterials();

    /// <summary>Id of the next frame to send.</summary>
    protected internal int dataID
    {
        get => chunkQueue.dataID;
        set => chunkQueue.dataID = value;
    }

    /// <summary>JPEG size (before gzip) of the last frame sent.</summary>
    protected internal int lastRawDataByte
    {
        get => chunkQueue.lastRawDataByte;
        set => chunkQueue.lastRawDataByte = value;
    }

    /// <summary>Payload of the frame being sent.</summary>
    protected internal byte[] dataByte
    {
        get => chunkQueue.dataByte;
        set => chunkQueue.dataByte = value;
    }

    protected internal int dataLength
    {
        get => chunkQueue.dataLength;
        set => chunkQueue.dataLength = value;
    }

    protected internal Queue<byte[]> AppendQueueSendByteQvMJPEG => chunkQueue.AppendQueueSendByteQvMJPEG;

    /// <summary>The texture being streamed: the capture target when GPU readback is in use, else the CPU texture.</summary>
    public Texture? GetStreamTexture => supportsGPUReadback && EnableGPUReadback ? rt : CapturedTexture;

    public bool SupportsGPUReadback => supportsGPUReadback;

    /// <summary>The "_Brightness" the encoder side draws with.</summary>
    internal float brightness => BrightnessFor(ColorReductionLevel);

    /// <summary>Asks for one capture now, as the pacing routine does.</summary>
    public void Action_UpdateTexture() => RequestTextureUpdate();

    /// <summary>Editor reset: the settings' defaults and materials built from their shaders.</summary>
    public override void Reset()
    {
        CaptureMode = GameViewCaptureMode.RenderCam;
        Resize = GameViewResize.Quarter;
        MainCam = null;
        RenderCam = null;
        Resolution = new Vector2(512f, 512f);
        MatchScreenAspect = true;
        PanoramaMode = false;
        CubemapResolution = GameViewCubemapSample.Medium;
        FastMode = false;
        AsyncMode = false;
        EnableGPUReadback = true;
        GZipMode = false;
        Quality = 40;
        ChromaSubsampling = QvChromaSubsamplingOption.Subsampling420;
        StreamFPS = 20f;
        ignoreSimilarTexture = true;
        similarByteSizeThreshold = 8;
        ColorReductionLevel = 0;
        label = 1001;
        maxID = FrameChunkWriter.DefaultMaxID;
        chunkSize = FrameChunkWriter.DefaultChunkSize;
        CreateMaterials();
    }

    private void CreateMaterials()
    {
        MatPano = MaterialFor(Shader.CubemapToEquirect);
        MatColorAdjustment = MaterialFor(Shader.ColorAdjustment);
    }

    protected static Material? MaterialFor(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        return shader == null ? null : new Material(shader);
    }

    protected static float BrightnessFor(int level) => (float)(1.0 / Math.Pow(2.0, level));

    // ---- lifecycle ----

    protected override void OnEnable()
    {
        // The first run starts the pacing itself; starting it here as well would run two.
        if (_firstRunDone)
            StartAll();
    }

    protected override void OnStart()
    {
        _firstRunDone = true;
        FirstRun();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        ReleaseCaptureTargets();
    }

    protected override void OnApplicationQuit() => StopAll();

    /// <summary>Once, after the first enable.</summary>
    protected virtual void FirstRun()
    {
        Application.RunInBackground = true;
        ColorSpace = QualitySettings.ActiveColorSpace;
        try
        {
            supportsGPUReadback = SystemInfo.SupportsAsyncGpuReadback;
        }
        catch (Exception)
        {
            supportsGPUReadback = false;
        }
        sourceDescriptor = XRSettings.isDeviceActive
            ? XRSettings.eyeTextureDesc
            : new RenderTargetDescriptor(Screen.Width, Screen.Height, RenderTargetFormat.ARGB32, 0);
        sourceDescriptor.depthBufferBits = 24;
        if (RenderCam != null && RenderCam.IsAlive && RenderCam.TargetTexture != null)
        {
            rt_reserved = RenderCam.TargetTexture;
            reservedExistingRenderTarget = true;
        }
        CaptureModeUpdate();
        StartSender();
    }

    protected virtual void CaptureModeUpdate()
    {
        if (CaptureMode == GameViewCaptureMode.Desktop)
            CaptureMode = GameViewCaptureMode.FullScreen;
        if (CaptureMode == _CaptureMode)
            return;
        _CaptureMode = CaptureMode;
        if (rt != null)
        {
            UntargetCamerasOf(rt);
            rt.Destroy();
            rt = null;
        }
        if (CapturedTexture != null)
        {
            CapturedTexture.Destroy();
            CapturedTexture = null;
        }
    }

    protected override void OnTick() => UpdateResolution();

    /// <summary>The per-frame work: the capture size of this frame and the mode in force.</summary>
    protected virtual void UpdateResolution()
    {
        Resolution = new Vector2(AtLeastOne(MathUtil.RoundToEven(Resolution.X)), AtLeastOne(MathUtil.RoundToEven(Resolution.Y)));
        renderResolution = Resolution;
        CaptureModeUpdate();

        float screenWidth = Screen.Width;
        float screenHeight = Screen.Height;
        float divisor = MathF.Pow(2f, (int)Resize);
        switch (_CaptureMode)
        {
            case GameViewCaptureMode.RenderCam:
                if (MatchScreenAspect)
                    renderResolution = MatchAspect(renderResolution, screenWidth, screenHeight);
                break;
            case GameViewCaptureMode.MainCam:
                if (MainCam == null || !MainCam.IsAlive)
                    MainCam = GetComponent<Camera>();
                renderResolution = new Vector2(screenWidth / divisor, screenHeight / divisor);
                if (sourceDescriptor.doubleWide)
                    renderResolution.X /= 2f;
                break;
            case GameViewCaptureMode.FullScreen:
                renderResolution = new Vector2(screenWidth / divisor, screenHeight / divisor);
                break;
        }

        if (_CaptureMode != GameViewCaptureMode.RenderCam && RenderCam != null && RenderCam.IsAlive && RenderCam.TargetTexture != null)
            RenderCam.TargetTexture = null;
    }

    /// <summary>Bends a capture size to the screen's aspect ratio; a square screen changes nothing.</summary>
    protected static Vector2 MatchAspect(Vector2 size, float screenWidth, float screenHeight)
    {
        if (screenWidth > screenHeight)
            size.Y = size.X / screenWidth * screenHeight;
        else if (screenWidth < screenHeight)
            size.X = size.Y / screenHeight * screenWidth;
        return size;
    }

    protected static float AtLeastOne(float value) => value > 1f ? value : 1f;

    /// <summary>Stops every camera this encoder knows of from rendering into a target about to be destroyed.</summary>
    protected virtual void UntargetCamerasOf(RenderTarget target)
    {
        if (MainCam != null && MainCam.IsAlive && MainCam.TargetTexture == target)
            MainCam.TargetTexture = null;
        if (RenderCam != null && RenderCam.IsAlive && RenderCam.TargetTexture == target)
            RenderCam.TargetTexture = null;
    }

    private void ReleaseCaptureTargets()
    {
        foreach (var target in new[] { rt, rt_cube, rt_adjust })
        {
            if (target == null)
                continue;
            UntargetCamerasOf(target);
            target.Destroy();
        }
        rt = null;
        rt_cube = null;
        rt_adjust = null;
        CapturedTexture?.Destroy();
        CapturedTexture = null;
        Screenshot?.Destroy();
        Screenshot = null;
    }
}
