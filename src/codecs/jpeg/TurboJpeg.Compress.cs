using System.Runtime.InteropServices;

namespace Qelvo;

public static partial class TurboJpeg
{
    /// <summary>
    /// Compresses a picture into a newly allocated array of exactly the JPEG's size.
    /// With <paramref name="bottomUp"/> the first row in <paramref name="pixels"/> is the picture's bottom row.
    /// </summary>
    public static unsafe bool TryCompress(ReadOnlySpan<byte> pixels, int width, int pitch, int height, TjPixelFormat format,
        TjSubsampling subsampling, int quality, bool bottomUp, out byte[] jpeg)
    {
        jpeg = [];
        lastError = null;
        string? problem = CheckPicture(width, pitch, height, format, pixels.Length, "pixel buffer");
        if (problem is not null)
            return Fail(problem);
        if (!TryGetCompressor(out var handle))
            return false;

        byte* output = null;
        CULong outputSize = default;
        int result;
        fixed (byte* source = pixels)
        {
            result = TurboJpegNative.tjCompress2(handle, source, width, pitch, height, (int)format,
                &output, &outputSize, (int)subsampling, quality, bottomUp ? TurboJpegNative.TJFLAG_BOTTOMUP : 0);
        }
        try
        {
            if (result != 0)
                return FailFromLibrary(ref compressor);
            ulong size = outputSize.Value;
            if (output == null || size == 0 || size > int.MaxValue)
                return Fail($"TurboJPEG returned an unusable JPEG of {size} bytes");
            jpeg = new ReadOnlySpan<byte>(output, (int)size).ToArray();
            return true;
        }
        finally
        {
            if (output != null)
                TurboJpegNative.tjFree(output);
        }
    }

    /// <summary>
    /// Compresses a picture into <paramref name="buffer"/>, which is replaced by a larger array when it cannot hold
    /// the worst case; keep passing the same array back to compress without allocating.
    /// <paramref name="length"/> is the JPEG's size in bytes at the start of the buffer.
    /// </summary>
    public static unsafe bool TryCompress(ReadOnlySpan<byte> pixels, int width, int pitch, int height, TjPixelFormat format,
        TjSubsampling subsampling, int quality, bool bottomUp, ref byte[]? buffer, out int length)
    {
        length = 0;
        lastError = null;
        string? problem = CheckPicture(width, pitch, height, format, pixels.Length, "pixel buffer");
        if (problem is not null)
            return Fail(problem);
        if (!TryGetCompressor(out var handle))
            return false;
        int worstCase = MaxCompressedSize(width, height, subsampling);
        if (worstCase == 0)
            return Fail($"no JPEG size bound for {width}x{height} subsampling {(int)subsampling}");
        if (buffer is null || buffer.Length < worstCase)
            buffer = new byte[worstCase];

        int result;
        CULong outputSize = new((nuint)buffer.Length);
        fixed (byte* source = pixels)
        fixed (byte* destination = buffer)
        {
            byte* output = destination;
            // NOREALLOC: the library writes into our array, sized above for the worst case, and never frees or replaces it.
            result = TurboJpegNative.tjCompress2(handle, source, width, pitch, height, (int)format, &output, &outputSize,
                (int)subsampling, quality, TurboJpegNative.TJFLAG_NOREALLOC | (bottomUp ? TurboJpegNative.TJFLAG_BOTTOMUP : 0));
            if (result == 0 && output != destination)
                return Fail("TurboJPEG moved the output buffer");
        }
        if (result != 0)
            return FailFromLibrary(ref compressor);
        ulong size = outputSize.Value;
        if (size == 0 || size > (ulong)buffer.Length)
            return Fail($"TurboJPEG returned an unusable JPEG of {size} bytes");
        length = (int)size;
        return true;
    }
}
