using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Streams what <see cref="TargetCamera"/> sees, with its depth, as one JPEG per frame: the packing shader
/// "Hidden/QvPCStreamEncoder" puts colour and depth side by side in one picture (layout in
/// <see cref="PointCloudPacking"/>), and the payload is the camera's projection (<see cref="PointCloudHeader"/>)
/// followed by the JPEG, cut into frame chunks. Main thread only, except the asynchronous compression.
/// </summary>
/// <remarks>
/// Unlike a component that waits to be enabled after the start-up grace, this encoder starts pacing at its first
/// run, and it asks the device for GPU readback support there, as the game view encoder does: a point-cloud stream
/// placed in a scene sends from the start, and uses GPU readback wherever the device offers it (in FastMode).
/// </remarks>
public partial class QvPCStreamEncoder : Component
{
    public const int MaxTargetSize = 8192;

    // ---- settings ----

    public Camera? TargetCamera;
    public int TargetWidth = 256;
    public int TargetHeight = 256;
    public Material? MatQvPCStream;
    public int Quality = 80;
    public QvChromaSubsamplingOption ChromaSubsampling = QvChromaSubsamplingOption.Subsampling420;
    public float StreamFPS = 20f;
    public bool FastMode;
    public bool AsyncMode;
    public bool GZipMode;
    public bool ignoreSimilarTexture = true;
    public int similarByteSizeThreshold = 8;
    public bool EnableGPUReadback = true;
    public int label = 4001;
    public int maxID = FrameChunkWriter.DefaultMaxID;
    public int chunkSize = FrameChunkWriter.DefaultChunkSize;
    public ByteArrayEvent OnDataByteReadyEvent = new();

    // ---- run-time state ----

    protected internal RenderTarget? rt;
    protected internal RenderTarget? rt_fx;
    protected internal Texture2D? CapturedTexture;
    protected internal int streamWidth = 256;
    protected internal int streamHeight = 256;
    protected internal bool NeedUpdateTexture;
    protected internal bool EncodingTexture;
    protected internal bool supportsGPUReadback;
    protected internal bool stop;
    private readonly PacedSender _pacedSender = new();

    /// <summary>Chunks go straight into the sink's pooled datagrams (the device's network manager), besides the chunk event.</summary>
    public void SendChunksTo(IPooledDatagramSink? sink) => _pacedSender.Chunks.Sink = sink;

    protected internal double interval
    {
        get => _pacedSender.interval;
        set => _pacedSender.interval = value;
    }

    protected internal double next
    {
        get => _pacedSender.next;
        set => _pacedSender.next = value;
    }

    private FrameChunkQueue _chunkQueue => _pacedSender.Chunks;
    private readonly LogLimiter _problemLog = new();
    private bool _firstRunDone;

    public QvPCStreamEncoder() => MatQvPCStream = MaterialFor(Shader.PointCloudEncoder);

    protected internal int dataID
    {
        get => _chunkQueue.dataID;
        set => _chunkQueue.dataID = value;
    }

    /// <summary>Length of the last payload sent (header and JPEG, before gzip).</summary>
    protected internal int lastRawDataByte
    {
        get => _chunkQueue.lastRawDataByte;
        set => _chunkQueue.lastRawDataByte = value;
    }

    protected internal byte[] dataByte => _chunkQueue.dataByte;

    protected internal int dataLength => _chunkQueue.dataLength;

    protected internal Queue<byte[]> AppendQueueSendByte => _chunkQueue.AppendQueueSendByteQvMJPEG;

    /// <summary>The camera's target when GPU readback is in use, else the CPU read-back texture.</summary>
    public Texture? GetStreamTexture => supportsGPUReadback && EnableGPUReadback ? rt : CapturedTexture;

    public bool SupportsGPUReadback => supportsGPUReadback;

    /// <summary>Editor reset: defaults, the packing material from its shader, and the camera on this object.</summary>
    public override void Reset()
    {
        TargetWidth = 256;
        TargetHeight = 256;
        Quality = 80;
        ChromaSubsampling = QvChromaSubsamplingOption.Subsampling420;
        StreamFPS = 20f;
        FastMode = AsyncMode = GZipMode = false;
        ignoreSimilarTexture = true;
        similarByteSizeThreshold = 8;
        EnableGPUReadback = true;
        label = 4001;
        maxID = FrameChunkWriter.DefaultMaxID;
        chunkSize = FrameChunkWriter.DefaultChunkSize;
        MatQvPCStream = MaterialFor(Shader.PointCloudEncoder);
        TargetCamera = GetComponent<Camera>();
    }

    private static Material? MaterialFor(string shaderName)
    {
        var shader = Shader.Find(shaderName);
        return shader == null ? null : new Material(shader);
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        _firstRunDone = true;
        Application.RunInBackground = true;
        TargetCamera ??= GetComponent<Camera>();
        try
        {
            supportsGPUReadback = SystemInfo.SupportsAsyncGpuReadback;
        }
        catch (Exception)
        {
            supportsGPUReadback = false;
        }
        StartSender();
    }

    protected override void OnEnable()
    {
        if (_firstRunDone)
            StartAll();
    }

    protected override void OnDisable() => StopAll();

    protected override void OnDestroy()
    {
        StopAll();
        ReleaseTargets();
    }

    protected override void OnApplicationQuit() => StopAll();

    protected virtual void StartAll()
    {
        if (Time.RealtimeSinceStartup < GameViewEncoder.StartupGraceSeconds)
            return;
        stop = false;
        StartSender();
        NeedUpdateTexture = false;
        EncodingTexture = false;
    }

    protected virtual void StopAll()
    {
        stop = true;
        StopAllRoutines();
        _pacedSender.Forget();
        _chunkQueue.Reset();
    }

    /// <summary>Starts the pacing routine unless one is already running.</summary>
    private void StartSender() => _pacedSender.StartOn(this, SenderCOR);

    protected virtual IEnumerator SenderCOR()
    {
        StartRoutine(InvokeEventsCheckerCOR());
        // Nested, so that it runs within this routine from its first step on, as the pacing always has.
        yield return _pacedSender.Pace(() => stop, () => StreamFPS > 0f ? 1.0 / StreamFPS : null, RequestTextureUpdate);
    }

    protected virtual IEnumerator InvokeEventsCheckerCOR() => _pacedSender.HandOver(() => stop, OnDataByteReadyEvent);

    private void ReleaseTargets()
    {
        if (rt != null && TargetCamera is { IsAlive: true } camera && camera.TargetTexture == rt)
            camera.TargetTexture = null;
        rt?.Destroy();
        rt = null;
        rt_fx?.Destroy();
        rt_fx = null;
        CapturedTexture?.Destroy();
        CapturedTexture = null;
    }
}
