namespace Qelvo;

/// <summary>What <see cref="FrameChunkQueue.QueueFrame"/> did with a frame.</summary>
public enum FrameQueueResult
{
    /// <summary>Chunked and queued under the current frame id; the id moved on.</summary>
    Queued = 0,

    /// <summary>Dropped: its JPEG size is too close to the last frame sent. Nothing changed.</summary>
    Similar = 1,

    /// <summary>Dropped: it could not be gzipped or chunked. Nothing changed.</summary>
    Failed = 2,
}
