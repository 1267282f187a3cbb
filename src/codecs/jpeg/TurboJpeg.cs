using System.Diagnostics.CodeAnalysis;
using System.Runtime.InteropServices;

namespace Qelvo;

/// <summary>
/// JPEG compression and decompression through libjpeg-turbo. No call throws: a failure returns false and
/// <see cref="LastError"/> holds the library's own text (or ours for a rejected argument) for the caller's log line.
/// </summary>
/// <remarks>
/// Each thread keeps one compressor and one decompressor instance and reuses it from call to call; an
/// instance that reported a failure is destroyed and the next call on that thread opens a fresh one.
/// Instances of threads that end are destroyed by their finaliser.
/// </remarks>
public static partial class TurboJpeg
{
    /// <summary>Largest width or height accepted either way; protects memory against forged headers.</summary>
    public const int MaxDimension = 16384;

    /// <summary>
    /// Every 8 x 8 block of a JPEG costs a few bits at least, so a byte never stands for more than a
    /// few hundred pixels. A header that claims far more is forged, and believing it would allocate
    /// the whole picture (up to 16384 x 16384) for a packet of a few hundred bytes.
    /// </summary>
    public const int MaxPixelsPerByte = 1024;

    /// <summary>Largest decoded picture in bytes (width × height × bytes per pixel).</summary>
    public const long MaxDecodedBytes = 256L * 1024 * 1024;

    [ThreadStatic] private static string? lastError;
    [ThreadStatic] private static TjHandle? compressor;
    [ThreadStatic] private static TjHandle? decompressor;

    /// <summary>Text of the last failure on the calling thread; empty when none.</summary>
    public static string LastError => lastError ?? string.Empty;

    /// <summary>Bytes per pixel of a pixel format, 0 for a value that is not one.</summary>
    public static int BytesPerPixel(TjPixelFormat format) => format switch
    {
        TjPixelFormat.TJPF_RGB or TjPixelFormat.TJPF_BGR => 3,
        TjPixelFormat.TJPF_GRAY => 1,
        TjPixelFormat.TJPF_RGBX or TjPixelFormat.TJPF_BGRX or TjPixelFormat.TJPF_XBGR or TjPixelFormat.TJPF_XRGB
            or TjPixelFormat.TJPF_RGBA or TjPixelFormat.TJPF_BGRA or TjPixelFormat.TJPF_ABGR or TjPixelFormat.TJPF_ARGB => 4,
        _ => 0,
    };

    /// <summary>Subsampling for a chroma subsampling option value: values 0 to 3 map one to one, anything else to 4:2:0.</summary>
    public static TjSubsampling SubsamplingFromOption(int option) =>
        option is >= 0 and < 4 ? (TjSubsampling)option : TjSubsampling.TJSAMP_420;

    /// <summary>
    /// Layout of raw captured pixels: 3 bytes per pixel (data length ÷ pixel count, rounded down) is packed RGB,
    /// anything else is taken as packed RGBA. False when the picture has no pixels.
    /// </summary>
    public static bool TryGetRawLayout(int dataLength, int width, int height, out TjPixelFormat format, out int pitch)
    {
        format = TjPixelFormat.TJPF_RGB;
        pitch = 0;
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            return false;
        long bytesPerPixel = dataLength / ((long)width * height);
        if (bytesPerPixel == 3)
        {
            pitch = width * 3;
            return true;
        }
        format = TjPixelFormat.TJPF_RGBA;
        pitch = width * 4;
        return true;
    }

    /// <summary>Worst-case JPEG size for a picture, as the library reckons it; 0 for invalid arguments.</summary>
    public static int MaxCompressedSize(int width, int height, TjSubsampling subsampling)
    {
        if (width <= 0 || height <= 0 || width > MaxDimension || height > MaxDimension)
            return 0;
        try
        {
            ulong size = TurboJpegNative.tjBufSize(width, height, (int)subsampling).Value;
            return size is 0 or > int.MaxValue ? 0 : (int)size;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return 0;
        }
    }

    private static bool Fail(string message)
    {
        lastError = message;
        return false;
    }

    private static bool FailFromLibrary(ref TjHandle? cached)
    {
        var handle = cached;
        string text = handle is null ? "TurboJPEG failed" : ErrorText(handle);
        // The instance may be left mid-operation; the next call on this thread starts with a clean one.
        handle?.Dispose();
        cached = null;
        return Fail(text);
    }

    private static unsafe string ErrorText(TjHandle handle)
    {
        byte* text = TurboJpegNative.tjGetErrorStr2(handle);
        return text == null ? "TurboJPEG failed" : Marshal.PtrToStringUTF8((nint)text) ?? "TurboJPEG failed";
    }

    private static unsafe string InitErrorText()
    {
        byte* text = TurboJpegNative.tjGetErrorStr2(0);
        return text == null ? "TurboJPEG init failed" : Marshal.PtrToStringUTF8((nint)text) ?? "TurboJPEG init failed";
    }

    private static bool TryGetCompressor([NotNullWhen(true)] out TjHandle? handle)
    {
        handle = compressor;
        if (handle is { IsInvalid: false, IsClosed: false })
            return true;
        if (!TryInit(TurboJpegNative.tjInitCompress, out handle))
            return false;
        compressor = handle;
        return true;
    }

    private static bool TryGetDecompressor([NotNullWhen(true)] out TjHandle? handle)
    {
        handle = decompressor;
        if (handle is { IsInvalid: false, IsClosed: false })
            return true;
        if (!TryInit(TurboJpegNative.tjInitDecompress, out handle))
            return false;
        decompressor = handle;
        return true;
    }

    private static bool TryInit(Func<TjHandle> init, [NotNullWhen(true)] out TjHandle? handle)
    {
        handle = null;
        TjHandle created;
        try
        {
            created = init();
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return Fail("libturbojpeg is not available: " + e.Message);
        }
        if (created.IsInvalid)
        {
            string text = InitErrorText();
            created.Dispose();
            return Fail(text);
        }
        handle = created;
        return true;
    }

    private static string? CheckPicture(int width, int pitch, int height, TjPixelFormat format, int bufferLength, string bufferName)
    {
        int bytesPerPixel = BytesPerPixel(format);
        if (bytesPerPixel == 0)
            return $"unknown pixel format {(int)format}";
        if (width <= 0 || height <= 0)
            return $"picture size {width}x{height} is empty";
        if (width > MaxDimension || height > MaxDimension)
            return $"picture size {width}x{height} exceeds {MaxDimension}x{MaxDimension}";
        if ((long)width * height * bytesPerPixel > MaxDecodedBytes)
            return $"picture size {width}x{height} exceeds {MaxDecodedBytes} bytes";
        if (pitch < width * bytesPerPixel)
            return $"pitch {pitch} is shorter than a row of {width * bytesPerPixel} bytes";
        if ((long)pitch * height > bufferLength)
            return $"{bufferName} of {bufferLength} bytes is shorter than {(long)pitch * height} (pitch {pitch} x {height} rows)";
        return null;
    }
}
