using Qelvo;

namespace Bench;

/// <summary>
/// Parity per frame against the JPEG encode of the same frame: making the parity chunks of one frame on the device,
/// and on the console taking a frame that lost as many chunks as it has parity and rebuilding them. The frames are
/// the payloads the device sends at ULTRA_LOW, MEDIUM and HIGH (JPEG of the synthetic picture, gzipped as the
/// profile says), cut at 1400 bytes. The library's own encode throughput on the same shards stands beside it.
/// </summary>
internal static unsafe class ParityBench
{
    private const int Rounds = 5;
    private const int ChunkSize = FrameChunkWriter.DefaultChunkSize;
    private const int Label = 40001;

    public static void Run(string[] args)
    {
        if (!ParityCode.IsAvailable)
            throw new InvalidOperationException("ISA-L is not available: " + ParityCode.UnavailableReason);
        using var raw = new RawTurboJpeg();
        foreach (string profile in new[] { "ULTRA_LOW", "MEDIUM", "HIGH" })
        {
            var c = StreamCase.FromProfile(profile);
            foreach (int percent in new[] { 20, 50 })
                RunOne(c, percent, raw);
        }
        Console.WriteLine("parity: share of the frame's JPEG encode (raw tjCompress2); rebuild: the console's work for a frame that lost m chunks.");
    }

    private static void RunOne(StreamCase c, int percent, RawTurboJpeg raw)
    {
        var pixels = SyntheticPicture.Rgb(c.Width, c.Height);
        if (!FrameCompressor.TryCompressRaw(pixels, c.Width, c.Height, c.Quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
            throw new InvalidOperationException(error);
        byte[] payload = jpeg;
        if (c.GZip && !GZip.TryCompress(jpeg, out payload))
            throw new InvalidOperationException(GZip.LastError);
        int k = ParityCode.DataShards(payload.Length, ChunkSize);
        int m = ParityChunkWriter.ParityCountFor(k, percent);
        var frame = new FrameChunkHeader(Label, 0, payload.Length, 0, c.GZip ? (byte)1 : (byte)0, 0);

        var writer = new ParityChunkWriter();
        var rebuild = new LossyFrame(payload, frame, m, m, writer);
        // The loss that makes a console ask for this share: about half of it.
        int typical = (m + 1) / 2;
        var rebuildTypical = new LossyFrame(payload, frame, m, typical, writer);
        var rawCode = new RawEncode(payload, k, m);
        var t = Measure.Interleaved(Rounds,
            () => raw.Compress(pixels, c.Width, c.Height, c.Quality),
            () => writer.TryWrite(payload, frame, ChunkSize, m),
            rebuild.Rebuild,
            rawCode.Encode,
            rebuildTypical.Rebuild);

        long encodeGarbage = Garbage(() => writer.TryWrite(payload, frame, ChunkSize, m));
        long rebuildGarbage = Garbage(rebuild.Rebuild);
        Console.WriteLine($"-- {c.Describe()} {percent} % parity: payload {payload.Length} bytes, k {k}, m {m}");
        Line($"parity encode {c.Name} {percent} %", t[1], t[0], encodeGarbage);
        Line($"parity rebuild of {m} lost {c.Name} {percent} %", t[2], t[0], rebuildGarbage);
        if (typical != m)
            Line($"parity rebuild of {typical} lost {c.Name} {percent} %", t[4], t[0], Garbage(rebuildTypical.Rebuild));
        Console.WriteLine($"{"raw ec_encode_data " + c.Name + " " + percent + " %",-44} {Measure.PerOp(t[3]),16}   {k * (long)ChunkSize / t[3] / 1e6,8:F0} MB/s of data in");
    }

    private static void Line(string name, double seconds, double jpegSeconds, long garbage) =>
        Console.WriteLine($"{name,-44} {Measure.PerOp(seconds),16}   {100 * seconds / jpegSeconds,6:F2} % of JPEG encode {Measure.PerOp(jpegSeconds),10}   {garbage} bytes allocated per frame");

    private static long Garbage(Action op)
    {
        op();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
            op();
        return (GC.GetAllocatedBytesForCurrentThread() - before) / 100;
    }

    /// <summary>A frame with m parity chunks whose first chunks were lost (the short last one kept), taken again and again under alternating ids.</summary>
    private sealed class LossyFrame
    {
        private readonly byte[] _partial;
        private readonly byte[][][] _chunks = new byte[2][][];
        private readonly byte[][][] _parity = new byte[2][][];
        private readonly FrameChunkIntake[] _intakes;
        private readonly ParityFrameRebuilder _rebuilder = new(Label);
        private readonly int _lost;
        private int _id;

        public LossyFrame(byte[] payload, FrameChunkHeader frame, int m, int lost, ParityChunkWriter writer)
        {
            _lost = lost;
            var chunks = new List<byte[]>();
            for (int id = 0; id < 2; id++)
            {
                chunks.Clear();
                FrameChunkWriter.AppendChunks(payload, Label, id, frame.IsGZipped, 0, ChunkSize, chunks);
                _chunks[id] = chunks.ToArray();
                if (!writer.TryWrite(payload, frame with { FrameId = id }, ChunkSize, m))
                    throw new InvalidOperationException(writer.LastError);
                _parity[id] = Enumerable.Range(0, writer.Count).Select(j => writer.Chunk(j).ToArray()).ToArray();
            }
            _intakes = Enumerable.Repeat(FrameChunkIntake.Collected, _chunks[0].Length).ToArray();
            // What the assembler holds with those chunks lost: their bytes are whatever, here zeros.
            _partial = payload.ToArray();
            Array.Clear(_partial, 0, Math.Min(payload.Length, lost * ChunkSize));
        }

        public void Rebuild()
        {
            _id ^= 1;
            var chunks = _chunks[_id];
            for (int i = _lost; i < chunks.Length; i++)
                _rebuilder.Observe(chunks[i], _intakes[i]);
            foreach (var parity in _parity[_id])
                _rebuilder.AddParity(parity);
            if (_rebuilder.Assess() != ParityFrameState.Rebuildable || !_rebuilder.TryRebuild(_partial) || _rebuilder.RebuiltCount != _lost)
                throw new InvalidOperationException("the frame was not rebuilt: " + _rebuilder.UnusableReason);
        }
    }

    /// <summary>ec_encode_data alone on the frame's k shards with kept tables: what the library costs without our adapter.</summary>
    private sealed class RawEncode
    {
        private readonly byte[] _data;
        private readonly byte[] _parity;
        private readonly byte[] _tables;
        private readonly int _k;
        private readonly int _m;

        public RawEncode(byte[] payload, int k, int m)
        {
            (_k, _m) = (k, m);
            _data = new byte[k * ChunkSize];
            payload.CopyTo(_data, 0);
            _parity = new byte[m * ChunkSize];
            _tables = new byte[32 * k * m];
            var matrix = new byte[(k + m) * k];
            fixed (byte* a = matrix)
            fixed (byte* g = _tables)
            {
                IsalNative.gf_gen_cauchy1_matrix(a, k + m, k);
                IsalNative.ec_init_tables(k, m, a + k * k, g);
            }
        }

        public void Encode()
        {
            byte** sources = stackalloc byte*[_k];
            byte** outputs = stackalloc byte*[_m];
            fixed (byte* data = _data)
            fixed (byte* parity = _parity)
            fixed (byte* tables = _tables)
            {
                for (int i = 0; i < _k; i++)
                    sources[i] = data + i * ChunkSize;
                for (int j = 0; j < _m; j++)
                    outputs[j] = parity + j * ChunkSize;
                IsalNative.ec_encode_data(ChunkSize, _k, _m, tables, sources, outputs);
            }
        }
    }
}
