using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// One frame's JPEG compression on a worker thread. The worker owns the pixel array and the result until it clears
/// the pending mark, which it writes last (release); the main thread reads the mark (acquire) before the result.
/// A failed compression still clears the mark, with no result, so the encoder never waits for ever.
/// </summary>
public sealed class JpegCompressionJob
{
    private readonly byte[] _pixels;
    private readonly int _width;
    private readonly int _height;
    private readonly int _quality;
    private readonly QvChromaSubsamplingOption _chroma;
    private int _pending = 1;

    public JpegCompressionJob(byte[] pixels, int width, int height, int quality, QvChromaSubsamplingOption chroma)
    {
        _pixels = pixels;
        _width = width;
        _height = height;
        _quality = quality;
        _chroma = chroma;
    }

    public bool IsPending => Volatile.Read(ref _pending) != 0;

    /// <summary>The JPEG, or null when the compression failed; valid once <see cref="IsPending"/> is false.</summary>
    public byte[]? Result { get; private set; }

    public string Error { get; private set; } = string.Empty;

    /// <summary>A routine step that hands the job to a worker and waits, frame by frame, until it is done.</summary>
    public IEnumerator RunOnWorker()
    {
        Loom.RunAsync(Run);
        while (IsPending)
            yield return null;
    }

    /// <summary>Once done: true with the JPEG, or false with an empty one and the error.</summary>
    public bool TryTake(out byte[] jpeg, out string error)
    {
        jpeg = Result ?? [];
        error = Error;
        return Result != null;
    }

    public void Run()
    {
        try
        {
            if (FrameCompressor.TryCompressRaw(_pixels, _width, _height, _quality, _chroma, out var jpeg, out var error))
                Result = jpeg;
            else
                Error = error;
        }
        catch (Exception e)
        {
            Error = "JPEG compression failed: " + e.Message;
        }
        finally
        {
            Volatile.Write(ref _pending, 0);
        }
    }
}
