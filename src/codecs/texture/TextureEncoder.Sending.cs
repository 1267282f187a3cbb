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

    protected override FrameStreamSettings CurrentStreamSettings() =>
        new(label, maxID, chunkSize, GZipMode, 0, ignoreSimilarTexture, similarByteSizeThreshold);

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

        // The worker gets pixels of its own: the sources may replace them while it compresses.
        yield return CompressAndQueue(pixels, true, width, height, Quality, ChromaSubsampling, FastMode, AsyncMode,
            jpeg => jpeg, "TextureEncoder", _problemLog);
    }
}
