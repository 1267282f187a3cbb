/*
 * Checks how a GameViewDecoder turns chunked JPEG frames into published pictures, and what it does
 * with bad, late or unwanted ones. A test opens a StreamRig, adds a decoder through Decoder, which
 * turns a Route into the decoder's mode flags, and feeds it chunks built by Wire. Nothing is
 * published until the rig is stepped, so tests call Settle or step by hand before they look at
 * probe.Received, the log or ReadyToGetFrame. Frame ids differ between the frames of a test, and
 * Label must match on chunks and decoder.
 */
using Engine;

namespace Qelvo.Tests;

public class DecoderTests
{
    private const int Label = 40020;

    /// <summary>
    /// PlatformLoader leaves FastMode off; the two Turbo routes turn it on and differ in AsyncMode,
    /// which moves the decode to a worker.
    /// </summary>
    public enum Route
    {
        PlatformLoader,
        TurboSync,
        TurboAsync,
    }

    private static DecoderProbe Decoder(StreamRig rig, Route route, Action<GameViewDecoder>? configure = null) =>
        rig.AddDecoder(Label, d =>
        {
            d.FastMode = route != Route.PlatformLoader;
            d.AsyncMode = route == Route.TurboAsync;
            // Runs after the route's flags are set, so a test can add settings or override the
            // flags.
            configure?.Invoke(d);
        });

    /// <summary>Steps until every decode under way has ended.</summary>
    private static void Settle(StreamRig rig, DecoderProbe probe)
    {
        // Comes before the wait so that a frame just fed can start decoding; otherwise readiness
        // could be seen before the decode has begun.
        rig.Step();
        Assert.True(rig.StepUntilWithWorkers(() => probe.Decoder.ReadyToGetFrame));
        // Leaves two more engine frames for a finished decode to be published.
        rig.Step(2);
    }

    public static TheoryData<Route> Routes => [Route.PlatformLoader, Route.TurboSync, Route.TurboAsync];

    /// <summary>
    /// Width alone decides: 8 x 40 is rejected although it is tall, and 9 x 2 is accepted although
    /// it is only two rows high. With three routes and four sizes this makes twelve cases.
    /// </summary>
    public static TheoryData<Route, int, int, bool> Sizes
    {
        get
        {
            var data = new TheoryData<Route, int, int, bool>();
            foreach (var route in new[] { Route.PlatformLoader, Route.TurboSync, Route.TurboAsync })
            {
                data.Add(route, 8, 8, false);
                data.Add(route, 8, 40, false);
                data.Add(route, 9, 9, true);
                data.Add(route, 9, 2, true);
            }
            return data;
        }
    }

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Pictures_eight_pixels_wide_or_less_are_rejected_with_an_error(Route route, int width, int height, bool published)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, route);
        probe.Feed(Wire.Chunks(TestJpeg.Flat(width, height, 200, 100, 50), Label, 1));
        Settle(rig, probe);

        Assert.Equal(published ? 1 : 0, probe.Received.Count);
        // The error must appear exactly when nothing is published, so an accepted picture that
        // also logs it fails too.
        Assert.Equal(!published, rig.Logged("texture is smaller than 8 x 8, wrong data", LogLevel.Error));
        if (published)
            Assert.Equal((width, height), (probe.Received[0].Width, probe.Received[0].Height));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Chunks_in_any_order_complete_the_frame_on_the_last_one(bool reverse)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync);
        var chunks = Wire.Chunks(TestJpeg.TopAndBottom(64, 64, (250, 0, 0), (0, 0, 250)), Label, 3, chunkSize: 200);
        // Reversed, the chunk held back is the one at offset 0, so completion cannot hinge on the
        // frame's end arriving last.
        if (reverse)
            chunks.Reverse();
        probe.Feed(chunks.SkipLast(1));
        Settle(rig, probe);
        Assert.Empty(probe.Received);

        probe.Feed(chunks.TakeLast(1));
        Settle(rig, probe);
        var picture = Assert.Single(probe.Received);
        // Rows of the copy count from the bottom: the top colour, red, is looked for from row 40
        // and the blue below row 24. The rows around the seam at 32 are left out, where JPEG
        // compression may mix the colours.
        Pixels.AssertNear(Pixels.Mean(picture.Copy, fromRow: 40), (250, 0, 0), 10);
        Pixels.AssertNear(Pixels.Mean(picture.Copy, toRow: 24), (0, 0, 250), 10);
    }

    [Fact]
    public void A_delay_holds_each_frame_for_that_much_game_time()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync, d => d.DecoderDelay = 0.5f);
        rig.Step();
        // Read before the feed, with no step between, so it is the game time at which the frame
        // becomes complete.
        float completed = Time.GameTime;
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 10, 200, 10), Label, 1));

        Assert.True(rig.StepUntil(() => probe.Received.Count > 0, 120));
        // The lower bound catches a picture shown early; the upper one allows two engine frames
        // for decoding and publishing.
        Assert.InRange(Time.GameTime, completed + 0.5f, completed + 0.5f + 2 * StreamRig.FrameTime);
    }

    [Fact]
    public void Changing_the_delay_drops_the_decodes_still_waiting_out_the_old_one()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync, d => d.DecoderDelay = 0.5f);
        rig.Step();
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 250, 0, 0), Label, 1));
        // These steps must stay short of 0.5 s of game time, or frame 1 would be out before the
        // delay changes and the single green picture below would not hold.
        rig.Step(6);
        probe.Decoder.DecoderDelay = 0.2f;
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 0, 250, 0), Label, 2));
        rig.Step(60);

        var picture = Assert.Single(probe.Received);
        Pixels.AssertNear(Pixels.Mean(picture.Copy), (0, 250, 0), 8);
    }

    public static TheoryData<Route, bool> RoutesWithGzip => new()
    {
        { Route.PlatformLoader, false },
        { Route.TurboSync, false },
        { Route.TurboSync, true },
        { Route.TurboAsync, false },
        { Route.TurboAsync, true },
    };

    [Theory]
    [MemberData(nameof(RoutesWithGzip))]
    public void Frames_waiting_out_a_delay_keep_their_own_bytes_while_later_frames_reuse_the_freed_buffers(Route route, bool gzip)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, route, d => d.DecoderDelay = 0.1f);
        rig.Step();
        var fed = new List<(double R, double G, double B)>();
        for (int i = 0; i < 16; i++)
        {
            // Neighbouring frames differ by 15 in red and in green. With the tolerance of 6 used
            // below, no mean can match two frames, as that would take a gap of 12 or less.
            byte r = (byte)(i * 15), g = (byte)(240 - i * 15);
            var jpeg = TestJpeg.Flat(24, 16, r, g, 128);
            // Without gzip the right side is not evaluated and jpeg stays bare; with it,
            // TryCompress replaces jpeg by the compressed bytes that are then chunked.
            Assert.True(!gzip || GZip.TryCompress(jpeg, out jpeg));
            probe.Feed(Wire.Chunks(jpeg, Label, i, gzip: gzip, chunkSize: 100));
            fed.Add((r, g, 128));
            // One step per frame, so later frames arrive while earlier ones still wait out their
            // delay.
            rig.Step();
            Thread.Yield();
        }
        // Every delay has run out by now; then every worker's decode has to end and be published.
        rig.Step(10);
        // Readiness alone is not enough here, as several workers may be running; the thread count
        // must also fall to zero.
        Assert.True(rig.StepUntilWithWorkers(() => Loom.numThreads == 0 && probe.Decoder.ReadyToGetFrame));
        rig.Step(2);

        // Every picture shows a frame that was sent; on one thread also in the order sent. Workers may finish out of
        // order, and frames completed while one runs are skipped: how many depends on the workers' speed, but the
        // frames that came in before the first delay ran out are all decoded.
        bool inOrder = route != Route.TurboAsync;
        Assert.True(probe.Received.Count >= (inOrder ? 16 : 4), $"{probe.Received.Count} pictures");
        // Index from which the next picture is searched when order counts. Each match moves it
        // past the frame found, so on one thread 16 pictures must match frames 0 to 15 in turn,
        // with no repeat. The asynchronous route searches from 0 every time.
        int next = 0;
        foreach (var picture in probe.Received)
        {
            var mean = Pixels.Mean(picture.Copy);
            int match = fed.FindIndex(inOrder ? next : 0,
                c => Math.Abs(c.R - mean.R) <= 6 && Math.Abs(c.G - mean.G) <= 6 && Math.Abs(c.B - mean.B) <= 6);
            Assert.True(match >= 0, $"picture {mean} is none of the frames sent from frame {(inOrder ? next : 0)} on");
            next = match + 1;
        }
    }

    [Fact]
    public void A_frame_completed_during_an_asynchronous_decode_is_not_decoded()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboAsync);
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 250, 0, 0), Label, 1));
        rig.Step();
        // Proves that the decode of frame 1 is under way, without which feeding frame 2 would not
        // test the skip.
        Assert.False(probe.Decoder.ReadyToGetFrame);
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 0, 250, 0), Label, 2));
        Settle(rig, probe);

        var picture = Assert.Single(probe.Received);
        Pixels.AssertNear(Pixels.Mean(picture.Copy), (250, 0, 0), 8);

        // A third frame shows that the decoder takes frames again after the skip: the two pictures
        // are frames 1 and 3.
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 0, 0, 250), Label, 3));
        Settle(rig, probe);
        Assert.Equal(2, probe.Received.Count);
    }

    [Theory]
    [MemberData(nameof(Routes))]
    public void A_frame_that_is_no_JPEG_is_dropped_with_a_log_line_and_the_next_one_decodes(Route route)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, route);
        var garbage = new byte[3000];
        new Random(5).NextBytes(garbage);
        // FF D8 is the JPEG start marker, so the payload looks like a JPEG at its first two bytes
        // and has to fail further in. The fixed seed keeps the rest the same on each run.
        garbage[0] = 0xFF;
        garbage[1] = 0xD8;
        probe.Feed(Wire.Chunks(garbage, Label, 1));
        Settle(rig, probe);

        Assert.Empty(probe.Received);
        Assert.True(rig.Logged("JPEG decode failed", LogLevel.Warning));
        if (route != Route.TurboAsync)
            Assert.Null(probe.Decoder.ReceivedImage);

        // A size unlike the first frame's failure makes sure that the picture checked comes from
        // this frame.
        probe.Feed(Wire.Chunks(TestJpeg.Flat(32, 16, 0, 0, 250), Label, 2));
        Settle(rig, probe);
        Assert.Equal((32, 16), (probe.Received.Single().Width, probe.Received.Single().Height));
    }

    [Fact]
    public void A_gzip_flag_on_a_payload_that_is_no_gzip_stream_logs_and_leaves_the_decoder_ready()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync);
        // The payload starts with FF D8 where a gzip stream starts with 1F 8B, so unpacking fails
        // at once.
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 1, 2, 3), Label, 1, gzip: true));
        Settle(rig, probe);

        Assert.Empty(probe.Received);
        Assert.True(rig.Logged("gunzip failed", LogLevel.Error));
        Assert.True(probe.Decoder.ReadyToGetFrame);

        Assert.True(GZip.TryCompress(TestJpeg.Flat(16, 16, 1, 2, 3), out var gzip));
        probe.Feed(Wire.Chunks(gzip, Label, 2, gzip: true));
        Settle(rig, probe);
        Assert.Single(probe.Received);
    }

    [Fact]
    public void A_gzip_byte_other_than_one_means_a_bare_jpeg()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync);
        var chunks = Wire.Chunks(TestJpeg.Flat(16, 16, 1, 2, 3), Label, 1);
        foreach (var chunk in chunks)
            chunk[16] = 2;
        probe.Feed(chunks);
        Settle(rig, probe);

        Assert.Single(probe.Received);
    }

    /// <summary>
    /// In the overflow row, int.MaxValue - 10 plus 100 wraps to a negative int, so a bounds check
    /// on the plain sum would let it through. The row before it ends at 20050, which is 50 past its
    /// L.
    /// </summary>
    public static TheoryData<string, int, int, int> ForgedChunks => new()
    {
        // name, L, offset, data length
        { "negative L", -1400, 0, 100 },
        { "negative offset", 20000, -5, 100 },
        { "offset plus length beyond L", 20000, 19950, 100 },
        { "offset near int.MaxValue", 20000, int.MaxValue - 10, 100 },
        { "L far beyond any frame", int.MaxValue, 0, 100 },
        { "L just past the frame bound", FrameAssembler.MaxFrameLength + 1, 0, 100 },
        { "L of the frame changed midway", 19999, 0, 100 },
    };

    [Theory]
    [MemberData(nameof(ForgedChunks))]
    public void A_chunk_outside_its_frame_is_dropped_and_the_frame_in_progress_survives(string name, int length, int offset, int dataLength)
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync);
        var jpeg = TestJpeg.Flat(200, 100, 90, 90, 200, quality: 100);
        var chunks = Wire.Chunks(jpeg, Label, 7, chunkSize: 200);
        Assert.True(chunks.Count > 2);
        // Leaves frame 7 half received, so the forged chunk, with the same label and id, meets a
        // frame in progress.
        probe.Feed(chunks.Take(1));
        var forged = new byte[FrameChunkHeader.Size + dataLength];
        // The last row's L is replaced by one less than the real length, which is not known until
        // the JPEG has been made.
        new FrameChunkHeader(Label, 7, name == "L of the frame changed midway" ? jpeg.Length - 1 : length, offset, 0, 0).TryWrite(forged);

        probe.Decoder.Action_ProcessImageData(forged);

        Assert.True(rig.Logged("dropped", LogLevel.Warning), name);
        // The real length still stands, so the forged header has not restarted or resized the
        // frame.
        Assert.Equal(jpeg.Length, probe.Decoder.dataLength);
        // The first chunk is not sent again: the frame completes only if its bytes outlived the
        // forged chunk.
        probe.Feed(chunks.Skip(1));
        Settle(rig, probe);
        Assert.Equal((200, 100), (probe.Received.Single().Width, probe.Received.Single().Height));
    }

    [Fact]
    public void Random_and_truncated_chunks_do_no_harm_and_a_good_frame_still_gets_through()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync);
        var random = new Random(11);
        for (int i = 0; i < 3000; i++)
        {
            var chunk = new byte[random.Next(0, 1600)];
            random.NextBytes(chunk);
            // 18 bytes is the room a header needs. Even-numbered chunks that are long enough get
            // one with our label, ids 0 to 3 and lengths and offsets from -10 to 3999; the others
            // stay pure noise.
            if (chunk.Length >= 18 && i % 2 == 0)
            {
                // Our label and small plausible numbers, so that the chunks reach reassembly and the decoder.
                var l = random.Next(-10, 4000);
                new FrameChunkHeader(Label, random.Next(0, 4), l, random.Next(-10, 4000), (byte)random.Next(0, 3), (byte)random.Next(0, 4))
                    .TryWrite(chunk);
            }
            probe.Decoder.Action_ProcessImageData(chunk);
            if (i % 100 == 0)
                rig.Step();
        }
        Settle(rig, probe);

        var good = Wire.Chunks(TestJpeg.Flat(40, 30, 10, 250, 10), Label, 9, chunkSize: 300);
        var truncated = good.Select(c => c.ToArray()).ToList();
        // Ten bytes short at the end, so frame 9 is never complete. Its id lies outside the 0 to 3
        // used above, which keeps it apart from the noise frames.
        truncated[^1] = truncated[^1][..^10];
        // Cleared so that the checks below do not count a picture that came out of the noise.
        probe.Received.Clear();
        probe.Feed(truncated);
        Settle(rig, probe);
        Assert.Empty(probe.Received);

        probe.Feed(Wire.Chunks(TestJpeg.Flat(40, 30, 10, 250, 10), Label, 10, chunkSize: 300));
        Settle(rig, probe);
        Assert.Equal((40, 30), (probe.Received.Single().Width, probe.Received.Single().Height));
    }

    [Fact]
    public void A_disabled_decoder_ignores_chunks_and_is_ready_again_when_enabled()
    {
        using var rig = new StreamRig();
        var probe = Decoder(rig, Route.TurboSync, d => d.DecoderDelay = 1f);
        rig.Step();
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 1, 2, 3), Label, 1));
        // Frame 1 is still waiting out its one-second delay here, so disabling has to drop a
        // pending decode as well as refuse new chunks.
        probe.Decoder.Enabled = false;
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 1, 2, 3), Label, 2));
        rig.Step(90);

        Assert.Empty(probe.Received);
        // Still the id of frame 1: the chunks of frame 2 did not reach reassembly.
        Assert.Equal(1, probe.Decoder.dataID);
        Assert.True(probe.Decoder.ReadyToGetFrame);

        probe.Decoder.Enabled = true;
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 1, 2, 3), Label, 3));
        rig.Step(90);
        // One picture, so neither frame 1 nor frame 2 turns up after the decoder is enabled again.
        Assert.Single(probe.Received);
    }

    [Fact]
    public void The_published_picture_goes_to_the_test_surfaces_too()
    {
        using var rig = new StreamRig();
        var quad = new SceneObject("Quad");
        var renderer = quad.AddComponent<MeshRenderer>();
        // Set before the first frame is published, because the picture is put into this material's
        // main texture.
        renderer.Material = new Material(Shader.Unlit);
        var image = new SceneObject("Image").AddComponent<RawImage>();
        var probe = Decoder(rig, Route.TurboSync, d =>
        {
            d.TestQuad = quad;
            d.TestImg = image;
            d.DecodedFilterMode = FilterMode.Point;
            d.DecodedWrapMode = WrapMode.Repeat;
        });
        probe.Feed(Wire.Chunks(TestJpeg.Flat(16, 16, 1, 2, 3), Label, 1));
        Settle(rig, probe);

        var texture = probe.Received.Single().Texture;
        // Same object, not an equal copy: the quad and the image show the very texture that was
        // published.
        Assert.Same(texture, renderer.Material.MainTexture);
        Assert.Same(texture, image.Texture);
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        Assert.Equal(WrapMode.Repeat, texture.WrapMode);
    }
}
