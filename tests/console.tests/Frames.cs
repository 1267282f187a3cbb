using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>Real frames as a device's encoder sends them: a JPEG cut into labelled chunks.</summary>
internal static class Frames
{
    private static int _frameId;

    /// <summary>The chunks of one flat-coloured JPEG frame for the stream <paramref name="label"/>.</summary>
    public static List<byte[]> Chunks(int label, int width = 64, int height = 36, byte shade = 200)
    {
        var pixels = new byte[width * height * 3];
        Array.Fill(pixels, shade);
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444,
            80, bottomUp: true, out var jpeg), TurboJpeg.LastError);
        var chunks = new List<byte[]>();
        _frameId = FrameChunkWriter.NextFrameId(_frameId, FrameChunkWriter.DefaultMaxID);
        FrameChunkWriter.AppendChunks(jpeg, label, _frameId, false, 0, FrameChunkWriter.DefaultChunkSize, chunks);
        return chunks;
    }
}
