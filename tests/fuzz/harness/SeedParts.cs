using Qelvo;

namespace Orvane.Fuzz;

/// <summary>Real payloads for seeds, made by the system's own encoders.</summary>
internal static class SeedParts
{
    /// <summary>A small real JPEG: a colour gradient of <paramref name="width"/> × <paramref name="height"/>.</summary>
    public static byte[] Jpeg(int width = 16, int height = 16, bool grey = false)
    {
        var pixels = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 3;
                pixels[i] = (byte)(x * 255 / Math.Max(1, width - 1));
                pixels[i + 1] = (byte)(y * 255 / Math.Max(1, height - 1));
                pixels[i + 2] = (byte)((x + y) * 8);
            }
        var subsampling = grey ? TjSubsampling.TJSAMP_GRAY : TjSubsampling.TJSAMP_420;
        if (!TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, subsampling, 75, bottomUp: true, out var jpeg))
            throw new InvalidOperationException("seed JPEG: " + TurboJpeg.LastError);
        return jpeg;
    }

    public static byte[] GZip(byte[] data) =>
        Qelvo.GZip.TryCompress(data, out var gz) ? gz : throw new InvalidOperationException(Qelvo.GZip.LastError);

    /// <summary>The frame chunks of one payload, as an encoder cuts them.</summary>
    public static List<byte[]> FrameChunks(byte[] payload, int label, int frameId, bool gzip = false, int colorReduction = 0, int chunkSize = FrameChunkWriter.DefaultChunkSize)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, label, frameId, gzip, colorReduction, chunkSize, chunks);
        return chunks;
    }

    public static byte[] Utf8(string text) => System.Text.Encoding.UTF8.GetBytes(text);
}
