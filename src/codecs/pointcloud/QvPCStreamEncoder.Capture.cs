/*
 * Takes one frame from the camera to queued chunks. RequestTextureUpdate sizes the targets,
 * renders into rt and calls Capture, which packs colour and depth into rt_fx and fetches the
 * pixels either by GPU readback or through CapturedTexture. Both ways end in EncodeBytes, which
 * compresses them, puts the projection header in front and queues the result. EncodingTexture is
 * held from Capture until the frame is queued or lost, and requests made in that time are dropped.
 */
using System.Collections;
using Engine;

namespace Qelvo;

public partial class QvPCStreamEncoder
{
    /// <summary>Asks for one frame now, as the pacing does; nothing while a frame is under way.</summary>
    public void Action_UpdateTexture() => RequestTextureUpdate();

    /// <summary>
    /// Renders the camera once into its target and packs that image at once: the engine hands a camera that renders
    /// into a target no post-render image, so the capture follows the render call here.
    /// </summary>
    protected virtual void RequestTextureUpdate()
    {
        if (EncodingTexture)
            return;
        TargetCamera ??= GetComponent<Camera>();
        if (TargetCamera is not { IsAlive: true } camera)
        {
            _problemLog.Warning($"QvPCStreamEncoder {label}: no target camera; no frame");
            return;
        }
        // Capture does nothing without this flag. CheckResolution must come before Render, since
        // it makes rt the camera's target.
        NeedUpdateTexture = true;
        CheckResolution();
        camera.Render();
        Capture(camera);
    }

    /// <summary>The camera's target and the read-back texture at the wanted size, each limited to 1 … 8192.</summary>
    protected internal virtual void CheckResolution()
    {
        TargetCamera ??= GetComponent<Camera>();
        streamWidth = ClampSize(TargetWidth);
        streamHeight = ClampSize(TargetHeight);
        if (rt == null || rt.IsDestroyed || rt.Width != streamWidth || rt.Height != streamHeight)
        {
            // Detached before rt is destroyed, so the camera is not left with a dead target.
            if (TargetCamera is { IsAlive: true } c && rt != null && c.TargetTexture == rt)
                c.TargetTexture = null;
            rt?.Destroy();
            // The packing pass needs the depth as well as the colour, hence the readable depth.
            rt = new RenderTarget(streamWidth, streamHeight, 32, RenderTargetFormat.ARGB32)
            {
                Name = "QvPCStream camera",
                FilterMode = FilterMode.Point,
                ReadableDepth = true,
            };
            rt.Create();
        }
        if (TargetCamera is { IsAlive: true } camera)
            camera.TargetTexture = rt;
        if (CapturedTexture != null && (CapturedTexture.IsDestroyed || CapturedTexture.Width != streamWidth || CapturedTexture.Height != streamHeight))
        {
            CapturedTexture.Destroy();
            CapturedTexture = null;
        }
        CapturedTexture ??= new Texture2D(streamWidth, streamHeight, TextureFormat.RGB24, mipChain: false) { FilterMode = FilterMode.Point };
    }

    /// <summary>
    /// Sizes from 2 to 8192 pass unchanged; 1, 0 and negative sizes give 1, and 9000 gives 8192.
    /// </summary>
    internal static int ClampSize(int size) => size < 2 ? 1 : Math.Min(size, MaxTargetSize);

    private void Capture(Camera camera)
    {
        if (!NeedUpdateTexture || EncodingTexture || rt == null)
            return;
        NeedUpdateTexture = false;
        // From here each ending of the frame, failed or not, must clear this flag, or later
        // requests would return at once.
        EncodingTexture = true;
        // The projection is taken with the picture: a camera changed while the frame compresses belongs to the next.
        var header = PointCloudHeader.Of(camera);
        if (rt_fx == null || rt_fx.IsDestroyed || rt_fx.Width != rt.Width || rt_fx.Height != rt.Height)
        {
            rt_fx?.Destroy();
            // Depth is stored as a linear grey level, which an sRGB conversion would bend, so the
            // target is created without it.
            rt_fx = new RenderTarget(rt.Width, rt.Height, 0, RenderTargetFormat.ARGB32, sRGB: false) { Name = "QvPCStream packed", FilterMode = FilterMode.Point };
            rt_fx.Create();
        }
        MatQvPCStream ??= PointCloudShaders.MaterialFor(PointCloudShaders.Encoder);
        if (MatQvPCStream != null)
        {
            // The near and far planes must be in the material before the blit, as the depth is
            // scaled between them.
            header.Projection.ApplyTo(MatQvPCStream);
            Graphics.Blit(rt, rt_fx, MatQvPCStream);
        }
        else
        {
            Graphics.Blit(rt, rt_fx);
        }

        // Readback is used only in FastMode. This clears the setting itself, so it stays off until
        // it is set again.
        if (!FastMode)
            EnableGPUReadback = false;
        if (supportsGPUReadback && EnableGPUReadback)
        {
            StartRoutine(ReadbackCOR(rt_fx, header));
            return;
        }
        // ReadPixels reads from the active target, so rt_fx takes that place briefly and the
        // previous one is put back.
        var previous = RenderTarget.Active;
        RenderTarget.Active = rt_fx;
        CapturedTexture!.ReadPixels(new RectInt(0, 0, rt_fx.Width, rt_fx.Height), 0, 0);
        CapturedTexture.Apply();
        RenderTarget.Active = previous;
        StartRoutine(EncodeBytes(null, header));
    }

    private IEnumerator ReadbackCOR(RenderTarget source, PointCloudHeader header)
    {
        var request = Graphics.RequestReadback(source, TextureFormat.RGB24);
        while (!request.Done)
        {
            yield return null;
            request.Update();
        }
        if (request.HasError)
        {
            _problemLog.Warning($"QvPCStreamEncoder {label}: frame lost, GPU readback failed");
            EncodingTexture = false;
            yield break;
        }
        // Yielded as a nested routine, so this one lasts until the frame is queued; EncodeBytes
        // then clears EncodingTexture.
        yield return EncodeBytes(request.GetData(), header);
    }

    /// <summary>Compresses the packed picture (<paramref name="raw"/>, or the read-back texture) and queues its chunks.</summary>
    protected virtual IEnumerator EncodeBytes(byte[]? raw, PointCloudHeader header)
    {
        var texture = CapturedTexture is { IsDestroyed: false } t ? t : null;
        if (texture == null && raw == null)
        {
            EncodingTexture = false;
            yield break;
        }
        // Raw bytes carry no size, so it comes from the stream fields; RequestTextureUpdate cannot
        // change them while EncodingTexture is set.
        int width = raw != null ? streamWidth : texture!.Width;
        int height = raw != null ? streamHeight : texture!.Height;
        var pixels = raw ?? texture!.GetRawTextureData();

        byte[] jpeg;
        string error;
        bool compressed;
        if (FastMode && AsyncMode && Loom.numThreads < Loom.maxThreads)
        {
            // The worker gets pixels of its own: the texture is read back into again by the next frame.
            var job = new JpegCompressionJob(raw ?? pixels.ToArray(), width, height, Quality, ChromaSubsampling);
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
            // In FastMode compressing and queueing fall in different frames, which spreads the
            // work.
            if (FastMode)
                yield return null;
        }
        if (!compressed)
        {
            _problemLog.Warning($"QvPCStreamEncoder {label}: frame dropped, JPEG compression failed: {error}");
            EncodingTexture = false;
            yield break;
        }

        // Read after the compression, so a label or chunk size changed meanwhile already applies
        // to this frame.
        var settings = new FrameStreamSettings(label, maxID, chunkSize, GZipMode, 0, ignoreSimilarTexture, similarByteSizeThreshold);
        // The header goes in front of the JPEG before any gzip, the order the decoder undoes.
        // Results other than Failed pass without a message.
        if (chunkQueue.QueueFrame(header.Prefix(jpeg), settings) == FrameQueueResult.Failed)
            _problemLog.Warning($"QvPCStreamEncoder {label}: frame dropped: {chunkQueue.LastError}");
        EncodingTexture = false;
    }
}
