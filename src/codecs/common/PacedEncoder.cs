using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// What the picture, texture and point-cloud encoders share: the busy and stop flags, the <see cref="PacedSender"/>
/// with its chunk queue, the start-up grace, and the enable, disable and quit rhythm. Each encoder says how a paced
/// request makes a frame (<see cref="RequestFrame"/>) and what it does on its first run.
/// </summary>
/// <remarks>Main thread only, except the asynchronous compression of the encoders.</remarks>
public abstract class PacedEncoder : Component
{
    /// <summary>Real time after application start during which enabling the component starts nothing.</summary>
    public const float StartupGraceSeconds = 3f;

    /// <summary>Requests per second; 0 or less stops the requests.</summary>
    public float StreamFPS = 20f;

    protected internal bool NeedUpdateTexture;
    protected internal bool EncodingTexture;
    protected internal bool stop;
    protected internal bool supportsGPUReadback;

    protected readonly PacedSender pacedSender = new();
    private bool _firstRunDone;

    /// <summary>Chunks go straight into the sink's pooled datagrams (the device's network manager), besides the chunk event.</summary>
    public void SendChunksTo(IPooledDatagramSink? sink) => pacedSender.Chunks.Sink = sink;

    /// <summary>Share of parity chunks sent after each frame's chunks, in percent; 0 (the default) sends none.</summary>
    public int ParityPercent
    {
        get => chunkQueue.ParityPercent;
        set => chunkQueue.ParityPercent = Math.Clamp(value, 0, 100);
    }

    public bool SupportsGPUReadback => supportsGPUReadback;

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

    /// <summary>Id of the next frame to send.</summary>
    protected internal int dataID
    {
        get => chunkQueue.dataID;
        set => chunkQueue.dataID = value;
    }

    /// <summary>Size (before gzip) of the last payload sent.</summary>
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

    /// <summary>The chunk event every queued chunk is handed to.</summary>
    protected abstract BoundEvent<byte[]> ChunkEvent { get; }

    /// <summary>What one paced request does: capture, and start an encode unless one runs.</summary>
    protected abstract void RequestFrame();

    /// <summary>Once, at the first run; it ends by starting the pacing.</summary>
    protected abstract void FirstRun();

    /// <summary>The chunking settings in force now.</summary>
    protected abstract FrameStreamSettings CurrentStreamSettings();

    /// <summary>Drops the targets and textures the encoder made, once it is destroyed.</summary>
    protected virtual void ReleaseTargets() { }

    /// <summary>Whether the device reads render targets back asynchronously; a device that cannot say cannot.</summary>
    protected static bool ProbeGpuReadback()
    {
        try
        {
            return SystemInfo.SupportsAsyncGpuReadback;
        }
        catch (Exception)
        {
            return false;
        }
    }

    // ---- lifecycle ----

    protected override void OnStart()
    {
        _firstRunDone = true;
        FirstRun();
    }

    protected override void OnEnable()
    {
        // The first run starts the pacing itself; starting it here as well would run two.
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

    /// <summary>Runs on every enable after the first run.</summary>
    protected virtual void StartAll()
    {
        if (Time.RealtimeSinceStartup < StartupGraceSeconds)
            return;
        stop = false;
        StartSender();
        NeedUpdateTexture = false;
        EncodingTexture = false;
    }

    /// <summary>On disable, destroy and quit: whatever is under way is abandoned and its frame lost.</summary>
    protected virtual void StopAll()
    {
        stop = true;
        StopAllRoutines();
        pacedSender.Forget();
        DropQueuedFrame();
    }

    /// <summary>What a stop drops of the queue: by default everything, the size of the last frame sent included.</summary>
    protected virtual void DropQueuedFrame() => chunkQueue.Reset();

    /// <summary>Starts the pacing routine unless one is already running.</summary>
    protected void StartSender() => pacedSender.StartOn(this, SenderCOR);

    /// <summary>After a request, whether the routine rests one more frame before testing again.</summary>
    protected virtual bool RestAfterRequest => false;

    /// <summary>
    /// Requests fall on frame boundaries and never closer than <see cref="interval"/>; a request met by a busy
    /// encoder is lost with its time slot, and lost time is not made up.
    /// </summary>
    protected virtual IEnumerator SenderCOR()
    {
        StartRoutine(InvokeEventsCheckerCOR());
        // Nested, so that it runs within this routine from its first step on, as the pacing always has.
        yield return pacedSender.Pace(() => stop, () => StreamFPS > 0f ? 1.0 / StreamFPS : null, RequestFrame, RestAfterRequest);
    }

    /// <summary>Hands every queued chunk to the event once per frame, so that all chunks of a frame go out in one tick.</summary>
    protected virtual IEnumerator InvokeEventsCheckerCOR() => pacedSender.HandOver(() => stop, ChunkEvent);

    /// <summary>
    /// Compresses raw pixels (bottom row first) and queues <paramref name="payload"/> of the JPEG. In fast
    /// asynchronous mode, while a worker is free, a worker compresses a copy of the pixels when
    /// <paramref name="copyForWorker"/> (the caller's array is written into again), else the array itself; otherwise
    /// the compression runs here and fast mode rests a frame after it. Problems are logged as <paramref name="who"/> and
    /// the label;
    /// every way out clears the busy flag.
    /// </summary>
    protected IEnumerator CompressAndQueue(byte[] pixels, bool copyForWorker, int width, int height, int quality,
        QvChromaSubsamplingOption chroma, bool fastMode, bool asyncMode, Func<byte[], byte[]> payload, string who, LogLimiter log)
    {
        byte[] jpeg;
        string error;
        bool compressed;
        if (fastMode && asyncMode && Loom.numThreads < Loom.maxThreads)
        {
            var job = new JpegCompressionJob(copyForWorker ? pixels.ToArray() : pixels, width, height, quality, chroma);
            yield return job.RunOnWorker();
            compressed = job.TryTake(out jpeg, out error);
        }
        else
        {
            compressed = FrameCompressor.TryCompressRaw(pixels, width, height, quality, chroma, out jpeg, out error);
            if (fastMode)
                yield return null;
        }
        if (!compressed)
        {
            log.Warning($"{who} {CurrentStreamSettings().Label}: frame dropped, JPEG compression failed: {error}");
            EncodingTexture = false;
            yield break;
        }
        var settings = CurrentStreamSettings();
        if (chunkQueue.QueueFrame(payload(jpeg), settings) == FrameQueueResult.Failed)
            log.Warning($"{who} {settings.Label}: frame dropped: {chunkQueue.LastError}");
        EncodingTexture = false;
    }
}
