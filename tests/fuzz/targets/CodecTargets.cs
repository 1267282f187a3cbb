/*
 * Fuzzes the decoders that turn received chunks into pictures, samples, files and point clouds.
 * All pairs a run method with a seed method per target; a run builds a scene object holding one
 * decoder, hands the input to Feed and drops the object at the end. Feed splits the input into
 * records and passes their bytes to the decoder, with frames between and after them. The seed
 * methods build the same record format, so a change to how selectors are read has to be made on
 * both sides.
 */
using System.Buffers.Binary;
using Engine;
using Qelvo;

namespace Orvane.Fuzz;

/// <summary>
/// The media receivers' chunk intake: each record is one chunk handed to the decoder's public
/// entry point, as the network manager's byte event hands it; a record whose selector has the
/// top bit set runs a frame after it (decode routines run on frames), and a few frames run at the
/// end so every completed frame is decoded, gunzipped and published.
/// </summary>
internal static class CodecTargets
{
    private const byte FrameNow = 0x80;
    private const int StreamLabel = 40002;

    // A chunk may announce a frame of up to 64 MiB, and a frame's gzip stream may unpack to 64 MiB
    // more; the decoded picture of a real stream is a few megabytes. Beyond that, a length was not checked.
    private const long FrameBudget = 160L * 1024 * 1024;

    public static IEnumerable<FuzzTarget> All()
    {
        yield return new FuzzTarget("frame-chunks",
            "frame chunks at GameViewDecoder.Action_ProcessImageData (first selector: bit 0 FastMode, bit 1 Monochrome)",
            Rig.Start, RunFrameChunks, FrameSeeds, FrameBudget);
        yield return new FuzzTarget("mjpeg",
            "pieces of an MJPEG byte stream at GameViewDecoder.Action_ProcessMJPEGData (first selector bit 0: FastMode)",
            Rig.Start, RunMjpeg, MjpegSeeds, FrameBudget);
        yield return new FuzzTarget("audio-chunks",
            "audio frame chunks at AudioDecoder.Action_ProcessData",
            Rig.Start, RunAudio, AudioSeeds, FrameBudget);
        // The limit follows the decoder's own maximum transfer plus 16 MiB instead of FrameBudget,
        // so it moves along when MaxTransferLength changes.
        yield return new FuzzTarget("largefile-chunks",
            "large-file chunks at LargeFileDecoder.Action_ProcessData",
            Rig.Start, RunLargeFile, LargeFileSeeds, LargeFileDecoder.MaxTransferLength + 16L * 1024 * 1024);
        yield return new FuzzTarget("pointcloud-chunks",
            "point-cloud frame chunks at QvPCStreamDecoder.Action_ProcessPointCloudData (first selector bit 0: FastMode)",
            Rig.Start, RunPointCloud, PointCloudSeeds, FrameBudget);
    }

    /// <summary>
    /// Takes the decoder's entry point as a delegate, so the run methods differ only in how they
    /// set up a decoder. Each delivery and each frame is a guarded step of its own; a selector of
    /// 0x81, for example, delivers its bytes and then runs one frame before the next record.
    /// </summary>
    private static void Feed(byte[] input, Action<byte[]> take, int endFrames = 3)
    {
        foreach (var r in Records.Split(input))
        {
            FindingGuard.Step(() => take(r.Bytes));
            if ((r.Selector & FrameNow) != 0) FindingGuard.Step(() => Rig.Frame());
        }
        // These frames run whatever the selectors said, even when the input held no record.
        for (int i = 0; i < endFrames; i++) FindingGuard.Step(() => Rig.Frame());
    }

    /// <summary>
    /// The first byte does double duty: its low bits choose the decoder's modes for the whole run,
    /// while Feed reads its top bit as the first record's frame request. Empty input gives 0, so
    /// both modes are off.
    /// </summary>
    private static byte FirstSelector(byte[] input) => input.Length > 0 ? input[0] : (byte)0;

    private static void RunFrameChunks(byte[] input)
    {
        var o = Rig.NewObject("Decoder");
        try
        {
            var decoder = o.AddComponent<GameViewDecoder>();
            decoder.label = StreamLabel;
            decoder.FastMode = (FirstSelector(input) & 1) != 0;
            decoder.Monochrome = (FirstSelector(input) & 2) != 0;
            decoder.OnReceivedTexture.AddListener(t => Trace.Published("frame", t.Width, t.Height));
            Feed(input, decoder.Action_ProcessImageData);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    /// <summary>
    /// Records here are pieces of one continuous stream and not labelled chunks, so no label is set
    /// and a picture may span several records.
    /// </summary>
    private static void RunMjpeg(byte[] input)
    {
        var o = Rig.NewObject("Decoder");
        try
        {
            var decoder = o.AddComponent<GameViewDecoder>();
            decoder.FastMode = (FirstSelector(input) & 1) != 0;
            decoder.OnReceivedTexture.AddListener(t => Trace.Published("picture", t.Width, t.Height));
            Feed(input, decoder.Action_ProcessMJPEGData);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunAudio(byte[] input)
    {
        var o = Rig.NewObject("Audio");
        try
        {
            var decoder = o.AddComponent<AudioDecoder>();
            decoder.OnPCMFloatReadyEvent.AddListener(s => Trace.Published("samples", s.Length, 1));
            Feed(input, decoder.Action_ProcessData);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunLargeFile(byte[] input)
    {
        var o = Rig.NewObject("LargeFile");
        try
        {
            var decoder = o.AddComponent<LargeFileDecoder>();
            decoder.OnReceivedByteArray.AddListener(a => Trace.Published("array", a.Length, 1));
            Feed(input, decoder.Action_ProcessData);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    private static void RunPointCloud(byte[] input)
    {
        var o = Rig.NewObject("PointCloud");
        try
        {
            var decoder = o.AddComponent<QvPCStreamDecoder>();
            decoder.FastMode = (FirstSelector(input) & 1) != 0;
            Feed(input, decoder.Action_ProcessPointCloudData);
        }
        finally
        {
            Rig.Drop(o);
        }
    }

    // ---- seeds ----

    private static byte[] Chunks(byte firstSelector, List<byte[]> chunks)
    {
        // Only the first record carries a selector, because the mode bits are read from there
        // alone; the others get 0, which asks for no frame. With a small first selector, all
        // chunks therefore arrive before Feed's closing frames.
        var records = new List<(byte, byte[])>();
        for (int i = 0; i < chunks.Count; i++)
            records.Add((i == 0 ? firstSelector : (byte)0, chunks[i]));
        return Records.Join(records.ToArray());
    }

    private static IEnumerable<(string, byte[])> FrameSeeds()
    {
        var jpeg = SeedParts.Jpeg(24, 16);
        yield return ("plain-loader", Chunks(0, SeedParts.FrameChunks(jpeg, StreamLabel, 1)));
        yield return ("fast-gzip", Chunks(1, SeedParts.FrameChunks(SeedParts.GZip(jpeg), StreamLabel, 2, gzip: true)));
        yield return ("fast-mono-reduced", Chunks(3, SeedParts.FrameChunks(jpeg, StreamLabel, 3, colorReduction: 2)));
        var split = SeedParts.FrameChunks(SeedParts.Jpeg(64, 48), StreamLabel, 4, chunkSize: 400);
        // Reverse works in place, so from here on split[0] is the chunk that was cut last; the
        // next seed takes that one.
        split.Reverse();
        yield return ("fast-reversed", Chunks(1, split));
        var other = SeedParts.FrameChunks(jpeg, StreamLabel + 1, 5);
        // Three parts in a row: a frame labelled 40003, which is not the decoder's label; a single
        // chunk of frame 4, whose others do not follow; then a whole frame 6.
        yield return ("other-label-then-lost", Chunks(1, [.. other, split[0], .. SeedParts.FrameChunks(jpeg, StreamLabel, 6)]));
    }

    private static IEnumerable<(string, byte[])> MjpegSeeds()
    {
        var a = SeedParts.Jpeg(16, 16);
        var b = SeedParts.Jpeg(32, 8, grey: true);
        var stream = new byte[] { 1, 2, 0xFF }.Concat(a).Concat(new byte[] { 0, 0xFF }).Concat(b).ToArray();
        // Cut between the two bytes of a marker, and elsewhere.
        int cut = 3 + a.Length - 1;
        // With an a.Length of 500, cut is 502, the index of the first picture's last byte, so the
        // first piece ends one byte short of it. FastMode comes from the 1 on the first piece.
        yield return ("two-pictures-cut", Records.Join((1, stream[..cut]), (FrameNow, stream[cut..])));
        yield return ("loader-one-piece", Records.Join((0, stream)));
    }

    private static IEnumerable<(string, byte[])> AudioSeeds()
    {
        var pcm = new List<byte>();
        var samples = new float[1200];
        for (int i = 0; i < samples.Length; i++) samples[i] = MathF.Sin(i * 0.05f) * 0.5f;
        AudioSamples.AppendPcm16(samples, pcm);
        var payload = AudioSamples.BuildPayload(48000, 2, pcm);
        yield return ("stereo-frame", Chunks(0, SeedParts.FrameChunks(payload, 2001, 1)));
        yield return ("gzip-frame", Chunks(0, SeedParts.FrameChunks(SeedParts.GZip(payload), 2001, 2, gzip: true)));
        // A rate of 0 and 9 channels stand where the valid payload has 48000 and 2; the samples
        // are the same, so only the format fields are odd.
        var odd = AudioSamples.BuildPayload(0, 9, pcm);
        yield return ("bad-format", Chunks(0, SeedParts.FrameChunks(odd, 2001, 3)));
    }

    private static IEnumerable<(string, byte[])> LargeFileSeeds()
    {
        var data = new byte[3000];
        for (int i = 0; i < data.Length; i++) data[i] = (byte)(i * 7);
        var chunks = new List<byte[]>();
        int size = 1024;
        for (int i = 0; i < LargeFileChunk.ChunkCount(data.Length, size); i++)
            chunks.Add(LargeFileChunk.Build(data, LargeFileChunk.DefaultLabel, 1, i, size));
        yield return ("three-chunks", Chunks(0, chunks));
        // 2048 is exactly twice the chunk size, the case where wrong rounding in the count would
        // add an empty third chunk.
        var exact = new byte[2048];
        var exactChunks = new List<byte[]>();
        for (int i = 0; i < LargeFileChunk.ChunkCount(exact.Length, size); i++)
            exactChunks.Add(LargeFileChunk.Build(exact, LargeFileChunk.DefaultLabel, 2, i, size));
        exactChunks.Reverse();
        yield return ("multiple-of-size-reversed", Chunks(0, exactChunks));
        // An empty file is still sent as one chunk, index 0, built directly instead of through the
        // ChunkCount loop.
        yield return ("empty", Chunks(0, [LargeFileChunk.Build([], LargeFileChunk.DefaultLabel, 3, 0, size)]));
    }

    private static IEnumerable<(string, byte[])> PointCloudSeeds()
    {
        // A point-cloud picture is colour on the left half and packed depth on the right.
        var header = new PointCloudHeader(0.1f, 20f, 60f, 1.5f, 0f, 1f);
        var payload = header.Prefix(SeedParts.Jpeg(32, 16));
        yield return ("loader", Chunks(0, SeedParts.FrameChunks(payload, 4001, 1)));
        yield return ("fast-gzip", Chunks(1, SeedParts.FrameChunks(SeedParts.GZip(payload), 4001, 2, gzip: true)));
        var ortho = new PointCloudHeader(float.NaN, -1f, 0f, 0f, 1f, float.PositiveInfinity).Prefix(SeedParts.Jpeg(16, 16));
        yield return ("fast-odd-projection", Chunks(1, SeedParts.FrameChunks(ortho, 4001, 3)));
        var little = new byte[10];
        BinaryPrimitives.WriteInt32LittleEndian(little, 1);
        yield return ("short-payload", Chunks(0, SeedParts.FrameChunks(little, 4001, 4)));
    }
}
