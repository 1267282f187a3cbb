using System.Reflection;
using System.Runtime.InteropServices;

namespace Qelvo;

/// <summary>The TurboJPEG entry points the adapter uses. Nothing outside <see cref="TurboJpeg"/> (and the benchmark's reference loop) calls these.</summary>
internal static unsafe partial class TurboJpegNative
{
    private const string Library = "turbojpeg";

    public const int TJFLAG_BOTTOMUP = 2;
    public const int TJFLAG_NOREALLOC = 1024;

    static TurboJpegNative()
    {
        // Without the -dev package Debian ships only the versioned soname, which the default probing never tries.
        try
        {
            NativeLibrary.SetDllImportResolver(typeof(TurboJpegNative).Assembly, Resolve);
        }
        catch (InvalidOperationException)
        {
            // Another part of this assembly registered a resolver first; default probing still finds a plain libturbojpeg.
        }
    }

    private static nint Resolve(string name, Assembly assembly, DllImportSearchPath? searchPath)
    {
        if (name != Library)
            return 0;
        foreach (var candidate in Candidates())
        {
            if (NativeLibrary.TryLoad(candidate, assembly, searchPath, out var lib))
                return lib;
        }
        return 0;
    }

    private static string[] Candidates()
    {
        if (OperatingSystem.IsWindows())
            return ["turbojpeg.dll", "libturbojpeg.dll"];
        if (OperatingSystem.IsMacOS())
            return ["libturbojpeg.0.dylib", "libturbojpeg.dylib"];
        return ["libturbojpeg.so.0", "libturbojpeg.so"];
    }

    [LibraryImport(Library)]
    public static partial TjHandle tjInitCompress();

    [LibraryImport(Library)]
    public static partial TjHandle tjInitDecompress();

    [LibraryImport(Library)]
    public static partial int tjDestroy(nint handle);

    [LibraryImport(Library)]
    public static partial int tjCompress2(TjHandle handle, byte* srcBuf, int width, int pitch, int height, int pixelFormat,
        byte** jpegBuf, CULong* jpegSize, int jpegSubsamp, int jpegQual, int flags);

    [LibraryImport(Library)]
    public static partial int tjDecompressHeader3(TjHandle handle, byte* jpegBuf, CULong jpegSize,
        out int width, out int height, out int jpegSubsamp, out int jpegColorspace);

    [LibraryImport(Library)]
    public static partial int tjDecompress2(TjHandle handle, byte* jpegBuf, CULong jpegSize, byte* dstBuf,
        int width, int pitch, int height, int pixelFormat, int flags);

    [LibraryImport(Library)]
    public static partial TjScalingFactor* tjGetScalingFactors(out int numScalingFactors);

    [LibraryImport(Library)]
    public static partial CULong tjBufSize(int width, int height, int jpegSubsamp);

    [LibraryImport(Library)]
    public static partial void tjFree(byte* buffer);

    /// <summary>Per-instance error text; with a null handle, the text of the last failed init on this thread.</summary>
    [LibraryImport(Library)]
    public static partial byte* tjGetErrorStr2(nint handle);

    [LibraryImport(Library)]
    public static partial byte* tjGetErrorStr2(TjHandle handle);
}
