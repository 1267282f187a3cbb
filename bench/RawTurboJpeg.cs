using System.Runtime.InteropServices;
using Qelvo;

namespace Bench;

/// <summary>
/// The bare library calls on kept handles and kept buffers: what libjpeg-turbo alone costs, the reference every
/// pipeline figure is held against.
/// </summary>
internal sealed unsafe class RawTurboJpeg : IDisposable
{
    private readonly TjHandle _compressor = TurboJpegNative.tjInitCompress();
    private readonly TjHandle _decompressor = TurboJpegNative.tjInitDecompress();
    private byte[] _jpeg = [];

    /// <summary>tjCompress2 of packed RGB rows, bottom row first, 4:2:0; returns the JPEG's length (kept in an internal buffer).</summary>
    public int Compress(byte[] pixels, int width, int height, int quality)
    {
        int worst = TurboJpeg.MaxCompressedSize(width, height, TjSubsampling.TJSAMP_420);
        if (_jpeg.Length < worst) _jpeg = new byte[worst];
        fixed (byte* source = pixels)
        fixed (byte* destination = _jpeg)
        {
            byte* buffer = destination;
            CULong size = new((nuint)_jpeg.Length);
            if (TurboJpegNative.tjCompress2(_compressor, source, width, width * 3, height, (int)TjPixelFormat.TJPF_RGB, &buffer, &size,
                    (int)TjSubsampling.TJSAMP_420, quality, TurboJpegNative.TJFLAG_NOREALLOC | TurboJpegNative.TJFLAG_BOTTOMUP) != 0)
                throw new InvalidOperationException("raw tjCompress2 failed");
            return (int)size.Value;
        }
    }

    /// <summary>tjDecompressHeader3 and tjDecompress2 into packed RGB rows, bottom row first.</summary>
    public void Decompress(ReadOnlySpan<byte> jpeg, byte[] output, int width, int height)
    {
        fixed (byte* source = jpeg)
        fixed (byte* destination = output)
        {
            var length = new CULong((nuint)jpeg.Length);
            if (TurboJpegNative.tjDecompressHeader3(_decompressor, source, length, out _, out _, out _, out _) != 0
                || TurboJpegNative.tjDecompress2(_decompressor, source, length, destination, width, width * 3, height,
                    (int)TjPixelFormat.TJPF_RGB, TurboJpegNative.TJFLAG_BOTTOMUP) != 0)
                throw new InvalidOperationException("raw tjDecompress2 failed");
        }
    }

    public void Dispose()
    {
        _compressor.Dispose();
        _decompressor.Dispose();
    }
}
