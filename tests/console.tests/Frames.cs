using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>Real frames as a device's encoder sends them: a JPEG cut into labelled chunks.</summary>
internal static class Frames
{
    private static int _frameId;

    /// <summary>The chunks of one flat grey JPEG frame for the stream <paramref name="label"/>.</summary>
    public static List<byte[]> Chunks(int label, int width = 64, int height = 36, byte shade = 200) =>
        Coloured(label, shade, shade, shade, width, height);

    public static List<byte[]> Coloured(int label, byte r, byte g, byte b, int width = 64, int height = 36)
    {
        var pixels = new byte[width * height * 3];
        for (int i = 0; i < pixels.Length; i += 3)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
        }
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444,
            80, bottomUp: true, out var jpeg), TurboJpeg.LastError);
        var chunks = new List<byte[]>();
        _frameId = FrameChunkWriter.NextFrameId(_frameId, FrameChunkWriter.DefaultMaxID);
        FrameChunkWriter.AppendChunks(jpeg, label, _frameId, false, 0, FrameChunkWriter.DefaultChunkSize, chunks);
        return chunks;
    }
}
