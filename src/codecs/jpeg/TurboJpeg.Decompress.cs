using System.Runtime.InteropServices;

namespace Qelvo;

public static partial class TurboJpeg
{
    /// <summary>Reads the size and subsampling of a JPEG. Pictures wider or higher than <see cref="MaxDimension"/> are refused.</summary>
    public static unsafe bool TryDecompressHeader(ReadOnlySpan<byte> jpeg, out int width, out int height, out TjSubsampling subsampling)
    {
        width = 0;
        height = 0;
        subsampling = TjSubsampling.TJSAMP_420;
        lastError = null;
        if (jpeg.IsEmpty)
            return Fail("JPEG data is empty");
        if (!TryGetDecompressor(out var handle))
            return false;
        return ReadHeader(handle, jpeg, out width, out height, out subsampling);
    }

    /// <summary>
    /// Decompresses a JPEG into <paramref name="destination"/> at full size. <paramref name="width"/> and
    /// <paramref name="height"/> must be the JPEG's own (see <see cref="TryDecompressHeader"/>); no scaling is done.
    /// With <paramref name="bottomUp"/> the picture's bottom row comes first.
    /// </summary>
    public static bool TryDecompress(ReadOnlySpan<byte> jpeg, Span<byte> destination, int width, int pitch, int height,
        TjPixelFormat format, bool bottomUp) =>
        TryDecompressAt(jpeg, destination, width, pitch, height, format, bottomUp, reductions: false);

    // The one checked road to the decoder: at the JPEG's own size, or, with reductions, also at one the library offers.
    private static bool TryDecompressAt(ReadOnlySpan<byte> jpeg, Span<byte> destination, int width, int pitch, int height,
        TjPixelFormat format, bool bottomUp, bool reductions)
    {
        lastError = null;
        if (jpeg.IsEmpty)
            return Fail("JPEG data is empty");
        string? problem = CheckPicture(width, pitch, height, format, destination.Length, "destination buffer");
        if (problem is not null)
            return Fail(problem);
        if (!TryGetDecompressor(out var handle))
            return false;
        if (!ReadHeader(handle, jpeg, out int jpegWidth, out int jpegHeight, out _))
            return false;
        if (reductions)
        {
            if (!IsOfferedSize(jpegWidth, jpegHeight, width, height))
                return Fail($"JPEG is {jpegWidth}x{jpegHeight}, which does not decode at {width}x{height}");
        }
        else if (jpegWidth != width || jpegHeight != height)
            return Fail($"JPEG is {jpegWidth}x{jpegHeight}, not the expected {width}x{height}");
        return Decode(handle, jpeg, destination, width, pitch, height, format, bottomUp);
    }

    /// <summary>
    /// Decompresses a JPEG at full size into a newly allocated array without row gaps
    /// (pitch = width × bytes per pixel). With <paramref name="bottomUp"/> the picture's bottom row comes first.
    /// </summary>
    public static unsafe bool TryDecompress(ReadOnlySpan<byte> jpeg, TjPixelFormat format, bool bottomUp,
        out byte[] pixels, out int width, out int height)
    {
        pixels = [];
        width = 0;
        height = 0;
        lastError = null;
        if (jpeg.IsEmpty)
            return Fail("JPEG data is empty");
        int bytesPerPixel = BytesPerPixel(format);
        if (bytesPerPixel == 0)
            return Fail($"unknown pixel format {(int)format}");
        if (!TryGetDecompressor(out var handle))
            return false;
        if (!ReadHeader(handle, jpeg, out int jpegWidth, out int jpegHeight, out _))
            return false;
        int pitch = jpegWidth * bytesPerPixel;
        string? problem = CheckPicture(jpegWidth, pitch, jpegHeight, format, int.MaxValue, "destination buffer");
        if (problem is not null)
            return Fail(problem);
        // Every byte is written by the decoder, and a failed decode drops the array, so zeroing it first is wasted work.
        var output = GC.AllocateUninitializedArray<byte>(pitch * jpegHeight);
        if (!Decode(handle, jpeg, output, jpegWidth, pitch, jpegHeight, format, bottomUp))
            return false;
        pixels = output;
        width = jpegWidth;
        height = jpegHeight;
        return true;
    }

    private static unsafe bool ReadHeader(TjHandle handle, ReadOnlySpan<byte> jpeg, out int width, out int height, out TjSubsampling subsampling)
    {
        int result;
        int subsamp;
        fixed (byte* source = jpeg)
            result = TurboJpegNative.tjDecompressHeader3(handle, source, new CULong((nuint)jpeg.Length), out width, out height, out subsamp, out _);
        subsampling = (TjSubsampling)subsamp;
        if (result != 0)
        {
            width = 0;
            height = 0;
            return FailFromLibrary(ref decompressor);
        }
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
        {
            string text = $"JPEG size {width}x{height} is outside 1x1 to {MaxDimension}x{MaxDimension}";
            width = 0;
            height = 0;
            return Fail(text);
        }
        if ((long)width * height > (long)jpeg.Length * MaxPixelsPerByte)
        {
            string text = $"JPEG of {jpeg.Length} bytes cannot hold the {width}x{height} pixels its header claims";
            width = 0;
            height = 0;
            return Fail(text);
        }
        return true;
    }

    private static unsafe bool Decode(TjHandle handle, ReadOnlySpan<byte> jpeg, Span<byte> destination, int width, int pitch, int height,
        TjPixelFormat format, bool bottomUp)
    {
        int result;
        fixed (byte* source = jpeg)
        fixed (byte* target = destination)
        {
            result = TurboJpegNative.tjDecompress2(handle, source, new CULong((nuint)jpeg.Length), target, width, pitch, height,
                (int)format, bottomUp ? TurboJpegNative.TJFLAG_BOTTOMUP : 0);
        }
        // A corrupt or truncated JPEG is reported as a warning with the picture partly filled; it counts as a failure.
        return result == 0 || FailFromLibrary(ref decompressor);
    }
}
