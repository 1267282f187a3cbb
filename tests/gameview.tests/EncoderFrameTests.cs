/*
 * Follows a captured picture through compression, optional gzip, chunking and sending, and checks
 * the ids, flags, lengths and labels found in the chunks. StillEncoder supplies a camera with a
 * constant picture, so successive JPEGs have the same size and similar frames are dropped unless a
 * test turns that off. FeedableEncoder skips the capture and starts the encoding routine on bytes
 * of the test's choosing, which is how a compression failure is provoked. Tests that compress on a
 * worker wait with StepUntilWithWorkers.
 */
using Engine;

namespace Qelvo.Tests;

/// <summary>An encoder that can be handed a frame the way a capture would hand it over.</summary>
internal sealed class FeedableEncoder : GameViewEncoder
{
    /// <summary>
    /// Sets the busy flag and the stream size before starting the routine, since EncodeBytes
    /// receives only the pixels. Without the flag, a caller waiting for EncodingTexture to clear
    /// would stop waiting at once.
    /// </summary>
    public void EncodeRaw(byte[] pixels, int width, int height)
    {
        EncodingTexture = true;
        streamWidth = width;
        streamHeight = height;
        StartRoutine(EncodeBytes(pixels));
    }
}

public class EncoderFrameTests
{
    /// <summary>
    /// Runs configure last, so a test can override the camera, size or aspect settings made here.
    /// </summary>
    private static GameViewEncoder StillEncoder(StreamRig rig, Action<GameViewEncoder> configure, Color? background = null)
    {
        var camera = rig.AddCamera("Cam", background ?? new Color(0.8f, 0.8f, 0.8f));
        return rig.AddEncoder(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(64, 48);
            e.MatchScreenAspect = false;
            configure(e);
        });
    }

    /// <summary>
    /// maxID is itself used as an id: with 3 the run is 0, 1, 2, 3 and then 0. Similar frames have
    /// to be let through, because the still scene would otherwise yield a single id.
    /// </summary>
    [Fact]
    public void Frame_ids_wrap_to_zero_after_maxID()
    {
        using var rig = new StreamRig();
        StillEncoder(rig, e =>
        {
            e.maxID = 3;
            e.ignoreSimilarTexture = false;
        });
        rig.StepUntil(() => rig.FrameIds().Count >= 7);

        Assert.Equal([0, 1, 2, 3, 0, 1, 2], rig.FrameIds().Take(7));
    }

    [Fact]
    public void Gzip_mode_flags_every_chunk_and_L_counts_the_gzip_bytes()
    {
        using var rig = new StreamRig();
        var encoder = StillEncoder(rig, e =>
        {
            e.GZipMode = true;
            e.chunkSize = 100;
            e.Quality = 95;
        });
        rig.StepUntil(() => rig.FrameIds().Count >= 1);
        rig.Step();

        var headers = rig.Headers();
        Assert.True(headers.Count > 1);
        Assert.All(headers, h => Assert.Equal(1, h.GZipFlag));
        var frame = Wire.Frames(rig.Chunks).Single();
        // The header length covers the gzip bytes of the whole frame, so it equals the sum of the
        // chunk sizes less their headers. lastRawDataByte keeps the JPEG length from before gzip.
        Assert.Equal(rig.Chunks.Sum(c => c.Length - FrameChunkHeader.Size), frame.Header.Length);
        Assert.True(GZip.TryDecompress(frame.Payload, out var jpeg));
        Assert.Equal(encoder.lastRawDataByte, jpeg.Length);
        Assert.Equal((64, 48), (TestJpeg.Decode(jpeg).Width, TestJpeg.Decode(jpeg).Height));
        // A full chunk is 100 payload bytes plus the 18-byte header. The last one is left out
        // because it may be shorter.
        Assert.All(rig.Chunks.SkipLast(1), c => Assert.Equal(118, c.Length));
    }

    /// <summary>
    /// Level 2 gives a brightness of 1/4. Level 256 gives black, yet its low byte is 0, the same as
    /// for level 0, so the wire value alone does not tell the two apart.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 0.25)]
    [InlineData(256, 0, 0.0)]
    [InlineData(0, 0, 1.0)]
    public void Colour_reduction_darkens_the_picture_and_is_written_as_its_low_byte(int level, byte wireLevel, double scale)
    {
        using var rig = new StreamRig();
        var encoder = StillEncoder(rig, e => e.ColorReductionLevel = level);
        rig.StepUntil(() => rig.FrameIds().Count >= 1);
        rig.Step();

        Assert.Equal((float)scale, encoder.brightness, 6);
        // Byte 17 is the last byte of the header and carries the colour reduction level.
        Assert.All(rig.Chunks, c => Assert.Equal(wireLevel, c[17]));
        var (_, _, rgb) = TestJpeg.Decode(Wire.Frames(rig.Chunks).Single().Payload);
        Assert.InRange(rgb.Average(v => (double)v), 204 * scale - 3, 204 * scale + 3);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_failing_compression_drops_the_frame_clears_the_busy_flag_and_the_next_frame_goes_out(bool asyncMode)
    {
        using var rig = new StreamRig();
        var camera = rig.AddCamera("Cam", new Color(0.3f, 0.3f, 0.3f));
        var encoder = rig.AddEncoder<FeedableEncoder>(e =>
        {
            e.RenderCam = camera;
            e.Resolution = new(32, 32);
            e.MatchScreenAspect = false;
            e.FastMode = true;
            e.AsyncMode = asyncMode;
            e.StreamFPS = 0f;
        });
        rig.Step();

        // Ten bytes are far too few for a 64x64 picture, so compression fails. StreamFPS is 0, so
        // no paced capture can send chunks or change the flag meanwhile.
        encoder.EncodeRaw(new byte[10], 64, 64);
        Assert.True(rig.StepUntilWithWorkers(() => !encoder.EncodingTexture));
        Assert.Empty(rig.Chunks);
        Assert.Equal(0, encoder.dataID);
        Assert.True(rig.Logged("JPEG compression failed", LogLevel.Warning));

        encoder.Action_UpdateTexture();
        Assert.True(rig.StepUntilWithWorkers(() => rig.Chunks.Count > 0));
        // The dropped frame used no id, so the first good one still goes out as 0.
        Assert.Equal([0], rig.FrameIds());
    }

    [Fact]
    public void Asynchronous_compression_produces_the_same_frames_on_a_worker()
    {
        using var rig = new StreamRig();
        StillEncoder(rig, e =>
        {
            e.FastMode = true;
            e.AsyncMode = true;
            e.ignoreSimilarTexture = false;
        });
        Assert.True(rig.StepUntilWithWorkers(() => rig.FrameIds().Count >= 3));

        var frames = Wire.Frames(rig.Chunks);
        Assert.Equal([0, 1, 2], frames.Take(3).Select(f => f.Header.FrameId));
        Assert.All(frames, f => Assert.Equal((64, 48), (TestJpeg.Decode(f.Payload).Width, TestJpeg.Decode(f.Payload).Height)));
    }

    [Fact]
    public void A_new_label_applies_from_the_next_frame_chunked()
    {
        using var rig = new StreamRig();
        var encoder = StillEncoder(rig, e => e.ignoreSimilarTexture = false);
        rig.StepUntil(() => rig.FrameIds().Count >= 1);
        encoder.label = 40123;
        // Marks how many chunks were out when the label changed. Those must carry the default
        // 1001; later ones need only include the new label, because chunks queued before the
        // change may still follow with the old one.
        int before = rig.Chunks.Count;
        rig.StepUntil(() => rig.FrameIds().Count >= 3);

        Assert.All(rig.Chunks.Take(before), c => Assert.Equal(1001, Wire.Header(c).Label));
        Assert.Contains(rig.Chunks.Skip(before), c => Wire.Header(c).Label == 40123);
    }
}
