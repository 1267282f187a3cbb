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
public partial class QvPCStreamEncoder : PacedEncoder
{
    public const int MaxTargetSize = 8192;

    // ---- settings ----

    public Camera? TargetCamera;
    public int TargetWidth = 256;
    public int TargetHeight = 256;
    public Material? MatQvPCStream;
    public int Quality = 80;
    public QvChromaSubsamplingOption ChromaSubsampling = QvChromaSubsamplingOption.Subsampling420;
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
    private readonly LogLimiter _problemLog = new();

    public QvPCStreamEncoder() => MatQvPCStream = PointCloudShaders.MaterialFor(PointCloudShaders.Encoder);

    protected internal Queue<byte[]> AppendQueueSendByte => AppendQueueSendByteQvMJPEG;

    /// <summary>The camera's target when GPU readback is in use, else the CPU read-back texture.</summary>
    public Texture? GetStreamTexture => supportsGPUReadback && EnableGPUReadback ? rt : CapturedTexture;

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
        MatQvPCStream = PointCloudShaders.MaterialFor(PointCloudShaders.Encoder);
        TargetCamera = GetComponent<Camera>();
    }

    // ---- lifecycle ----

    protected override BoundEvent<byte[]> ChunkEvent => OnDataByteReadyEvent;

    protected override void RequestFrame() => RequestTextureUpdate();

    protected override void FirstRun()
    {
        Application.RunInBackground = true;
        TargetCamera ??= GetComponent<Camera>();
        supportsGPUReadback = ProbeGpuReadback();
        StartSender();
    }

    protected override void ReleaseTargets()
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
