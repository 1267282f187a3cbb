using System.Collections;
using Engine;

namespace Qelvo;

public partial class TextureEncoder
{
    protected override void OnStart()
    {
        _firstRunDone = true;
        Application.RunInBackground = true;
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
        StreamCameraRenderTarget?.Destroy();
        StreamCameraRenderTarget = null;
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

    /// <summary>Unlike the game view encoder, the size of the last frame sent is kept.</summary>
    protected virtual void StopAll()
    {
        stop = true;
        StopAllRoutines();
        _pacedSender.Forget();
        _chunkQueue.DropChunks();
    }

    /// <summary>Starts the pacing routine unless one is already running.</summary>
    private void StartSender() => _pacedSender.StartOn(this, SenderCOR);

    /// <summary>One request per interval; after a request the routine rests two frames before testing again.</summary>
    protected virtual IEnumerator SenderCOR()
    {
        StartRoutine(InvokeEventsCheckerCOR());
        // Nested, so that it runs within this routine from its first step on, as the pacing always has.
        yield return _pacedSender.Pace(() => stop, () => StreamFPS > 0f ? 1.0 / StreamFPS : null, RequestTextureUpdate, restAfterRequest: true);
    }

    protected virtual IEnumerator InvokeEventsCheckerCOR() => _pacedSender.HandOver(() => stop, OnDataByteReadyEvent);

    /// <summary>Refreshes the pixels from the current source, then starts an encode when pixels wait and none runs.</summary>
    public void RequestTextureUpdate()
    {
        switch (TextureType)
        {
            case QvTextureType.CameraTexture when StreamCameraTexture != null:
                Action_StreamCameraTexture(StreamCameraTexture);
                break;
            case QvTextureType.RenderTarget when StreamRenderTarget != null:
                Action_StreamRenderTarget(StreamRenderTarget);
                break;
            case QvTextureType.Image when StreamTexture != null:
                Action_StreamTexture(StreamTexture);
                break;
        }
        if (!NeedUpdateTexture || EncodingTexture)
            return;
        EncodingTexture = true;
        StartRoutine(EncodeCOR());
        NeedUpdateTexture = false;
    }

    private IEnumerator EncodeCOR()
    {
        // The pixels and size of this frame, fixed now: the sources may replace them while it compresses.
        var pixels = RawTextureData;
        int width = streamWidth, height = streamHeight;
        if (pixels == null)
        {
            EncodingTexture = false;
            yield break;
        }

        byte[] jpeg;
        string error;
        bool compressed;
        if (FastMode && AsyncMode && Loom.numThreads < Loom.maxThreads)
        {
            var job = new JpegCompressionJob(pixels.ToArray(), width, height, Quality, ChromaSubsampling);
            Loom.RunAsync(job.Run);
            while (job.IsPending)
                yield return null;
            jpeg = job.Result ?? [];
            error = job.Error;
            compressed = job.Result != null;
        }
        else
        {
            compressed = FrameCompressor.TryCompressRaw(pixels, width, height, Quality, ChromaSubsampling, out jpeg, out error);
            if (FastMode)
                yield return null;
        }
        if (!compressed)
        {
            _problemLog.Warning($"TextureEncoder {label}: frame dropped, JPEG compression failed: {error}");
            EncodingTexture = false;
            yield break;
        }
        var settings = new FrameStreamSettings(label, maxID, chunkSize, GZipMode, 0, ignoreSimilarTexture, similarByteSizeThreshold);
        if (_chunkQueue.QueueFrame(jpeg, settings) == FrameQueueResult.Failed)
            _problemLog.Warning($"TextureEncoder {label}: frame dropped: {_chunkQueue.LastError}");
        EncodingTexture = false;
    }
}
