/*
 * Measures what sealing and opening datagrams with a site key costs, by timing each stretch of the
 * video path with a key and without. RunOne prepares one picture per stream case and times seven
 * closures together: two that queue a ready JPEG, two that also read back and compress, two that
 * receive, and one that just seals. PoolSink takes the place of the client's sending end and
 * ReceiveRoad feeds the server's intake directly, so the timed datagrams cross no socket. The
 * receiving and sealing closures share one datagram buffer and one frame counter.
 */
using System.Buffers.Binary;
using System.Collections;
using System.Net;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Bench;

/// <summary>
/// The site key on the real roads, each keyed beside plain in the same run. Device: a frame's JPEG through the chunk
/// queue into pooled datagrams, sealed in place as the client does, against the same road plain; then the whole
/// encode path (readback, JPEG, gzip, chunks into pooled datagrams) keyed against plain. Console: every chunk
/// datagram of a frame through the server endpoint's intake (the listener's step, where a keyed server opens each),
/// its main-thread drain and the decoder (reassembly, gunzip, JPEG decode, no upload), keyed against plain.
/// </summary>
internal static class KeyedRoadBench
{
    private const int Rounds = 5;
    private const int Label = 40001;
    private static readonly SocketAddress Device = new IPEndPoint(IPAddress.Parse("127.0.0.2"), 3334).Serialize();

    public static void Run(HeadlessHost host)
    {
        Console.WriteLine("-- the keyed roads, beside the plain ones in the same run");
        foreach (var c in StreamCase.Standard())
            RunOne(c, host);
        Console.WriteLine("encode path: readback + JPEG + (gzip) + chunks written into pooled datagrams (sealed in place when keyed);");
        Console.WriteLine("receive road: each chunk datagram through QvServer's listener step (opened there when keyed), its main-thread");
        Console.WriteLine("drain and GameViewDecoder, decode run through, no upload; the keyed datagrams are sealed afresh in every pass");
        Console.WriteLine("(a replay would be refused) and that seal, timed alone, is taken out.");
    }

    private static void RunOne(StreamCase c, HeadlessHost host)
    {
        // One key for both sealers and the keyed server; a server with another key could not open
        // the chunks.
        var key = SiteKey.CreateRandom();
        var picture = new Texture2D(c.Width, c.Height, TextureFormat.RGB24);
        picture.LoadRawTextureData(SyntheticPicture.Rgb(c.Width, c.Height));
        picture.Apply();
        var target = new RenderTarget(c.Width, c.Height);
        Graphics.Blit(picture, target);
        // Compressed once outside the timing, so the first two closures measure queueing and
        // sealing without the encoder.
        byte[] jpeg = Compress(Readback(target), c);
        var settings = new FrameStreamSettings(Label, FrameChunkWriter.DefaultMaxID, FrameChunkWriter.DefaultChunkSize, c.GZip, 0,
            IgnoreSimilar: false, SimilarThreshold: 8);
        using var deviceSealer = new ChunkSealer(key);
        var plainQueue = new FrameChunkQueue { Sink = new PoolSink(null) };
        var keyedQueue = new FrameChunkQueue { Sink = new PoolSink(deviceSealer) };
        var silent = new ByteArrayEvent();

        byte[] payload = jpeg;
        if (c.GZip && !GZip.TryCompress(jpeg, out payload))
            throw new InvalidOperationException(GZip.LastError);
        var chunks = new List<byte[]>();
        // Cut once, outside the timing; the receiving and sealing closures overwrite the frame ID
        // inside these same arrays in each pass.
        FrameChunkWriter.AppendChunks(payload, Label, 0, c.GZip, 0, FrameChunkWriter.DefaultChunkSize, chunks);
        var plainRoad = new ReceiveRoad(host, null);
        var keyedRoad = new ReceiveRoad(host, key);
        using var sealer = new ChunkSealer(key);
        var datagram = new byte[QvDatagramPool.SlotLength];
        // The same two bytes that open a datagram in PoolSink and in the plain closure; Seal is
        // given them along with the chunk.
        byte[] routing = [0, 1];
        int frameId = 0;

        // The index into t is the closure's place: 0 and 1 chunking, plain and keyed; 2 and 3 the
        // encode path; 4 and 5 the receive road; 6 the seal alone. Adding or moving a closure
        // shifts the indexes used below.
        var t = Measure.Interleaved(Rounds,
            () =>
            {
                plainQueue.QueueFrame(jpeg, settings);
                plainQueue.Flush(silent);
            },
            () =>
            {
                keyedQueue.QueueFrame(jpeg, settings);
                keyedQueue.Flush(silent);
            },
            () =>
            {
                plainQueue.QueueFrame(Compress(Readback(target), c), settings);
                plainQueue.Flush(silent);
            },
            () =>
            {
                keyedQueue.QueueFrame(Compress(Readback(target), c), settings);
                keyedQueue.Flush(silent);
            },
            () =>
            {
                // A new ID per pass, written into bytes 4 to 7 of each chunk, makes the same
                // chunks a new frame to the decoder.
                frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
                foreach (var chunk in chunks)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), frameId);
                    datagram[0] = 0;
                    datagram[1] = 1;
                    chunk.CopyTo(datagram, 2);
                    plainRoad.Take(datagram.AsSpan(0, 2 + chunk.Length));
                }
                plainRoad.Drain();
            },
            () =>
            {
                frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
                foreach (var chunk in chunks)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), frameId);
                    // Seal writes from byte 2 on and returns the sealed length n, so the datagram
                    // is 2 + n long. The first two bytes are not written here: they are the 0 and
                    // 1 the plain receiving closure left in the shared buffer, so that one has to
                    // come first.
                    int n = sealer.Seal(routing, chunk, datagram.AsSpan(2));
                    keyedRoad.Take(datagram.AsSpan(0, 2 + n));
                }
                keyedRoad.Drain();
            },
            () =>
            {
                // The keyed closure's loop without Take and Drain, so that its time can be
                // subtracted from that closure's.
                frameId = FrameChunkWriter.NextFrameId(frameId, FrameChunkWriter.DefaultMaxID);
                foreach (var chunk in chunks)
                {
                    BinaryPrimitives.WriteInt32LittleEndian(chunk.AsSpan(4), frameId);
                    sealer.Seal(routing, chunk, datagram.AsSpan(2));
                }
            });
        // Run before reporting: a road that refused chunks or decoded nothing would otherwise look
        // fast.
        plainRoad.Check();
        keyedRoad.Check();
        // With t[5] at 2.00, t[6] at 0.10 and t[4] at 1.85 this is 1.90, and the check's share
        // printed last is 0.05 / 1.90 = 2.6 %. Math.Max keeps noise from making the difference
        // negative.
        double receiveKeyed = Math.Max(0, t[5] - t[6]);
        Console.WriteLine($"-- {c.Describe()}: JPEG {jpeg.Length} bytes, payload {payload.Length} bytes in {chunks.Count} chunks");
        Measure.Report($"chunks into pooled datagrams {c.Name}, keyed", t[1], "the same, plain", t[0], Measure.PerOp);
        Measure.Report($"encode path {c.Name}, keyed", t[3], "encode path, plain", t[2], Measure.PerOp);
        // The seal timed alone: the difference of two gzip-heavy roads drowns in their noise.
        Console.WriteLine($"{"   sealing the frame's chunks, share of it",-44} {Measure.PerOp(t[6]),16}   {t[6] / t[3],6:P1}");
        Measure.Report($"receive road {c.Name}, keyed", receiveKeyed, "receive road, plain", t[4], Measure.PerOp);
        Console.WriteLine($"{"   the check's share of the keyed receive road",-44} {Measure.PerOp(Math.Max(0, receiveKeyed - t[4])),16}   {Math.Max(0, receiveKeyed - t[4]) / receiveKeyed,6:P1} (goal under 5 %)");
    }

    /// <summary>A console's server endpoint and a decoder behind it, fed datagrams as its listener would be.</summary>
    private sealed class ReceiveRoad
    {
        private readonly QvServer _server;
        private readonly ImmediateDecoder _decoder;

        /// <summary>
        /// Sets up a server node with a decoder beneath it. The node stays inactive until role,
        /// key, ports and listener are set, so it does not start with half of its settings; one
        /// host step follows before the server endpoint is read.
        /// </summary>
        public ReceiveRoad(HeadlessHost host, SiteKey? key)
        {
            var node = new SceneObject(key == null ? "Plain server" : "Keyed server");
            node.SetActive(false);
            var manager = node.AddComponent<QvNetworkManager>();
            manager.NetworkType = QvNetworkType.Server;
            manager.SiteKey = key;
            manager.ShowLog = false;
            manager.DebugStatus = false;
            manager.ServerSettings.ServerListenPort = ConsoleRun.FreeUdpPort();
            manager.ClientSettings.ClientListenPort = ConsoleRun.FreeUdpPort();
            var decoderObject = new SceneObject("Decoder");
            decoderObject.SetParent(node, worldPositionStays: false);
            _decoder = decoderObject.AddComponent<ImmediateDecoder>();
            _decoder.FastMode = true;
            _decoder.label = Label;
            // As the console's manager listens: the chunk where it lies.
            manager.AddReceivedBytesListener(chunk => _decoder.Action_ProcessImageData(chunk));
            node.SetActive(true);
            host.Step();
            _server = manager.Server ?? throw new InvalidOperationException("no server endpoint");
        }

        public void Take(ReadOnlySpan<byte> datagram) => _server.ProcessDatagram(datagram, Device);

        public void Drain() => _server.MainThreadStep();

        public void Check()
        {
            if (_decoder.Published == 0) throw new InvalidOperationException("the decoder published nothing");
            if (_server.RefusedChunks != 0) throw new InvalidOperationException($"{_server.RefusedChunks} genuine chunks were refused");
        }
    }

    /// <summary>A decoder whose decode routine runs through at once, skipping the frame loop's waits.</summary>
    private sealed class ImmediateDecoder : GameViewDecoder
    {
        public int Published;

        protected override IEnumerator DecodeCOR(ArraySegment<byte> payload, bool gzip, int colorReductionLevel)
        {
            // The base routine is run to its end here, and what it yields is thrown away, so its
            // waits cost no frames. The caller gets an empty enumerator and has nothing left to
            // step.
            var inner = base.DecodeCOR(payload, gzip, colorReductionLevel);
            while (inner.MoveNext())
            {
            }
            return Array.Empty<object>().GetEnumerator();
        }

        protected override void Publish(Texture? texture)
        {
            base.Publish(texture);
            Published++;
        }
    }

    /// <summary>The client's pooled road, without the socket: room for the seal, sealed in place when keyed, given back.</summary>
    private sealed class PoolSink(ChunkSealer? sealer) : IPooledDatagramSink
    {
        public bool TryRentDatagram(int payloadLength, out byte[] buffer, out int payloadOffset)
        {
            // Layout when keyed: 2 routing bytes, the seal's header, the payload, then the rest of
            // the seal's overhead. Plain, the payload starts at byte 2. SendRented relies on these
            // gaps to seal without moving the payload.
            buffer = QvDatagramPool.Rent(2 + (sealer == null ? 0 : ChunkSeal.Overhead) + payloadLength);
            buffer[0] = 0;
            buffer[1] = 1;
            payloadOffset = 2 + (sealer == null ? 0 : ChunkSeal.HeaderSize);
            return true;
        }

        public void SendRented(byte[] buffer, int length)
        {
            // A result of 0 means nothing was sealed; throwing keeps such a datagram out of the
            // keyed figures.
            if (sealer != null && QvClient.SealInPlace(sealer, buffer, length) == 0)
                throw new InvalidOperationException("no room for the seal");
            QvDatagramPool.Return(buffer);
        }

        /// <summary>
        /// Throws so that a chunk sent outside the pool cannot slip into the timings unnoticed.
        /// </summary>
        public void SendPayload(byte[] payload) => throw new InvalidOperationException("the pool always has room");
    }

    private static byte[] Readback(RenderTarget target)
    {
        // Polled until done, so the encode closures include the whole wait for the pixels.
        var request = Graphics.RequestReadback(target, TextureFormat.RGB24);
        while (!request.Done)
            request.Update();
        return request.GetData();
    }

    private static byte[] Compress(byte[] pixels, StreamCase c)
    {
        if (!FrameCompressor.TryCompressRaw(pixels, c.Width, c.Height, c.Quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
            throw new InvalidOperationException(error);
        return jpeg;
    }
}
