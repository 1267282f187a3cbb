/*
 * Times the keyed transport's work per chunk against a plain copy, full encryption and the
 * console's decoding of the same frame. For each profile, Run turns a synthetic picture into a
 * JPEG, a payload and a list of chunks; RunOne times five actions over that list in interleaved
 * rounds and prints the comparisons. The actions share the chunk list and, apart from decoding,
 * one destination buffer, so they must not run at the same time. The decode action rewrites the
 * frame id inside the chunks themselves, which leaves their lengths unchanged.
 */
using System.Security.Cryptography;
using Qelvo;
using Qelvo.Security;

namespace Bench;

/// <summary>
/// What the site key adds per chunk: sealing (an AES-256-GCM tag) on the device and checking on the console, at the
/// ULTRA_LOW, MEDIUM and HIGH profiles' real chunks, beside the plain path (copying the same bytes behind the
/// transport's header) and beside the same chunk encrypted with AES-256-GCM, which says what encrypting would cost
/// beyond the tag. Then per frame, against the console's decode path of that frame (every chunk into a
/// GameViewDecoder, reassembly, gunzip, JPEG decode; no texture upload, which would only make the share smaller).
/// </summary>
internal static class SealBench
{
    private const int Rounds = 5;
    private static readonly byte[] Routing = [0, 1];

    public static void Run(string[] args)
    {
        Engine.Log.MinimumLevel = Engine.LogLevel.Error;
        using var host = new Engine.HeadlessHost(new Engine.HeadlessOptions { ManualTime = true, RenderScreen = false });
        foreach (var name in new[] { "ULTRA_LOW", "MEDIUM", "HIGH" })
        {
            var c = StreamCase.FromProfile(name);
            var pixels = SyntheticPicture.Rgb(c.Width, c.Height);
            if (!FrameCompressor.TryCompressRaw(pixels, c.Width, c.Height, c.Quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
                throw new InvalidOperationException(error);
            // Without gzip the payload is the JPEG itself; with it, TryCompress replaces this by
            // the compressed bytes.
            byte[] payload = jpeg;
            if (c.GZip && !GZip.TryCompress(jpeg, out payload))
                throw new InvalidOperationException(GZip.LastError);
            var chunks = new List<byte[]>();
            // 40001 is also the label RunOne gives its decoder, so change both together.
            FrameChunkWriter.AppendChunks(payload, 40001, 0, c.GZip, 0, FrameChunkWriter.DefaultChunkSize, chunks);
            RunOne(c, jpeg, payload, chunks, host);
        }
        KeyedRoadBench.Run(host);
        Console.WriteLine("seal: ChunkSealer.Seal of each chunk of a frame (copy and tag); open: ChunkOpener.TryOpen of each by one long-lived");
        Console.WriteLine("opener (measured as seal + open, less the seal); plain: the same bytes copied behind a 2-byte header; encrypted: AES-GCM");
        Console.WriteLine("encryption of the chunk with the seal's header as associated data. Decode path: as in ./bench.sh decode, without the upload.");
    }

    /// <summary>A decoder whose decode routine runs through at once, skipping the frame loop's waits.</summary>
    private sealed class ImmediateDecoder : GameViewDecoder
    {
        public int Published;

        /// <summary>
        /// Runs the base routine to its end inside this call and drops whatever it yields, so the
        /// decode falls within the timed action. The empty enumerator returned ends at its first
        /// MoveNext and leaves nothing for later frames.
        /// </summary>
        protected override System.Collections.IEnumerator DecodeCOR(ArraySegment<byte> payload, bool gzip, int colorReductionLevel)
        {
            var inner = base.DecodeCOR(payload, gzip, colorReductionLevel);
            while (inner.MoveNext())
            {
            }
            return Array.Empty<object>().GetEnumerator();
        }

        protected override void Publish(Engine.Texture? texture)
        {
            base.Publish(texture);
            Published++;
        }
    }

    private static void RunOne(StreamCase c, byte[] jpeg, byte[] payload, List<byte[]> chunks, Engine.HeadlessHost host)
    {
        var node = new Engine.SceneObject("ServerNode " + c.Name);
        // The node stays inactive until FastMode and label are set, so the decoder is activated
        // with both in place.
        node.SetActive(false);
        var decoder = node.AddComponent<ImmediateDecoder>();
        decoder.FastMode = true;
        decoder.label = 40001;
        node.SetActive(true);
        host.Step();
        int frameId = 0;

        // Sealer and opener take the same key; with different ones the opener would refuse the
        // chunks and the third action would throw.
        var key = SiteKey.CreateRandom();
        using var sealer = new ChunkSealer(key);
        var destination = new byte[2048];
        using var encrypted = new AesGcm(RandomNumberGenerator.GetBytes(32), 16);
        var nonce = new byte[12];
        var tag = new byte[16];
        long bytes = 0;
        foreach (var chunk in chunks) bytes += chunk.Length;

        using var opener = new ChunkOpener(key);
        // The results come back in the order of the actions: t[0] plain copy, t[1] seal, t[2] seal
        // and open, t[3] encryption, t[4] decode. Each is the time for one frame's chunks, so
        // inserting an action means renumbering the reads below.
        var t = Measure.Interleaved(Rounds,
            () =>
            {
                foreach (var chunk in chunks)
                {
                    destination[0] = 0;
                    destination[1] = 1;
                    chunk.CopyTo(destination, 2);
                }
            },
            () =>
            {
                foreach (var chunk in chunks)
                    sealer.Seal(Routing, chunk, destination);
            },
            () =>
            {
                // Sealed afresh, so that one opener that lives as long as the console's checks every pass: the seal is taken out.
                foreach (var chunk in chunks)
                {
                    int length = sealer.Seal(Routing, chunk, destination);
                    if (opener.TryOpen(Routing, destination.AsSpan(0, length), out _) != KeyedRefusal.None)
                        throw new InvalidOperationException("a genuine chunk was refused");
                }
            },
            () =>
            {
                foreach (var chunk in chunks)
                {
                    nonce[11]++;
                    encrypted.Encrypt(nonce, chunk, destination.AsSpan(ChunkSeal.HeaderSize, chunk.Length), tag, destination.AsSpan(0, ChunkSeal.HeaderSize + 2));
                }
            },
            () =>
            {
                frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
                foreach (var chunk in chunks)
                {
                    // The id sits at byte 4, behind the four-byte label, as in
                    // SimulatedDevices.SendLoop. Writing the next id makes the same chunks arrive
                    // as another frame on each pass.
                    System.Buffers.Binary.BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), frameId);
                    decoder.Action_ProcessImageData(chunk);
                }
            });
        // Without a published picture the decode time would not be that of a whole decode, and the
        // share worked out from it would mean nothing.
        if (decoder.Published == 0) throw new InvalidOperationException("the decoder published nothing");
        // Opening is not timed alone: a seal-and-open pass of 50 µs less a seal of 30 µs gives 20
        // µs. Noise can turn the difference negative, hence the floor at zero.
        double plain = t[0], seal = t[1], open = Math.Max(0, t[2] - t[1]), encrypt = t[3], decode = t[4];
        int n = chunks.Count;
        double chunksPerSecond = (double)n * c.StreamFps;
        Console.WriteLine($"-- {c.Describe()} {c.StreamFps} frames/s: JPEG {jpeg.Length} bytes, payload {payload.Length} bytes in {n} chunks ({chunksPerSecond:F0} chunks/s)");
        // The times are per frame, so dividing by n gives the time per chunk.
        Measure.Report($"seal per chunk {c.Name}", seal / n, "plain copy per chunk", plain / n, Measure.PerOp);
        Measure.Report($"open per chunk {c.Name}", open / n, "plain copy per chunk", plain / n, Measure.PerOp);
        Measure.Report($"seal per chunk {c.Name}, tag only", seal / n, "tag and chunk encrypted", encrypt / n, Measure.PerOp);
        Console.WriteLine($"{"   decode path of the frame",-44} {Measure.PerOp(decode),16}");
        Console.WriteLine($"{"   check of the frame's chunks, share of it",-44} {Measure.PerOp(open),16}   {open / decode,6:P1} (goal under 5 %)");
        // Seconds of work per second of stream are the share of a core: 0.5 ms per frame at 20
        // frames per second is 10 ms per second, or 1 %.
        Console.WriteLine($"{"   seal + open, share of one core at this rate",-44} {Measure.PerOp((seal + open) * c.StreamFps),16}/s {(seal + open) * c.StreamFps,6:P2}");
        Console.WriteLine($"{"   open if 255 devices streamed at this rate",-44} {Measure.PerOp(open * c.StreamFps * 255),16}/s {open * c.StreamFps * 255,6:P1} of one core");
        // Both bytes and seal cover one frame, so their quotient is bytes per second, and 1e6
        // makes it decimal megabytes. The extra cost of encrypting is floored at zero, as open is.
        Console.WriteLine($"{"   encrypting would add, per chunk",-44} {Measure.PerOp(Math.Max(0, encrypt - seal) / n),16}   {Math.Max(0, encrypt - seal) / seal,6:P0} of the seal; sealed {bytes / seal / 1e6:F0} MB/s");
    }
}
