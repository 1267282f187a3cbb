using System.Collections;
using Engine;

namespace Qelvo;

public partial class TextureEncoder
{
    protected override BoundEvent<byte[]> ChunkEvent => OnDataByteReadyEvent;

    protected override void RequestFrame() => RequestTextureUpdate();

    protected override void FirstRun()
    {
        Application.RunInBackground = true;
        supportsGPUReadback = ProbeGpuReadback();
        StartSender();
    }

    protected override void ReleaseTargets()
    {
        StreamCameraRenderTarget?.Destroy();
        StreamCameraRenderTarget = null;
    }

    /// <summary>Unlike the game view encoder, a stop keeps the size of the last frame sent.</summary>
    protected override void DropQueuedFrame() => chunkQueue.DropChunks();

    /// <summary>After a request the routine rests two frames before testing again.</summary>
    protected override bool RestAfterRequest => true;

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
        if (chunkQueue.QueueFrame(jpeg, settings) == FrameQueueResult.Failed)
            _problemLog.Warning($"TextureEncoder {label}: frame dropped: {chunkQueue.LastError}");
        EncodingTexture = false;
    }
}
