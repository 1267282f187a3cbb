namespace Engine.Tests;

public class ImageFileTests
{
    // Only keeps a broken build from hanging the run; a sound loader answers at once.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private static bool LoadWithin(Texture2D texture, byte[] file)
    {
        var load = Task.Run(() => texture.LoadImage(file));
        Assert.True(load.Wait(Patience), "the picture loader never returned");
        return load.Result;
    }

    [Fact]
    public void A_picture_the_engine_wrote_loads_back_at_its_size()
    {
        var source = new Texture2D(12, 9, TextureFormat.RGB24);
        for (int y = 0; y < 9; y++)
            for (int x = 0; x < 12; x++)
                source.SetPixel(x, y, new Color(x / 12f, y / 9f, 0.5f));
        source.Apply();

        foreach (var file in new[] { source.EncodeToJPG(90), source.EncodeToPNG() })
        {
            var loaded = new Texture2D(0, 0, TextureFormat.RGB24);
            Assert.True(LoadWithin(loaded, file));
            Assert.Equal((12, 9), (loaded.Width, loaded.Height));
        }
    }

    // Found by fuzzing the MJPEG intake: a picture of about a kilobyte whose header claimed
    // 20768 x 4673 pixels made the loader allocate over half a gigabyte before failing.
    [Theory]
    [InlineData(20768, 4673)]
    [InlineData(2048, 2048)]
    public void A_jpeg_whose_header_claims_more_pixels_than_its_bytes_can_hold_is_refused_before_allocating(int width, int height)
    {
        var source = new Texture2D(16, 16, TextureFormat.RGB24);
        source.Apply();
        var jpeg = WithFrameSize(source.EncodeToJPG(90), width, height);
        Assert.True(jpeg.Length < 2048, "the fixture must be a small JPEG");
        var texture = new Texture2D(4, 4, TextureFormat.RGB24);
        long before = GC.GetAllocatedBytesForCurrentThread();

        Assert.False(texture.LoadImage(jpeg));

        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 8 * 1024 * 1024);
        Assert.Equal((4, 4), (texture.Width, texture.Height));
    }

    /// <summary>The JPEG with its frame header's size rewritten.</summary>
    private static byte[] WithFrameSize(byte[] jpeg, int width, int height)
    {
        var copy = (byte[])jpeg.Clone();
        for (int i = 2; i + 8 < copy.Length; i++)
        {
            if (copy[i] != 0xFF || copy[i + 1] is not (0xC0 or 0xC1 or 0xC2)) continue;
            copy[i + 5] = (byte)(height >> 8);
            copy[i + 6] = (byte)height;
            copy[i + 7] = (byte)(width >> 8);
            copy[i + 8] = (byte)width;
            return copy;
        }
        throw new InvalidOperationException("no frame header");
    }

    // A segment whose length runs past the end of the file once made the loader scan for the
    // next marker for ever, freezing the main thread on one forged frame.
    [Theory]
    [InlineData("FFD8FFE003104A4649460001FFD9")]   // JFIF segment announcing 784 bytes in a 14-byte file
    [InlineData("FFD8FFFEFFFF00")]                 // comment of 65535 bytes, one present
    [InlineData("FFD8FFE1004000")]                 // APP1 past the end
    [InlineData("FFD8FFDB")]                       // cut inside a marker
    public void A_file_whose_segment_runs_past_its_end_is_refused(string hex)
    {
        var texture = new Texture2D(4, 4, TextureFormat.RGB24);
        Assert.False(LoadWithin(texture, Convert.FromHexString(hex.PadRight(16, '0'))));
        Assert.Equal((4, 4), (texture.Width, texture.Height));
    }
}
