namespace Qelvo;

/// <summary>
/// One frame's JPEG decode on a worker thread, rows bottom row first, no row gaps. The worker owns the input and the
/// result until it clears the pending mark, which it writes last (release); the main thread reads the mark (acquire)
/// before the result. Any failure leaves the empty result: a 1-byte array of 0 × 0 pixels.
/// </summary>
public sealed class JpegDecodeJob
{
    private readonly ArraySegment<byte> _jpeg;
    private int _pending = 1;

    /// <param name="jpeg">The JPEG file; the job reads it until <see cref="IsPending"/> turns false, so it must not change before.</param>
    /// <param name="format">Pixel format of the result.</param>
    public JpegDecodeJob(ArraySegment<byte> jpeg, TjPixelFormat format)
    {
        _jpeg = jpeg;
        Format = format;
    }

    public TjPixelFormat Format { get; }

    public bool IsPending => Volatile.Read(ref _pending) != 0;

    public byte[] Pixels { get; private set; } = new byte[1];

    public int Width { get; private set; }

    public int Height { get; private set; }

    public string Error { get; private set; } = string.Empty;

    public void Run()
    {
        try
        {
            if (TurboJpeg.TryDecompress(_jpeg, Format, bottomUp: true, out var pixels, out int width, out int height))
            {
                Pixels = pixels;
                Width = width;
                Height = height;
            }
            else
            {
                Error = TurboJpeg.LastError;
            }
        }
        catch (Exception e)
        {
            Error = "JPEG decode failed: " + e.Message;
        }
        finally
        {
            Volatile.Write(ref _pending, 0);
        }
    }
}
