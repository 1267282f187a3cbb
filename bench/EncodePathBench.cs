using Engine;
using Qelvo;

namespace Bench;

/// <summary>
/// One frame's way through the device after its capture: readback of the capture target, JPEG through the encoder's
/// compressor, gzip when the profile has it, chunking and the hand-over of every chunk to the chunk event, against
/// raw tjCompress2 on the same pixels. The capture itself (rendering the cameras, window host) is DeviceBench's.
/// </summary>
internal static class EncodePathBench
{
    private const int Rounds = 5;

    public static void Run(string[] args)
    {
        Log.MinimumLevel = LogLevel.Error;
        using var host = new HeadlessHost(new HeadlessOptions { ManualTime = true, RenderScreen = false });
        using var raw = new RawTurboJpeg();
        foreach (var c in StreamCase.Standard())
            RunOne(c, raw);
        Console.WriteLine("encode path: readback + JPEG + (gzip) + chunks + chunk event, per frame; stages below it are parts of that path.");
    }

    private static void RunOne(StreamCase c, RawTurboJpeg raw)
    {
        var picture = new Texture2D(c.Width, c.Height, TextureFormat.RGB24);
        picture.LoadRawTextureData(SyntheticPicture.Rgb(c.Width, c.Height));
        picture.Apply();
        var target = new RenderTarget(c.Width, c.Height);
        Graphics.Blit(picture, target);
        byte[] pixels = Readback(target);

        var queue = new FrameChunkQueue();
        // Every frame counts here: the similar-frame test would drop the repeats of one picture.
        var settings = new FrameStreamSettings(40001, FrameChunkWriter.DefaultMaxID, FrameChunkWriter.DefaultChunkSize, c.GZip, 0,
            IgnoreSimilar: false, SimilarThreshold: 8);
        var chunkEvent = new ByteArrayEvent();
        long handedOver = 0;
        chunkEvent.AddListener(chunk => handedOver += chunk.Length);
        byte[] jpeg = Compress(pixels, c);
        // The device's road: chunks written straight into pooled datagrams, which a socket would send and give back.
        var pooled = new FrameChunkQueue { Sink = new PoolSink() };
        var silent = new ByteArrayEvent();

        var t = Measure.Interleaved(Rounds,
            () => raw.Compress(pixels, c.Width, c.Height, c.Quality),
            () =>
            {
                var frame = Compress(Readback(target), c);
                queue.QueueFrame(frame, settings);
                queue.Flush(chunkEvent);
            },
            () => Readback(target),
            () => Compress(pixels, c),
            () =>
            {
                queue.QueueFrame(jpeg, settings);
                queue.Flush(chunkEvent);
            },
            () =>
            {
                pooled.QueueFrame(jpeg, settings);
                pooled.Flush(silent);
            });
        if (handedOver == 0)
            throw new InvalidOperationException("no chunk was handed over");
        int chunks = FrameChunkWriter.ChunkCount(queue.dataLength, FrameChunkWriter.DefaultChunkSize);
        Console.WriteLine($"-- {c.Describe()}: JPEG {jpeg.Length} bytes, payload {queue.dataLength} bytes in {chunks} chunks");
        Measure.Report($"encode path {c.Name}", t[1], "raw tjCompress2", t[0], Measure.PerOp);
        PathReport.Stage("readback", t[2], t[1]);
        PathReport.Stage("JPEG (the encoder's compressor)", t[3], t[1]);
        PathReport.Stage($"{(c.GZip ? "gzip + " : "")}chunks + chunk event", t[4], t[1]);
        PathReport.Stage($"{(c.GZip ? "gzip + " : "")}chunks into pooled datagrams", t[5], t[1]);
    }

    private sealed class PoolSink : IPooledDatagramSink
    {
        public bool TryRentDatagram(int payloadLength, out byte[] buffer, out int payloadOffset)
        {
            buffer = QvDatagramPool.Rent(2 + payloadLength);
            payloadOffset = 2;
            return true;
        }

        public void SendRented(byte[] buffer, int length) => QvDatagramPool.Return(buffer);

        public void SendPayload(byte[] payload) => throw new InvalidOperationException("the pool always has room");
    }

    private static byte[] Readback(RenderTarget target)
    {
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
