using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The OpenAL capture entry points the microphone adapter uses (Debian's libopenal1). Nothing outside
/// <see cref="OpenAlMicrophone"/> calls these.
/// </summary>
internal static unsafe partial class OpenAlNative
{
    private const string Library = "libopenal.so.1";

    public const int ALC_NO_ERROR = 0;
    public const int ALC_CAPTURE_DEVICE_SPECIFIER = 0x310;
    public const int ALC_CAPTURE_DEFAULT_DEVICE_SPECIFIER = 0x311;
    public const int ALC_CAPTURE_SAMPLES = 0x312;
    public const int AL_FORMAT_MONO16 = 0x1101;
    public const int AL_FORMAT_STEREO16 = 0x1103;

    /// <summary>Null <paramref name="deviceName"/>: the default capture device.</summary>
    [LibraryImport(Library, StringMarshalling = StringMarshalling.Utf8)]
    public static partial OpenAlCaptureHandle alcCaptureOpenDevice(string? deviceName, uint frequency, int format, int bufferSize);

    [LibraryImport(Library)]
    [return: MarshalAs(UnmanagedType.U1)]
    public static partial bool alcCaptureCloseDevice(nint device);

    [LibraryImport(Library)]
    public static partial void alcCaptureStart(OpenAlCaptureHandle device);

    [LibraryImport(Library)]
    public static partial void alcCaptureStop(OpenAlCaptureHandle device);

    /// <summary><paramref name="samples"/> counts sample frames.</summary>
    [LibraryImport(Library)]
    public static partial void alcCaptureSamples(OpenAlCaptureHandle device, void* buffer, int samples);

    [LibraryImport(Library)]
    public static partial void alcGetIntegerv(OpenAlCaptureHandle device, int param, int size, int* values);

    /// <summary>With a null device: lists and names that belong to no device (strings owned by the library).</summary>
    [LibraryImport(Library)]
    public static partial byte* alcGetString(nint device, int param);

    [LibraryImport(Library)]
    public static partial int alcGetError(nint device);

    [LibraryImport(Library)]
    public static partial int alcGetError(OpenAlCaptureHandle device);
}

/// <summary>An open OpenAL capture device (ALCdevice*); released by closing it.</summary>
internal sealed class OpenAlCaptureHandle : Microsoft.Win32.SafeHandles.SafeHandleZeroOrMinusOneIsInvalid
{
    public OpenAlCaptureHandle() : base(ownsHandle: true)
    {
    }

    protected override bool ReleaseHandle() => OpenAlNative.alcCaptureCloseDevice(handle);
}
