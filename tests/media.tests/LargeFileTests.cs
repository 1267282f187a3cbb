/*
 * Exercises the sending and receiving halves of large-file transfer, first apart and then joined
 * by a real UDP path. Cut runs an array through a short-lived encoder and returns its chunks,
 * while Chunk forges single ones whose header need not fit their data. The tests feed either sort
 * to a decoder from NewDecoder in an order of their choosing, step the rig so that pending work
 * runs, and compare the arrays collected. Pattern gives the same bytes again for the same length
 * and seed, so expected data can be rebuilt.
 */
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Media.Tests;

/// <summary>Large-file transfer: the cutting rule, id wrap, reassembly and its bad input, and a file over loopback UDP.</summary>
public class LargeFileTests : IDisposable
{
    private readonly MediaRig _rig = new();

    public void Dispose() => _rig.Dispose();

    private (LargeFileEncoder Encoder, List<byte[]> Chunks) NewEncoder(int chunkSize = LargeFileChunk.DefaultChunkSize)
    {
        var encoder = _rig.Add<LargeFileEncoder>("Sender");
        encoder.chunkSize = chunkSize;
        var chunks = new List<byte[]>();
        encoder.OnDataByteReadyEvent.AddListener(chunks.Add);
        return (encoder, chunks);
    }

    private (LargeFileDecoder Decoder, List<byte[]> Arrays) NewDecoder()
    {
        var decoder = _rig.Add<LargeFileDecoder>("Receiver");
        var arrays = new List<byte[]>();
        decoder.OnReceivedByteArray.AddListener(a => arrays.Add(a.ToArray()));
        _rig.Step();
        return (decoder, arrays);
    }

    private List<byte[]> Cut(byte[] data, int chunkSize = LargeFileChunk.DefaultChunkSize)
    {
        var (encoder, chunks) = NewEncoder(chunkSize);
        encoder.Action_SendLargeByte(data);
        _rig.Step(2);
        encoder.SceneObject.Destroy();
        return chunks;
    }

    private static byte[] Pattern(int length, int seed = 1)
    {
        var data = new byte[length];
        new Random(seed).NextBytes(data);
        return data;
    }

    /// <summary>
    /// Length, offset and data size are set independently, so a header can claim what its data does
    /// not fit. The 0xEE filling would show in the final comparison if a chunk that must be dropped
    /// were copied in.
    /// </summary>
    private static byte[] Chunk(int label, int id, int length, int offset, int dataBytes)
    {
        var chunk = new byte[LargeFileChunk.HeaderSize + dataBytes];
        new LargeFileChunk(label, id, length, offset).Write(chunk);
        chunk.AsSpan(LargeFileChunk.HeaderSize).Fill(0xEE);
        return chunk;
    }

    /// <summary>
    /// The quotient is rounded down and one chunk added, so the last chunk may be empty. For 20000
    /// bytes cut at 8096, 20000 / 8096 = 2, plus one makes 3 chunks, with 8096, 8096 and 3808 data
    /// bytes behind 16-byte headers. 16192 divides exactly, so its third chunk is a bare header.
    /// </summary>
    [Theory]
    [InlineData(20000, 8096, new[] { 8112, 8112, 3824 })]
    [InlineData(16192, 8096, new[] { 8112, 8112, 16 })]
    [InlineData(0, 8096, new[] { 16 })]
    [InlineData(1, 8096, new[] { 17 })]
    [InlineData(10, 3, new[] { 19, 19, 19, 17 })]
    public void An_array_is_cut_into_floor_L_over_chunkSize_plus_one_chunks(int length, int chunkSize, int[] chunkLengths)
    {
        var data = Pattern(length);
        var chunks = Cut(data, chunkSize);

        Assert.Equal(chunkLengths, chunks.Select(c => c.Length));
        for (int i = 0; i < chunks.Count; i++)
        {
            Assert.True(LargeFileChunk.TryRead(chunks[i], out var h));
            // Every header repeats the length of the whole array and gives the chunk's own offset,
            // so a chunk can be placed without those before it.
            Assert.Equal(new LargeFileChunk(8001, 0, length, i * chunkSize), h);
            Assert.Equal(data.AsSpan(h.Offset, chunks[i].Length - 16).ToArray(), chunks[i][16..]);
        }
    }

    [Fact]
    public void Chunks_leave_one_frame_after_the_call_and_transfer_ids_wrap_after_maxID()
    {
        var (encoder, chunks) = NewEncoder();
        // One below the highest id, so three sends take 1023, 1024 and 0. dataID holds the next id
        // to use, hence 1 at the end.
        encoder.dataID = 1023;
        encoder.Action_SendLargeByte(Pattern(10));
        Assert.Empty(chunks);
        _rig.Step();
        Assert.Single(chunks);
        encoder.Action_SendLargeByte(Pattern(10));
        encoder.Action_SendLargeByte(Pattern(10));
        _rig.Step();

        var ids = chunks.Select(c => { LargeFileChunk.TryRead(c, out var h); return h.TransferId; });
        Assert.Equal(new[] { 1023, 1024, 0 }, ids);
        Assert.Equal(1, encoder.dataID);
    }

    /// <summary>
    /// dataID is still 0 after the dropped send, so an id is used up when the array is cut, not
    /// when the send is called. Enabling the encoder again does not revive the send.
    /// </summary>
    [Fact]
    public void Disabling_the_encoder_drops_a_send_not_yet_cut()
    {
        var (encoder, chunks) = NewEncoder();
        encoder.Action_SendLargeByte(Pattern(100));
        encoder.Enabled = false;
        encoder.Enabled = true;
        _rig.Step(3);
        Assert.Empty(chunks);
        Assert.Equal(0, encoder.dataID);
    }

    [Theory]
    [InlineData(20000)]
    [InlineData(16192)] // an exact multiple: its empty last chunk must not deliver the array again
    [InlineData(8096)]
    [InlineData(0)]
    [InlineData(1)]
    public void The_receiver_delivers_each_array_once_byte_for_byte(int length)
    {
        var data = Pattern(length, length);
        var chunks = Cut(data);
        // The 20000-byte case feeds chunks 2, 1, 0 and then 2 again; an array of one chunk gets it
        // twice. The array must come out once all its parts are in, and the repeat must not bring
        // it out a second time.
        var (decoder, arrays) = NewDecoder();

        // Out of order, and with a late duplicate of the first chunk.
        foreach (var chunk in chunks.AsEnumerable().Reverse().Append(chunks.Count > 1 ? chunks[^1] : chunks[0]))
            decoder.Action_ProcessData(chunk);
        _rig.Step(2);

        var array = Assert.Single(arrays);
        Assert.Equal(data, array);
    }

    [Fact]
    public void A_transfer_with_a_lost_chunk_is_abandoned_when_the_next_one_arrives()
    {
        var first = Cut(Pattern(20000, 1));
        var second = Cut(Pattern(5000, 2));
        var (decoder, arrays) = NewDecoder();
        // Both encoders started at id 0: make the second transfer id 1, as one sender would.
        second = second.Select(c => { var d = c.ToArray(); d[4] = 1; return d; }).ToList();

        // The first transfer still lacks its middle chunk, bytes 8096 to 16191, when id 1 arrives
        // and displaces it. Feeding that chunk afterwards must not complete the old array.
        decoder.Action_ProcessData(first[0]);
        decoder.Action_ProcessData(first[2]);
        foreach (var chunk in second)
            decoder.Action_ProcessData(chunk);
        decoder.Action_ProcessData(first[1]); // too late: its transfer is gone
        _rig.Step();

        Assert.Equal(new[] { Pattern(5000, 2) }, arrays);
        Assert.DoesNotContain(_rig.Lines, l => l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Label 8001 and id 0 match the transfer in progress, except in the last case, which opens id
    /// 7. 19950 + 100 passes 20000 by 50; int.MaxValue + 1 overflows an int, so a plain sum would
    /// turn negative and seem in range; 25000 + 100 fits the claimed 30000 but not the running
    /// transfer's length; 40 + 20 passes the new transfer's 50.
    /// </summary>
    public static TheoryData<string, byte[]> OutOfRangeChunks => new()
    {
        { "negative offset", Chunk(8001, 0, 20000, -4, 100) },
        { "data past the end", Chunk(8001, 0, 20000, 19950, 100) },
        { "offset past the end", Chunk(8001, 0, 20000, int.MaxValue, 1) },
        { "negative length", Chunk(8001, 0, -1, 0, 0) },
        { "length beyond the limit", Chunk(8001, 0, int.MaxValue, 0, 10) },
        { "another length in the same transfer", Chunk(8001, 0, 30000, 25000, 100) },
        { "a new transfer past its own end", Chunk(8001, 7, 50, 40, 20) },
    };

    [Theory]
    [MemberData(nameof(OutOfRangeChunks))]
    public void A_chunk_outside_the_array_is_dropped_with_a_log_line_and_the_transfer_goes_on(string what, byte[] bad)
    {
        var data = Pattern(20000);
        var chunks = Cut(data);
        var (decoder, arrays) = NewDecoder();

        // The bad chunk comes between good ones, so the array is right at the end only if that
        // chunk neither wrote its bytes nor displaced the running transfer, not even with its new
        // id 7.
        decoder.Action_ProcessData(chunks[0]);
        decoder.Action_ProcessData(bad);
        decoder.Action_ProcessData(chunks[1]);
        decoder.Action_ProcessData(chunks[2]);
        _rig.Step();

        Assert.True(_rig.Logged("LargeFileDecoder 8001: chunk of", LogLevel.Warning), what);
        Assert.Equal(data, Assert.Single(arrays));
    }

    [Fact]
    public void Short_chunks_other_labels_and_random_bytes_break_nothing()
    {
        var random = new Random(1234);
        var (decoder, arrays) = NewDecoder();
        decoder.Action_ProcessData(null);
        decoder.Action_ProcessData(new byte[15]);
        // An array of length zero is complete in one chunk, so this one would be delivered if its
        // label were ignored.
        decoder.Action_ProcessData(Chunk(8002, 0, 0, 0, 0));
        for (int i = 0; i < 3000; i++)
        {
            var junk = new byte[random.Next(0, 200)];
            random.NextBytes(junk);
            // Half of them carry our label, so that they reach the length and offset checks.
            if (junk.Length >= 4 && random.Next(2) == 0)
                BitConverter.TryWriteBytes(junk.AsSpan(0, 4), 8001);
            decoder.Action_ProcessData(junk);
        }
        _rig.Step();
        // A random header may by chance describe a valid chunk. What the junk delivered does not
        // matter, only that the decoder still works after it.
        arrays.Clear();

        var data = Pattern(20000);
        // The transfer id sits in the four bytes at offset 4. A fresh one makes the decoder start
        // over rather than add to a transfer the junk may have begun.
        var chunks = Cut(data).Select(c => { var d = c.ToArray(); BitConverter.TryWriteBytes(d.AsSpan(4, 4), 555); return d; });
        foreach (var chunk in chunks)
            decoder.Action_ProcessData(chunk);
        _rig.Step();
        Assert.Equal(data, Assert.Single(arrays));
    }

    [Fact]
    public void A_file_of_a_few_megabytes_crosses_the_transport_on_loopback_unchanged()
    {
        // These settings are static, so they outlive the test unless the finally block resets
        // them.
        NetworkSettings.Reset();
        NetworkSettings.BroadcastAddress = IPAddress.Loopback;
        try
        {
            int serverPort = FreeUdpPort(), clientPort = FreeUdpPort();
            var server = _rig.Add<QvNetworkManager>("Console");
            server.NetworkType = QvNetworkType.Server;
            server.ServerSettings.ServerListenPort = serverPort;
            server.ClientSettings.ClientListenPort = clientPort;
            server.ShowLog = false;
            var client = _rig.Add<QvNetworkManager>("Device");
            client.NetworkType = QvNetworkType.Client;
            client.ServerSettings.ServerListenPort = serverPort;
            client.ClientSettings.ClientListenPort = clientPort;
            client.ShowLog = false;

            var (decoder, arrays) = NewDecoder();
            int arrived = 0;
            server.OnReceivedByteDataEvent.AddListener(chunk => { arrived++; decoder.Action_ProcessData(chunk); });
            var (encoder, chunks) = NewEncoder();

            Assert.True(Pump(() => client.ClientSettings.IsConnected && server.ServerSettings.ConnectionCount == 1, 0.05f),
                "the device never found the console");

            var file = Path.Combine(Path.GetTempPath(), $"media-tests-{Guid.NewGuid():N}.bin");
            const int length = 3 * 1024 * 1024 + 123;
            File.WriteAllBytes(file, Pattern(length, 77));
            try
            {
                encoder.Action_SendLargeByte(File.ReadAllBytes(file));
                _rig.Step();
                // 3145851 / 8096 = 388, plus one for the remaining 4603 bytes: 389 chunks.
                Assert.Equal(length / 8096 + 1, chunks.Count);

                // The test hands the burst to the transport a few chunks at a time, so that no socket buffer of this
                // machine overflows: what is under test is the path, not the kernel's queue length.
                for (int sent = 0; sent < chunks.Count;)
                {
                    for (int k = 0; k < 8 && sent < chunks.Count; k++)
                        client.SendToServer(chunks[sent++]);
                    int expected = sent;
                    // A frame time of 0 runs frames, so that received chunks are handed on,
                    // without advancing the game clock.
                    Assert.True(Pump(() => arrived == expected, 0f), $"{arrived} of {expected} chunks arrived");
                }
                Assert.True(Pump(() => arrays.Count == 1, 0f));
                Assert.Equal(File.ReadAllBytes(file), arrays[0]);
            }
            finally
            {
                File.Delete(file);
            }
        }
        finally
        {
            NetworkSettings.Reset();
        }
    }

    /// <summary>Steps frames (with a breath of real time for the endpoints' workers) until the condition holds.</summary>
    private bool Pump(Func<bool> condition, float frameSeconds)
    {
        // The limit counts real time, since the game clock may stand still. When it passes, the
        // condition is tried once more and its result returned, so the caller's assert reports the
        // failure.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
                return condition();
            _rig.Step(1, frameSeconds);
            Thread.Sleep(1);
        }
        return true;
    }

    private static int FreeUdpPort()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Port 0 lets the system pick a free port. The socket closes on return, so a manager can
        // bind that number.
        s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }
}
