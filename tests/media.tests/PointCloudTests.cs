/*
 * Exercises QvPCStreamEncoder and QvPCStreamDecoder apart and together. The decoder is fed either
 * a ready picture, which skips the transport, or chunks that carry a 24-byte camera header
 * followed by a JPEG. Frame, Header and Jpeg build such chunks by hand, and Feed delivers them
 * with the engine steps that decoding and logging need. NewEncoder and FirstPayload go the other
 * way and take apart what the encoder sends. The full round trip is left to PointCloudScene,
 * driven here by the rig's stepping.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>
/// The point-cloud stream on the CPU renderer: the grid and its index width, the size clamps, the camera header,
/// a scene packed, sent, decoded and lifted back into place, and bad input.
/// </summary>
public class PointCloudTests : IDisposable
{
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The step after adding lets the component start before a test hands it data.
    /// </summary>
    private QvPCStreamDecoder NewDecoder()
    {
        var decoder = _rig.Add<QvPCStreamDecoder>("Cloud");
        _rig.Step();
        return decoder;
    }

    private (QvPCStreamEncoder Encoder, Camera Camera, List<byte[]> Chunks) NewEncoder(int width, int height, Action<Camera>? camera = null)
    {
        var o = new SceneObject("Depth camera");
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = PointCloudScene.Green;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 10f;
        // The caller's camera settings are applied before the encoder is added, so the encoder
        // never sees the camera half set up.
        camera?.Invoke(cam);
        var encoder = o.AddComponent<QvPCStreamEncoder>();
        encoder.TargetWidth = width;
        encoder.TargetHeight = height;
        encoder.Quality = 95;
        encoder.ChromaSubsampling = QvChromaSubsamplingOption.Subsampling444;
        var chunks = new List<byte[]>();
        encoder.OnDataByteReadyEvent.AddListener(chunks.Add);
        return (encoder, cam, chunks);
    }

    /// <summary>The payload of the first frame in a chunk list.</summary>
    private static byte[] FirstPayload(List<byte[]> chunks)
    {
        // The first chunk gives the frame id and total length. Copying stops at the first chunk of
        // another frame, because the encoder may have sent more than one by now.
        Assert.True(FrameChunkHeader.TryRead(chunks[0], out var first));
        var payload = new byte[first.Length];
        foreach (var c in chunks)
        {
            FrameChunkHeader.TryRead(c, out var h);
            if (h.FrameId != first.FrameId) break;
            c.AsSpan(FrameChunkHeader.Size).CopyTo(payload.AsSpan(h.Offset));
        }
        return payload;
    }

    /// <summary>
    /// The grid is half the picture's width, rounded down, because colour and depth lie side by
    /// side: 17 x 3 gives 8 x 3, or 24 points. The first two rows sit either side of the index
    /// limit: 65280 points still use 16-bit indices, 65536 use 32-bit ones.
    /// </summary>
    [Theory]
    [InlineData(512, 256, 256, 65536, IndexFormat.UInt32)]
    [InlineData(510, 256, 255, 65280, IndexFormat.UInt16)]
    [InlineData(17, 3, 8, 24, IndexFormat.UInt16)]
    public void A_picture_becomes_a_grid_of_half_its_width(int width, int height, int gridWidth, int points, IndexFormat format)
    {
        var decoder = NewDecoder();
        decoder.Action_ProcessImage(new Texture2D(width, height, TextureFormat.RGB24));

        var mesh = decoder.PMesh!;
        Assert.Equal((gridWidth, height, points), (decoder.PCWidth, decoder.PCHeight, decoder.PCCount));
        Assert.Equal($"PMesh_{gridWidth}x{height}", mesh.Name);
        Assert.Equal(format, mesh.IndexFormat);
        Assert.Equal(MeshTopology.Points, mesh.Topology);
        // Each point is its own index, in row order; vertex 1 is therefore one column to the right
        // of vertex 0.
        Assert.Equal(Enumerable.Range(0, points), mesh.Indices);
        Assert.Equal(Vector3.Zero, mesh.Vertices[0]);
        // Positions are column / width and row / height, so the last point stays short of 1: for
        // the 8 x 3 grid it is (7/8, 2/3).
        Assert.Equal(new Vector3((gridWidth - 1f) / gridWidth, (height - 1f) / height, 0), mesh.Vertices[^1]);
        Assert.Equal(new Vector3(1f / gridWidth, 0, 0), mesh.Vertices[1]);
        var renderer = decoder.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, renderer.Mesh);
        Assert.Same(decoder.MatQvPCStreamDecoder, renderer.Material);
    }

    [Fact]
    public void Pictures_of_one_size_share_a_grid_and_another_size_rebuilds_it_once()
    {
        var decoder = NewDecoder();
        var first = new Texture2D(64, 32, TextureFormat.RGB24);
        decoder.Action_ProcessImage(first);
        var grid = decoder.PMesh;
        // 64 / 2 and 65 / 2 are both 32 in whole numbers, so the mesh must be kept rather than
        // rebuilt.
        decoder.Action_ProcessImage(new Texture2D(65, 32, TextureFormat.RGB24)); // same half width
        Assert.Same(grid, decoder.PMesh);

        var other = new Texture2D(128, 32, TextureFormat.RGB24);
        decoder.Action_ProcessImage(other);
        var rebuilt = decoder.PMesh;
        decoder.Action_ProcessImage(other);
        Assert.NotSame(grid, rebuilt);
        Assert.Same(rebuilt, decoder.PMesh);
        // The texture follows the latest picture even when the grid is reused.
        Assert.Same(other, decoder.MatQvPCStreamDecoder!.MainTexture);
    }

    [Theory]
    [InlineData(10000, 8192)]
    [InlineData(8192, 8192)]
    [InlineData(2, 2)]
    [InlineData(1, 1)]
    [InlineData(0, 1)]
    [InlineData(-7, 1)]
    public void The_camera_target_size_is_kept_within_1_to_8192(int asked, int used)
    {
        var (encoder, camera, _) = NewEncoder(asked, 1);
        // Called directly, without a step, so the clamp is seen on its own: 10000 becomes 8192,
        // and 0 and -7 become 1. The height of 1 keeps the largest targets small.
        encoder.CheckResolution();
        Assert.Equal((used, 1), (encoder.streamWidth, encoder.streamHeight));
        Assert.Equal((used, 1), (encoder.rt!.Width, encoder.rt.Height));
        Assert.Same(encoder.rt, camera.TargetTexture);
        Assert.Equal((used, 1, TextureFormat.RGB24), (encoder.CapturedTexture!.Width, encoder.CapturedTexture.Height, encoder.CapturedTexture.Format));
    }

    [Theory]
    [InlineData(true, 5f, 1f, 5f)]
    [InlineData(false, 5f, 0f, 5f)]
    [InlineData(true, 0.25f, 1f, 0.25f)]
    public void The_payload_starts_with_the_camera_projection(bool orthographic, float size, float flag, float sizeField)
    {
        var (_, _, chunks) = NewEncoder(64, 32, c =>
        {
            c.Orthographic = orthographic;
            c.OrthographicSize = size;
            c.FieldOfView = 45f;
        });
        Assert.True(_rig.StepUntil(() => chunks.Count > 0, 10));

        var payload = FirstPayload(chunks);
        var floats = Enumerable.Range(0, 6).Select(i => BinaryPrimitives.ReadSingleLittleEndian(payload.AsSpan(i * 4))).ToArray();
        // The order is near plane, far plane, field of view, aspect, orthographic flag and
        // orthographic size. The aspect of 2 comes from the 64 x 32 target, and the size is sent
        // even when the flag is 0.
        Assert.Equal(new[] { 0.5f, 10f, 45f, 2f, flag, sizeField }, floats);
        Assert.Equal(0xFF, payload[24]); // the JPEG follows at once
        Assert.Equal(0xD8, payload[25]);
        Assert.All(chunks, c => Assert.Equal(0, c[17]));
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void A_scene_is_packed_sent_and_lifted_back_to_where_it_was(bool fastMode, bool gzip) =>
        PointCloudScene.RoundTrip(frames => _rig.Step(frames), _rig.PumpUntil, () => string.Join("\n", _rig.Lines), fastMode, gzip);

    [Fact]
    public void Bad_frames_are_logged_and_the_decoder_takes_the_next_good_one()
    {
        var decoder = NewDecoder();
        // The fixed seed makes the same junk on each run, so a failure can be repeated.
        var random = new Random(99);
        for (int i = 0; i < 2000; i++)
        {
            var junk = new byte[random.Next(0, 300)];
            random.NextBytes(junk);
            // About half of the junk long enough gets the label 4001, the one Frame uses, so that
            // it is not turned away by its label alone and reaches the later checks.
            if (junk.Length >= 4 && random.Next(2) == 0)
                BinaryPrimitives.WriteInt32LittleEndian(junk, 4001);
            decoder.Action_ProcessPointCloudData(junk);
            _rig.Step();
        }
        Feed(decoder, Frame(new byte[10], id: 1)); // shorter than its header
        Feed(decoder, Frame(new byte[40], id: 2, gzip: true)); // not a gzip stream
        Feed(decoder, Frame(Header().Concat(new byte[100]).ToArray(), id: 3)); // not a JPEG
        Feed(decoder, Frame(Header().Concat(Jpeg(8, 8)).ToArray(), id: 4)); // too narrow
        Assert.True(_rig.Logged("shorter than its 24-byte header"));
        Assert.True(_rig.Logged("QvPCStreamDecoder 4001: gunzip failed", LogLevel.Error));
        Assert.True(_rig.Logged("JPEG decode failed"));
        Assert.True(_rig.Logged("texture is smaller than 8 x 8, wrong data", LogLevel.Error));
        // Four failed frames must not leave the decoder marked busy, or the good frame that
        // follows would be ignored.
        Assert.True(decoder.ReadyToGetFrame);

        // A 40 x 20 picture has a 20 x 20 grid, hence 400 points.
        Feed(decoder, Frame(Header().Concat(Jpeg(40, 20)).ToArray(), id: 5));
        Assert.Equal((20, 20, 400), (decoder.PCWidth, decoder.PCHeight, decoder.PCCount));
    }

    [Fact]
    public void A_frame_whose_lost_chunk_a_duplicate_stood_in_for_is_not_shown_and_the_next_whole_one_is()
    {
        var decoder = NewDecoder();
        var pixels = new byte[64 * 32 * 3];
        // Noise compresses badly, which keeps the JPEG large enough to fill at least three chunks.
        new Random(7).NextBytes(pixels);
        Assert.True(TurboJpeg.TryCompress(pixels, 64, 64 * 3, 32, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 90, bottomUp: true, out var jpeg));
        var payload = Header().Concat(jpeg).ToArray();
        var chunks = Frame(payload, id: 1);
        // Equal lengths matter: the duplicate then adds exactly as many bytes as the lost chunk
        // would have, so a decoder that only summed bytes would take the frame for complete.
        Assert.True(chunks.Count >= 3 && chunks[0].Length == chunks[1].Length);

        // Chunk 0 goes in twice and chunk 1 not at all.
        Feed(decoder, [chunks[0], chunks[0], .. chunks.Skip(2)]);

        Assert.Equal(0, decoder.PCCount);
        Feed(decoder, Frame(payload, id: 2));
        Assert.True(_rig.Logged($"QvPCStreamDecoder 4001: frame 1 given up with 1400 of its {payload.Length} bytes never received"));
        Assert.Equal((32, 32), (decoder.PCWidth, decoder.PCHeight));
    }

    private void Feed(QvPCStreamDecoder decoder, List<byte[]> chunks)
    {
        _rig.Step(1, 2f); // past the log limiter's interval, so this frame's line is written
        foreach (var c in chunks)
            decoder.Action_ProcessPointCloudData(c);
        // Decoding needs frames to run in, so the steps come before the caller's asserts.
        _rig.Step(2);
    }

    /// <summary>
    /// Splits the payload into chunks of up to 1400 bytes, which is why one lost chunk is reported
    /// as 1400 bytes missing.
    /// </summary>
    private static List<byte[]> Frame(byte[] payload, int id, bool gzip = false)
    {
        var chunks = new List<byte[]>();
        FrameChunkWriter.AppendChunks(payload, 4001, id, gzip, 0, 1400, chunks);
        return chunks;
    }

    private static byte[] Header()
    {
        var header = new byte[24];
        new PointCloudHeader(0.3f, 100f, 60f, 1f, 0f, 5f).Write(header);
        return header;
    }

    /// <summary>
    /// An all-black picture of three bytes per pixel; the tests that use it care about its size,
    /// not its content.
    /// </summary>
    private static byte[] Jpeg(int width, int height)
    {
        Assert.True(TurboJpeg.TryCompress(new byte[width * height * 3], width, width * 3, height, TjPixelFormat.TJPF_RGB,
            TjSubsampling.TJSAMP_444, 90, bottomUp: true, out var jpeg));
        return jpeg;
    }
}
