namespace Qelvo;

/// <summary>The settings an encoder chunks one frame with, read when the frame is queued.</summary>
/// <param name="Label">Stream label written into every chunk.</param>
/// <param name="MaxID">Largest frame id before the id wraps to 0.</param>
/// <param name="ChunkSize">Payload bytes per chunk.</param>
/// <param name="GZip">Gzip the JPEG before chunking.</param>
/// <param name="ColorReductionLevel">Written as its low 8 bits into byte 17 of every chunk.</param>
/// <param name="IgnoreSimilar">Drop a frame whose JPEG size is close to the last one sent.</param>
/// <param name="SimilarThreshold">A frame is similar when the size difference is below this many bytes.</param>
public readonly record struct FrameStreamSettings(
    int Label,
    int MaxID,
    int ChunkSize,
    bool GZip,
    int ColorReductionLevel,
    bool IgnoreSimilar,
    int SimilarThreshold);
