/*
 * Supplies what the stream tests share: payloads cut into chunks and put together again, small
 * JPEGs of known colours, and CPU copies of textures whose mean colour can be compared. Chunks
 * come from the codec's own writer and are read back through its own header reader, so the tests
 * hold no second description of the layout. Pixel rows run bottom row first throughout, in the
 * buffers given to and taken from TurboJpeg as in the row ranges used for means. A header,
 * compression or decompression that fails ends the calling test through an assertion.
 */
using Engine;

namespace Qelvo.Tests;

internal static class Wire
{
    public static FrameChunkHeader Header(byte[] chunk)
    {
        Assert.True(FrameChunkHeader.TryRead(chunk, out var header));
        return header;
    }

    /// <summary>Chunks of one payload as an encoder would cut them.</summary>
    public static List<byte[]> Chunks(byte[] payload, int label, int frameId, bool gzip = false, int level = 0, int chunkSize = 1400)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, label, frameId, gzip, level, chunkSize, chunks);
        return chunks;
    }

    /// <summary>The payloads of the frames in a chunk sequence, in order (each frame's chunks are consecutive).</summary>
    public static List<(FrameChunkHeader Header, byte[] Payload)> Frames(IEnumerable<byte[]> chunks)
    {
        var frames = new List<(FrameChunkHeader, byte[])>();
        byte[]? payload = null;
        FrameChunkHeader first = default;
        int received = 0;
        foreach (var chunk in chunks)
        {
            var h = Header(chunk);
            // A chunk at offset 0 opens a new frame and discards what an unfinished one had
            // gathered, so a frame that lacks its last chunk yields no entry. The buffer takes the
            // header's Length, which is the size of the whole payload and not of this chunk.
            if (h.Offset == 0)
            {
                first = h;
                payload = new byte[h.Length];
                received = 0;
            }
            // Fails when the sequence begins in the middle of a frame, before a chunk at offset 0
            // has given a buffer.
            Assert.NotNull(payload);
            chunk.AsSpan(FrameChunkHeader.Size).CopyTo(payload.AsSpan(h.Offset));
            received += chunk.Length - FrameChunkHeader.Size;
            // A frame is complete by byte count: 450 bytes cut at 200 arrive as 200 + 200 + 50,
            // and the third chunk adds the frame.
            if (received == payload.Length)
                frames.Add((first, payload));
        }
        return frames;
    }
}

internal static class TestJpeg
{
    /// <summary>A JPEG of one flat colour.</summary>
    public static byte[] Flat(int width, int height, byte r, byte g, byte b, int quality = 90)
    {
        var pixels = new byte[width * height * 3];
        for (int i = 0; i < pixels.Length; i += 3)
        {
            pixels[i] = r;
            pixels[i + 1] = g;
            pixels[i + 2] = b;
        }
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444,
            quality, bottomUp: true, out var jpeg), TurboJpeg.LastError);
        return jpeg;
    }

    /// <summary>A JPEG whose bottom half (in the picture as seen) is one colour and top half another.</summary>
    public static byte[] TopAndBottom(int width, int height, (byte R, byte G, byte B) top, (byte R, byte G, byte B) bottom)
    {
        var pixels = new byte[width * height * 3];
        for (int y = 0; y < height; y++)
        {
            // Row 0 is the bottom of the picture, so for a height of 64 rows 0 to 31 take the
            // bottom colour and rows 32 to 63 the top one.
            var c = y >= height / 2 ? top : bottom;
            for (int x = 0; x < width; x++)
            {
                int at = (y * width + x) * 3;
                pixels[at] = c.R;
                pixels[at + 1] = c.G;
                pixels[at + 2] = c.B;
            }
        }
        Assert.True(TurboJpeg.TryCompress(pixels, width, width * 3, height, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444,
            90, bottomUp: true, out var jpeg), TurboJpeg.LastError);
        return jpeg;
    }

    public static (int Width, int Height, byte[] Rgb) Decode(byte[] jpeg)
    {
        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, bottomUp: true, out var pixels, out int w, out int h),
            TurboJpeg.LastError);
        return (w, h, pixels);
    }
}

internal static class Pixels
{
    /// <summary>A CPU copy of a texture or render target, rows bottom row first.</summary>
    public static Texture2D Read(Texture texture)
    {
        switch (texture)
        {
            case Texture2D t:
            {
                var copy = new Texture2D(t.Width, t.Height, t.Format);
                copy.LoadRawTextureData(t.GetRawTextureData());
                return copy;
            }
            case RenderTarget target:
            {
                var copy = new Texture2D(target.Width, target.Height, TextureFormat.RGBA32);
                // ReadPixels takes its pixels from the active target, so this one is made active
                // for the read and the earlier one put back, or later drawing and reading would go
                // to the wrong target.
                var previous = RenderTarget.Active;
                RenderTarget.Active = target;
                copy.ReadPixels(new RectInt(0, 0, target.Width, target.Height), 0, 0);
                RenderTarget.Active = previous;
                return copy;
            }
            default:
                throw new ArgumentException("unknown texture kind");
        }
    }

    /// <summary>Mean colour (0..255 per channel) over rows [fromRow, toRow) of a bottom-up texture.</summary>
    public static (double R, double G, double B) Mean(Texture2D t, int fromRow = 0, int toRow = -1)
    {
        // A negative end means up to the top row. On 64 rows, toRow 24 covers rows 0 to 23, the
        // bottom part of the picture.
        if (toRow < 0)
            toRow = t.Height;
        double r = 0, g = 0, b = 0;
        int n = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < t.Width; x++)
            {
                var c = t.GetPixel(x, y);
                r += c.R8;
                g += c.G8;
                b += c.B8;
                n++;
            }
        }
        // An empty range gives black instead of the NaN that 0 / 0 would bring.
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    /// <summary>
    /// The tolerance holds for each channel on its own and includes its limit: with 10, a red of
    /// 240 is near 250 and one of 239 is not.
    /// </summary>
    public static void AssertNear((double R, double G, double B) actual, (double R, double G, double B) expected, double tolerance)
    {
        Assert.True(Math.Abs(actual.R - expected.R) <= tolerance && Math.Abs(actual.G - expected.G) <= tolerance
                && Math.Abs(actual.B - expected.B) <= tolerance,
            $"colour {actual} is not within {tolerance} of {expected}");
    }
}
