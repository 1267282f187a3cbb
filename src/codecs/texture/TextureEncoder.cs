using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Streams a picture source instead of a camera view: a CPU texture, a render target, a live camera picture, or raw
/// pixels handed over by code. Pixels wait in <see cref="RawTextureData"/> until the next request compresses them
/// with libjpeg-turbo into frame chunks for <see cref="OnDataByteReadyEvent"/>, which a game view decoder shows.
/// Main thread only, except the asynchronous compression, which gets a copy of the pixels of its own.
/// </summary>
/// <remarks>
/// A request that finds no pixels at all (nothing handed over yet, or only failed readbacks) makes no frame; the
/// busy flag is cleared and the next request tries again.
/// </remarks>
public partial class TextureEncoder : Component
{
    // ---- settings ----

    public QvTextureType TextureType = QvTextureType.Image;
    public Texture2D? StreamTexture;
    public RenderTarget? StreamRenderTarget;
    public float ResolutionScalar = 0.5f;
    public bool FastMode;
    public bool AsyncMode;
    public bool GZipMode;
    public int Quality = 40;
    public QvChromaSubsamplingOption ChromaSubsampling = QvChromaSubsamplingOption.Subsampling420;
    public float StreamFPS = 20f;
    public bool ignoreSimilarTexture = true;
    public int similarByteSizeThreshold = 8;
    public bool EnableGPUReadback = true;
    public int label = 1001;
    public int maxID = FrameChunkWriter.DefaultMaxID;
    public int chunkSize = FrameChunkWriter.DefaultChunkSize;
    public ByteArrayEvent OnDataByteReadyEvent = new();

    // ---- run-time state ----

    protected internal Texture? StreamCameraTexture;
    protected internal RenderTarget? StreamCameraRenderTarget;

    /// <summary>Pixels of the next frame: rows bottom row first, 3 or 4 bytes per pixel.</summary>
    protected internal byte[]? RawTextureData;

    protected internal int streamWidth = 8;
    protected internal int streamHeight = 8;
    protected internal bool NeedUpdateTexture;
    protected internal bool EncodingTexture;
    protected internal bool stop;
    protected internal bool supportsGPUReadback;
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

    protected internal int dataID
    {
        get => _chunkQueue.dataID;
        set => _chunkQueue.dataID = value;
    }

    protected internal int lastRawDataByte
    {
        get => _chunkQueue.lastRawDataByte;
        set => _chunkQueue.lastRawDataByte = value;
    }

    protected internal byte[] dataByte => _chunkQueue.dataByte;

    protected internal int dataLength => _chunkQueue.dataLength;

    protected internal Queue<byte[]> AppendQueueSendByteQvMJPEG => _chunkQueue.AppendQueueSendByteQvMJPEG;

    /// <summary>The camera picture streamed in <see cref="QvTextureType.CameraTexture"/> mode.</summary>
    public Texture? SetStreamCameraTexture
    {
        set => StreamCameraTexture = value;
    }

    /// <summary>The source of the current <see cref="TextureType"/>.</summary>
    public Texture? GetStreamTexture => TextureType switch
    {
        QvTextureType.RenderTarget => StreamRenderTarget,
        QvTextureType.CameraTexture => StreamCameraTexture,
        _ => StreamTexture,
    };

    /// <summary>As <see cref="GetStreamTexture"/>, but the scaled copy for a camera picture.</summary>
    public Texture? GetPreviewTexture => TextureType == QvTextureType.CameraTexture ? StreamCameraRenderTarget : GetStreamTexture;

    public bool SupportsGPUReadback => supportsGPUReadback;

    public int StreamWidth => streamWidth;

    public int StreamHeight => streamHeight;

    // ---- the sources ----

    /// <summary>Raw pixels (rows bottom row first) for the next frame; only 3 or 4 bytes per pixel are taken.</summary>
    public void Action_StreamTexture(byte[]? inputRawTextureData, int inputWidth, int inputHeight)
    {
        if (inputRawTextureData == null)
            return;
        long pixels = inputWidth > 0 && inputHeight > 0 ? (long)inputWidth * inputHeight : 0;
        long stride = pixels == 0 ? 0 : inputRawTextureData.Length / pixels;
        if (stride != 3 && stride != 4)
        {
            Log.Error("unsupported stride count: " + stride + ", only RGB24(stride: 3) and RGBA32(stride: 4) are supported");
            return;
        }
        RawTextureData = inputRawTextureData.ToArray();
        streamWidth = inputWidth;
        streamHeight = inputHeight;
        NeedUpdateTexture = true;
    }

    /// <summary>A readable 24-bit RGB or 32-bit RGBA CPU texture for the next frame.</summary>
    public void Action_StreamTexture(Texture2D? image)
    {
        if (image == null || image.IsDestroyed)
            return;
        if (image.Format != TextureFormat.RGB24 && image.Format != TextureFormat.RGBA32)
        {
            Log.Error("unsupported formmat: " + image.Format + ", only RGB24 and RGBA32 are supported");
            return;
        }
        Action_StreamTexture(image.GetRawTextureData(), image.Width, image.Height);
    }

    /// <summary>A render target for the next frame, by GPU readback (a frame or more later) or a CPU read now.</summary>
    public void Action_StreamRenderTarget(RenderTarget? target)
    {
        if (target == null || target.IsDestroyed)
            return;
        if (!FastMode)
            EnableGPUReadback = false;
        if (supportsGPUReadback && EnableGPUReadback)
        {
            // The size changes with the pixels of this readback, a frame or more from now: set at once, it would
            // pair the pixels still waiting with a size that is not theirs and send a garbled frame.
            StartRoutine(ReadbackCOR(target));
            return;
        }
        streamWidth = target.Width;
        streamHeight = target.Height;
        if (StreamTexture != null && (StreamTexture.IsDestroyed || StreamTexture.Width != target.Width || StreamTexture.Height != target.Height
            || StreamTexture.Format != TextureFormat.RGB24))
        {
            StreamTexture.Destroy();
            StreamTexture = null;
        }
        StreamTexture ??= new Texture2D(target.Width, target.Height, TextureFormat.RGB24, mipChain: false);
        var previous = RenderTarget.Active;
        RenderTarget.Active = target;
        StreamTexture.ReadPixels(new RectInt(0, 0, target.Width, target.Height), 0, 0);
        StreamTexture.Apply();
        RenderTarget.Active = previous;
        Action_StreamTexture(StreamTexture);
    }

    /// <summary>A live camera picture, scaled by <see cref="ResolutionScalar"/>, for the next frame.</summary>
    public void Action_StreamCameraTexture(Texture? camera)
    {
        if (camera == null || camera.IsDestroyed)
            return;
        int width = ScaledSize(camera.Width, ResolutionScalar), height = ScaledSize(camera.Height, ResolutionScalar);
        if (StreamCameraRenderTarget == null || StreamCameraRenderTarget.IsDestroyed
            || StreamCameraRenderTarget.Width != width || StreamCameraRenderTarget.Height != height)
        {
            StreamCameraRenderTarget?.Destroy();
            StreamCameraRenderTarget = new RenderTarget(width, height, 0, RenderTargetFormat.ARGB32) { Name = "TextureEncoder camera" };
            StreamCameraRenderTarget.Create();
        }
        Graphics.Blit(camera, StreamCameraRenderTarget);
        Action_StreamRenderTarget(StreamCameraRenderTarget);
    }

    /// <summary>A camera picture's side times the scale, to the nearest integer (halves to even), at least 1.</summary>
    internal static int ScaledSize(int side, float scale)
    {
        double v = Math.Round(side * (double)scale, MidpointRounding.ToEven);
        return double.IsFinite(v) ? (int)Math.Clamp(v, 1, TurboJpeg.MaxDimension) : 1;
    }

    private IEnumerator ReadbackCOR(RenderTarget target)
    {
        yield return Wait.EndOfFrame;
        int width = target.Width, height = target.Height;
        var request = target.IsDestroyed ? GpuReadbackRequest.Failed() : Graphics.RequestReadback(target, TextureFormat.RGB24);
        while (!request.Done)
        {
            yield return null;
            request.Update();
        }
        // On an error the pixels of the last good readback are encoded again, with their own size.
        var pixels = request.GetData();
        if (!request.HasError && pixels.Length == (long)width * height * 3)
        {
            RawTextureData = pixels;
            streamWidth = width;
            streamHeight = height;
        }
        else
        {
            _problemLog.Warning($"TextureEncoder {label}: GPU readback failed; the previous pixels are sent again");
        }
        NeedUpdateTexture = true;
    }
}
