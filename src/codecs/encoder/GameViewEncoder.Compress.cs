using System.Collections;
using Engine;

namespace Qelvo;

public partial class GameViewEncoder
{
    /// <summary>
    /// Compresses one captured frame and queues its chunks. <paramref name="RawTextureData"/> holds read-back pixels
    /// (<see cref="streamWidth"/> × <see cref="streamHeight"/>, bottom row first); without it the frame is
    /// <see cref="CapturedTexture"/>. Every way out clears the busy flag.
    /// </summary>
    protected virtual IEnumerator EncodeBytes(byte[]? RawTextureData)
    {
        var texture = CapturedTexture is { IsDestroyed: false } t ? t : null;
        if (texture == null && RawTextureData == null)
        {
            EncodingTexture = false;
            yield break;
        }

        byte[] jpeg;
        string error;
        bool compressed;
        if (!FastMode)
        {
            compressed = RawTextureData != null
                ? FrameCompressor.TryCompressRaw(RawTextureData, streamWidth, streamHeight, Quality, ChromaSubsampling, out jpeg, out error)
                : FrameCompressor.TryEncodeWithPlatform(texture!, Quality, out jpeg, out error);
        }
        else if (!AsyncMode || Loom.numThreads >= Loom.maxThreads)
        {
            compressed = RawTextureData != null
                ? FrameCompressor.TryCompressRaw(RawTextureData, streamWidth, streamHeight, Quality, ChromaSubsampling, out jpeg, out error)
                : FrameCompressor.TryCompressTexture(texture!, Quality, ChromaSubsampling, out jpeg, out error);
            yield return null;
        }
        else
        {
            var pixels = RawTextureData;
            if (pixels == null)
            {
                pixels = texture!.GetRawTextureData();
                streamWidth = texture.Width;
                streamHeight = texture.Height;
            }
            // The job reads the settings now: a change made while it runs applies from the next frame.
            var job = new JpegCompressionJob(pixels, streamWidth, streamHeight, Quality, ChromaSubsampling);
            yield return job.RunOnWorker();
            compressed = job.TryTake(out jpeg, out error);
        }

        if (!compressed)
        {
            failureLog.Warning($"GameViewEncoder: frame dropped, JPEG compression failed: {error}");
            EncodingTexture = false;
            yield break;
        }
        QueueFrame(jpeg);
        EncodingTexture = false;
    }

    /// <summary>The similar-frame test, gzip and chunking of one compressed frame.</summary>
    protected virtual FrameQueueResult QueueFrame(byte[] jpeg)
    {
        var result = chunkQueue.QueueFrame(jpeg, CurrentStreamSettings());
        if (result == FrameQueueResult.Failed)
            failureLog.Warning($"GameViewEncoder: frame dropped: {chunkQueue.LastError}");
        return result;
    }

    /// <summary>The chunking settings in force now.</summary>
    protected override FrameStreamSettings CurrentStreamSettings() =>
        new(label, maxID, chunkSize, GZipMode, ColorReductionLevel, ignoreSimilarTexture, similarByteSizeThreshold);
}
