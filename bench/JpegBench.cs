/*
 * Times this program's TurboJPEG wrapper against direct library calls that do the same work. For
 * each picture size RunOne makes one JPEG, then has Measure.Interleaved time the raw call and two
 * wrapper forms side by side, for encoding and again for decoding. RawCompress and RawDecompress
 * are the baselines and must keep the settings of the wrapper calls, or the ratio stops meaning
 * overhead.
 */
using System.Runtime.InteropServices;
using Qelvo;

namespace Bench;

/// <summary>
/// Our TurboJPEG adapter against the bare library calls on one kept instance, same pictures, same settings.
/// The ratio is the adapter's overhead: argument checks, handle lookup, and for the allocating forms the copy.
/// </summary>
internal static unsafe class JpegBench
{
    private const int Quality = 40;
    private const TjSubsampling Subsampling = TjSubsampling.TJSAMP_420;
    private const int Rounds = 5;

    public static void Run()
    {
        foreach (var (width, height) in new[] { (640, 360), (1280, 720) })
            RunOne(width, height);
    }

    private static void RunOne(int width, int height)
    {
        var pixels = SyntheticPicture.Rgb(width, height);
        // Three bytes per RGB pixel with no padding between rows: 640 * 3 = 1920 bytes, and 1920 *
        // 360 = 691200 for the small picture.
        int pitch = width * 3;
        if (!TurboJpeg.TryCompress(pixels, width, pitch, height, TjPixelFormat.TJPF_RGB, Subsampling, Quality, true, out var jpeg))
            throw new InvalidOperationException(TurboJpeg.LastError);
        string size = $"{width}x{height}";
        Console.WriteLine($"-- {size} q{Quality} 4:2:0, JPEG {jpeg.Length} bytes");

        using var compressor = TurboJpegNative.tjInitCompress();
        using var decompressor = TurboJpegNative.tjInitDecompress();
        // Sized for the worst case once, since RawCompress forbids the library to enlarge the
        // buffer.
        var rawOut = new byte[TurboJpeg.MaxCompressedSize(width, height, Subsampling)];
        byte[]? reused = null;
        // Results come back in the order of the lambdas: 0 is the raw call used as the baseline in
        // the reports, 1 the exact array, 2 the reused buffer.
        var encode = Measure.Interleaved(Rounds,
            () => RawCompress(compressor, pixels, width, pitch, height, rawOut),
            () => TurboJpeg.TryCompress(pixels, width, pitch, height, TjPixelFormat.TJPF_RGB, Subsampling, Quality, true, out _),
            () => TurboJpeg.TryCompress(pixels, width, pitch, height, TjPixelFormat.TJPF_RGB, Subsampling, Quality, true, ref reused, out _));
        Measure.Report($"encode {size} exact array", encode[1], "raw tjCompress2", encode[0], Measure.PerOp);
        Measure.Report($"encode {size} reused buffer", encode[2], "raw tjCompress2", encode[0], Measure.PerOp);

        var decoded = new byte[pitch * height];
        var decode = Measure.Interleaved(Rounds,
            () => RawDecompress(decompressor, jpeg, decoded, width, pitch, height),
            () => TurboJpeg.TryDecompress(jpeg, decoded, width, pitch, height, TjPixelFormat.TJPF_RGB, true),
            () => TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, true, out _, out _, out _));
        Measure.Report($"decode {size} into buffer", decode[1], "raw header3+tjDecompress2", decode[0], Measure.PerOp);
        Measure.Report($"decode {size} new array", decode[2], "raw header3+tjDecompress2", decode[0], Measure.PerOp);
    }

    private static void RawCompress(TjHandle handle, byte[] pixels, int width, int pitch, int height, byte[] output)
    {
        fixed (byte* source = pixels)
        fixed (byte* destination = output)
        {
            // tjCompress2 takes the addresses of both the buffer pointer and the size, so it needs
            // locals it can write to. The size goes in as the capacity and comes out as the JPEG's
            // length, which is why it is set afresh on each call.
            byte* buffer = destination;
            CULong size = new((nuint)output.Length);
            if (TurboJpegNative.tjCompress2(handle, source, width, pitch, height, (int)TjPixelFormat.TJPF_RGB, &buffer, &size,
                    (int)Subsampling, Quality, TurboJpegNative.TJFLAG_NOREALLOC | TurboJpegNative.TJFLAG_BOTTOMUP) != 0)
                throw new InvalidOperationException("raw tjCompress2 failed");
        }
    }

    private static void RawDecompress(TjHandle handle, byte[] jpeg, byte[] output, int width, int pitch, int height)
    {
        fixed (byte* source = jpeg)
        fixed (byte* destination = output)
        {
            // CULong follows C's unsigned long, which is 32 bits on Windows and 64 on 64-bit
            // Linux.
            var length = new CULong((nuint)jpeg.Length);
            // A non-zero return means failure, and || then skips the decode.
            if (TurboJpegNative.tjDecompressHeader3(handle, source, length, out _, out _, out _, out _) != 0
                || TurboJpegNative.tjDecompress2(handle, source, length, destination, width, pitch, height,
                    (int)TjPixelFormat.TJPF_RGB, TurboJpegNative.TJFLAG_BOTTOMUP) != 0)
                throw new InvalidOperationException("raw tjDecompress2 failed");
        }
    }
}
