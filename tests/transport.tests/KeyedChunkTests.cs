/*
 * Drives keyed managers through TransportRig, with UdpPeer sockets playing devices, servers and
 * strangers on loopback addresses. Sealed builds genuine datagrams, Flip and slicing spoil them,
 * and the tests compare what the event listeners collected with the refusal counters and the log.
 * Keys and listeners go on a manager before StartUp. After that the tests poll for results,
 * because the sockets work in real time while the rig's clock is moved by the tests. The rig and
 * the peer list belong to one test case and are released in Dispose.
 */
using Engine;
using Qelvo.Security;

namespace Qelvo.Transport.Tests;

/// <summary>
/// Byte datagrams under a site key, over real sockets on loopback: a keyed client seals every payload it sends,
/// on every road; a keyed server opens each before anything else sees it and hands on the plain payload, and drops,
/// counts and reports whatever was not sealed with its key, was altered or comes again.
/// </summary>
public class KeyedChunkTests : IDisposable
{
    private const string ServerOwnIP = "127.0.0.9", Device = "127.0.0.2", Hostile = "127.0.0.7", Other = "127.0.0.8";
    /// <summary>
    /// Both keys are computed, so a failing run can be repeated: this one holds 3, 10, 17 and so on
    /// up to 31 * 7 + 3 = 220, which still fits a byte, and the other counts down from 255 to 224.
    /// </summary>
    private static readonly SiteKey Key = SiteKey.FromBytes(Enumerable.Range(0, 32).Select(i => (byte)(i * 7 + 3)).ToArray())!;
    private static readonly SiteKey OtherKey = SiteKey.FromBytes(Enumerable.Range(0, 32).Select(i => (byte)(255 - i)).ToArray())!;
    private static readonly byte[] Handshake = { 0x5D };
    // The encoders' default chunk size.
    private const int FullChunkData = 1400;

    private readonly TransportRig _rig = new(ServerOwnIP);
    private readonly List<UdpPeer> _peers = new();

    /// <summary>
    /// xunit builds a new instance for each test case and disposes it afterwards, so a case leaves
    /// none of its sockets bound to the fixed loopback addresses when the next one wants them.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    /// <summary>
    /// A peer made with a bare constructor call would outlive the test, since Dispose closes just
    /// the peers recorded in the list here.
    /// </summary>
    private UdpPeer Peer(string address, int port)
    {
        var p = new UdpPeer(address, port);
        _peers.Add(p);
        return p;
    }

    /// <summary>A frame chunk as an encoder makes it: the 18-byte header and <paramref name="data"/> bytes.</summary>
    private static byte[] Chunk(int data, int seed = 1)
    {
        // The seed makes the bytes repeatable, so a test can call Chunk(20, 9) a second time to
        // get the expected value. The first four random bytes are then overwritten with the label
        // 40002.
        var chunk = new byte[18 + data];
        new Random(seed).NextBytes(chunk);
        BitConverter.TryWriteBytes(chunk, 40002);
        return chunk;
    }

    /// <summary>
    /// The routing header stays readable in front and is also handed to Seal, so that the tag
    /// covers it. With the 32 bytes of overhead, a 318-byte chunk behind a 2-byte header gives 2 +
    /// 318 + 32 = 352 bytes; the assert makes sure that Seal filled the whole space reserved for
    /// it.
    /// </summary>
    private static byte[] Sealed(ChunkSealer sealer, byte[] routing, byte[] chunk)
    {
        var d = new byte[routing.Length + chunk.Length + ChunkSeal.Overhead];
        routing.CopyTo(d, 0);
        Assert.Equal(chunk.Length + ChunkSeal.Overhead, sealer.Seal(routing, chunk, d.AsSpan(routing.Length)));
        return d;
    }

    /// <summary>A keyed server on the rig's ports, with every byte payload it hands on.</summary>
    private (QvNetworkManager Server, List<byte[]> Bytes, List<byte[]> Raw) KeyedServer(bool asyncListener = false)
    {
        // The key and both listeners are in place before StartUp, so the first datagram already
        // meets them. The lists fill while the rig runs, so a caller has to wait on their count
        // before reading them.
        var m = _rig.NewServer(asyncListener);
        m.SiteKey = Key;
        var bytes = new List<byte[]>();
        var raw = new List<byte[]>();
        m.OnReceivedByteDataEvent.AddListener(bytes.Add);
        m.GetRawReceivedData.AddListener(raw.Add);
        _rig.StartUp(m);
        return (m, bytes, raw);
    }

    /// <summary>Frames of 100 ms of ticks and game time, with a breath of real time for the worker loops.</summary>
    private bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        // The condition is asked before each frame and once more after the loop, so it must still
        // hold when asked again. Running out of frames returns false and does not throw, which is
        // why callers wrap the call in an assert.
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            _rig.Frames(1, 0.1f);
            Thread.Sleep(5);
        }
        return condition();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_keyed_client_s_payloads_reach_a_keyed_server_as_sent_on_both_roads_and_nothing_is_refused(bool asyncListener)
    {
        var (server, bytes, raw) = KeyedServer(asyncListener);
        var client = _rig.NewClient(localAddress: Device);
        client.SiteKey = Key;
        _rig.StartUp(client);
        Assert.True(RunUntil(() => client.ClientSettings.IsConnected && server.ServerSettings.ConnectionCount == 1));

        var first = Chunk(1400, 1);
        var second = Chunk(3, 2);
        client.SendToServer(first);
        var sink = (IPooledDatagramSink)client;
        // The second road writes straight into a rented buffer. The payload has to start at the
        // offset handed back, and SendRented takes the end position in the buffer, offset plus
        // length, not the payload length.
        Assert.True(sink.TryRentDatagram(second.Length, out var buffer, out int at));
        second.CopyTo(buffer.AsSpan(at));
        sink.SendRented(buffer, at + second.Length);

        Assert.True(_rig.PumpUntil(() => bytes.Count == 2));
        Assert.Equal(new[] { Bytes.Hex(first), Bytes.Hex(second) }, bytes.Select(Bytes.Hex));
        // What the raw event sees is the plain datagram the seal carried.
        Assert.Equal(new[] { "0001" + Bytes.Hex(first), "0001" + Bytes.Hex(second) }, raw.Select(Bytes.Hex));
        Assert.Equal(0, server.Server!.RefusedChunks);
        Assert.False(_rig.Logs.Any("refused"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_wire_every_byte_datagram_is_sealed_over_its_own_routing_header_and_a_full_chunk_fits_a_1500_byte_MTU(bool forceBroadcast)
    {
        // A fixed server address: a stand-in that makes no keyed hail is taken for the server all the same.
        var m = _rig.NewClient(serverIP: forceBroadcast ? "127.0.0.1" : "127.0.0.5");
        m.SiteKey = Key;
        m.ClientSettings.ForceBroadcast = forceBroadcast;
        _rig.StartUp(m);
        var s = Peer(forceBroadcast ? "0.0.0.0" : "127.0.0.5", _rig.ServerPort);
        var target = Peer(Hostile, _rig.ServerPort);
        _rig.Tick(1);
        // The handshake is repeated until the client takes the peer for its server, as a single
        // UDP datagram may be lost. Whatever the exchange left queued is drained before the
        // payloads are read.
        Assert.True(_rig.Retry(() => s.Send(Handshake, _rig.ClientEndPoint), () => m.Client!.FoundServer));
        Assert.True(_rig.PumpUntil(() => m.Client!.IsConnected));
        s.Drain();

        var full = Chunk(FullChunkData, 3);
        m.SendToServer(full);
        m.SendToAll(Bytes.Of(1, 2));
        m.SendToOthers(Bytes.Of(3));
        var sink = (IPooledDatagramSink)m;
        Assert.True(sink.TryRentDatagram(full.Length, out var buffer, out int at));
        full.CopyTo(buffer.AsSpan(at));
        sink.SendRented(buffer, at + full.Length);
        m.SendToServer("text stays plain");
        m.SendToTarget(Bytes.Of(4), Hostile);

        var wire = new List<byte[]>();
        while (wire.Count < (forceBroadcast ? 5 : 6)) wire.Add(s.Next(_rig, d => d.Length > 1).Data);
        // With a forced broadcast each leaves as a Server datagram; the seal covers the byte that goes out.
        byte all = forceBroadcast ? (byte)1 : (byte)0, others = forceBroadcast ? (byte)1 : (byte)2;
        Assert.Equal(new byte[] { 1, all, others, 1 }, wire.Take(4).Select(d => d[1]));
        Assert.Equal("0101" + Bytes.Hex(Bytes.Utf8("text stays plain")), Bytes.Hex(wire[4]));

        using var opener = new ChunkOpener(Key);
        var payloads = new List<string>();
        foreach (var d in wire.Take(4))
        {
            // The routing bytes are passed apart from the sealed rest, and the returned range
            // counts from the start of that rest, so it has to index AsSpan(2) and not the whole
            // datagram. One opener takes all four, which lets SenderCount show that both roads
            // share one sender.
            Assert.Equal(KeyedRefusal.None, opener.TryOpen(d.AsSpan(0, 2), d.AsSpan(2), out var range));
            payloads.Add(Bytes.Hex(d.AsSpan(2)[range].ToArray()));
        }
        Assert.Equal(new[] { Bytes.Hex(full), "0102", "03", Bytes.Hex(full) }, payloads);
        Assert.Equal(1, opener.SenderCount);

        // 1400 data bytes: 1452 bytes of UDP payload, 1480 with the IPv4 and UDP headers.
        Assert.Equal(2 + 18 + 1400 + 32, wire[0].Length);
        Assert.Equal(wire[0].Length, wire[3].Length);
        Assert.True(wire[0].Length + 28 <= 1500);

        // Targeted: through the server, or straight to the target under a forced broadcast; sealed over the address too.
        var targeted = forceBroadcast ? target.Next(_rig, d => d.Length > 1).Data : wire[5];
        // Targeted datagrams carry six routing bytes: 0, send type 3 and the four bytes of
        // 127.0.0.7. The split between header and sealed part therefore moves from 2 to 6.
        Assert.Equal(Bytes.Hex(Bytes.Of(0, 3, 127, 0, 0, 7)), Bytes.Hex(targeted[..6]));
        Assert.Equal(KeyedRefusal.None, opener.TryOpen(targeted.AsSpan(0, 6), targeted.AsSpan(6), out var r));
        Assert.Equal("04", Bytes.Hex(targeted.AsSpan(6)[r].ToArray()));
    }

    /// <summary>
    /// Each name picks a branch of the switch in the test below, which throws on a name it does not
    /// know, so a new case needs an entry in both places.
    /// </summary>
    public static TheoryData<string, KeyedRefusal> Hostile_cases() => new()
    {
        { "plain", KeyedRefusal.NotKeyed },
        { "other key", KeyedRefusal.BadTag },
        { "chunk altered", KeyedRefusal.BadTag },
        { "send type altered", KeyedRefusal.BadTag },
        { "counter altered", KeyedRefusal.BadTag },
        { "tag cut off", KeyedRefusal.BadTag },
        { "seal header only", KeyedRefusal.BadLength },
        { "targeted without its address", KeyedRefusal.BadLength },
        { "replayed", KeyedRefusal.Replayed },
    };

    [Theory]
    [MemberData(nameof(Hostile_cases))]
    public void What_was_not_sealed_with_the_key_as_it_arrives_is_dropped_counted_and_reported_and_the_sender_s_good_chunks_still_pass(string hostile, KeyedRefusal expected)
    {
        var (server, bytes, raw) = KeyedServer();
        var peer = Peer(Hostile, _rig.ClientPort);
        using var sealer = new ChunkSealer(Key);
        using var foreign = new ChunkSealer(OtherKey);
        var chunk = Chunk(300);
        byte[] routing = [0, 1];
        var genuine = Sealed(sealer, routing, chunk);
        // Offsets include the 2 routing bytes. Turning send type 1 into 0 leaves a type that
        // exists, so the tag has to show the change. Cutting one byte leaves 349 sealed bytes,
        // more than the 32 of overhead, hence BadTag; 20 bytes are fewer than the overhead, hence
        // BadLength. A targeted datagram of four bytes cannot hold its six routing bytes.
        byte[] bad = hostile switch
        {
            "plain" => [.. routing, .. chunk],
            "other key" => Sealed(foreign, routing, chunk),
            "chunk altered" => Flip(Sealed(sealer, routing, chunk), 2 + 16 + 40),
            "send type altered" => Flip(Sealed(sealer, routing, chunk), 1, 1),
            "counter altered" => Flip(Sealed(sealer, routing, chunk), 2 + 8),
            "tag cut off" => Sealed(sealer, routing, chunk)[..^1],
            "seal header only" => Sealed(sealer, routing, chunk)[..(2 + 20)],
            "targeted without its address" => [0, 3, 0xC1, (byte)'O'],
            "replayed" => genuine,
            _ => throw new ArgumentException(hostile),
        };

        // A datagram counts as replayed once it has been accepted, so the genuine one goes through
        // first. The lists are then cleared, so that the later counts stand for the closing good
        // chunk alone.
        if (hostile == "replayed")
        {
            peer.Send(genuine, _rig.ServerEndPoint);
            Assert.True(_rig.PumpUntil(() => bytes.Count == 1));
            bytes.Clear();
            raw.Clear();
        }
        var after = Sealed(sealer, routing, Chunk(20, 9));
        Assert.True(_rig.Retry(() => peer.Send(bad, _rig.ServerEndPoint), () => server.Server!.RefusedChunks > 0));
        peer.Send(after, _rig.ServerEndPoint);
        Assert.True(_rig.PumpUntil(() => bytes.Count == 1));

        Assert.Equal(Bytes.Hex(Chunk(20, 9)), Bytes.Hex(bytes.Single()));
        Assert.Single(raw);
        // A retry may have sent the bad datagram more than once, so the total is compared with
        // this sender's count for the expected reason, not with 1. Equal figures mean that no
        // refusal was booked under another reason.
        Assert.Equal(server.Server!.RefusedChunks, server.Server.RefusedChunksFrom(Hostile, expected));
        Assert.Equal(0, server.Server.RefusedChunksFrom(Other, expected));
        Assert.Equal(1, _rig.Logs.CountStartingWith($"QvServer: refused 1 stream chunk from {Hostile} without a valid site key seal ({expected} 1)"));
        // A refused datagram is no sign of life: the stranger was never taken for a client.
        Assert.Empty(server.Server.ConnectedIPs);
    }

    private static byte[] Flip(byte[] datagram, int at, byte bits = 0x10)
    {
        datagram[at] ^= bits;
        return datagram;
    }

    [Fact]
    public void A_sealed_targeted_chunk_is_delivered_when_it_is_for_the_console_and_passed_on_opened_when_it_is_for_another_client()
    {
        var (server, bytes, _) = KeyedServer();
        var client = Peer(Device, _rig.ClientPort);
        // The handshake and its echo make the device a known client of the server before anything
        // is addressed to it.
        client.Send(Handshake, _rig.ServerEndPoint);
        Assert.Equal(Handshake, client.Next(_rig).Data);
        var sender = Peer(Hostile, _rig.ClientPort);
        using var sealer = new ChunkSealer(Key);
        var forConsole = Chunk(40, 4);
        var forDevice = Chunk(50, 5);
        byte[] toConsole = [0, 3, 127, 0, 0, 9];
        byte[] toDevice = [0, 3, 127, 0, 0, 2];

        sender.Send(Sealed(sealer, toConsole, forConsole), _rig.ServerEndPoint);
        sender.Send(Sealed(sealer, toDevice, forDevice), _rig.ServerEndPoint);
        // The address is under the seal: moved to another target, the datagram is refused.
        var moved = Sealed(sealer, toDevice, forDevice);
        // Changing the last address byte from 2 to 9 readdresses the datagram to the console
        // itself, which would deliver it if the address were outside the tag.
        moved[5] = 9;
        sender.Send(moved, _rig.ServerEndPoint);

        Assert.True(_rig.PumpUntil(() => bytes.Count == 1 && server.Server!.RefusedChunks == 1));
        Assert.Equal(Bytes.Hex(forConsole), Bytes.Hex(bytes[0]));
        Assert.Equal(1, server.Server!.RefusedChunksFrom(Hostile, KeyedRefusal.BadTag));
        // The relayed datagram has lost the seal and the four address bytes but keeps send type 3,
        // so the receiving device needs no key to read it.
        Assert.Equal("0003" + Bytes.Hex(forDevice), Bytes.Hex(client.Next(_rig, d => d.Length > 1).Data));
    }

    [Fact]
    public void Refusals_are_reported_at_most_once_a_second_per_sender_with_what_came_since_the_last_line()
    {
        var (server, bytes, _) = KeyedServer();
        var a = Peer(Hostile, _rig.ClientPort);
        var b = Peer(Other, _rig.ClientPort);
        using var foreign = new ChunkSealer(OtherKey);
        byte[] routing = [0, 1];
        byte[] plain = [.. routing, .. Chunk(50)];

        Assert.True(_rig.Retry(() => a.Send(plain, _rig.ServerEndPoint), () => server.Server!.RefusedChunks > 0));
        for (int i = 0; i < 20; i++) a.Send(Sealed(foreign, routing, Chunk(50, i)), _rig.ServerEndPoint);
        b.Send(plain, _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => server.Server!.RefusedChunksFrom(Hostile, KeyedRefusal.BadTag) == 20
            && server.Server.RefusedChunksFrom(Other, KeyedRefusal.NotKeyed) == 1));
        // Read after the counters have settled, because the retry above may have sent the plain
        // datagram more than once. The later sums build on this figure and not on 1.
        long plainFromA = server.Server!.RefusedChunksFrom(Hostile, KeyedRefusal.NotKeyed);
        Assert.Equal(1, _rig.Logs.CountContaining($"from {Hostile} "));
        Assert.Equal(1, _rig.Logs.Count($"QvServer: refused 1 stream chunk from {Other} without a valid site key seal (NotKeyed 1)"));

        // A second later the next refusal reports everything since the last line, itself included.
        _rig.Clock.AdvanceTicks(999);
        // At 999 ms after the last line this refusal is counted but stays silent; the one sent
        // after the next tick, at 1000 ms, brings the line that covers both.
        a.Send(plain, _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => server.Server.RefusedChunksFrom(Hostile, KeyedRefusal.NotKeyed) == plainFromA + 1));
        Assert.Equal(1, _rig.Logs.CountContaining($"from {Hostile} "));
        _rig.Clock.AdvanceTicks(1);
        a.Send(plain, _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => _rig.Logs.CountContaining($"from {Hostile} ") == 2));
        // The first plain one had a line of its own; a retry may have sent it more than once.
        long since = plainFromA - 1 + 2;
        // With one plain datagram at the start, since is 1 - 1 + 2 = 2, so the line reads 22
        // chunks, NotKeyed 2 and BadTag 20. The total below is then 1 + 2 + 20 + 1 = 24, the last
        // one being from the other sender.
        Assert.Equal(1, _rig.Logs.Count($"QvServer: refused {since + 20} stream chunks from {Hostile} without a valid site key seal (NotKeyed {since}, BadTag 20)"));
        Assert.Empty(bytes);
        Assert.Equal(plainFromA + 2 + 20 + 1, server.Server.RefusedChunks);
    }

    [Fact]
    public void An_unkeyed_server_hands_on_a_sealed_payload_as_it_is_under_a_label_no_stream_uses()
    {
        var plainServer = _rig.NewServer();
        var bytes = new List<byte[]>();
        plainServer.OnReceivedByteDataEvent.AddListener(bytes.Add);
        _rig.StartUp(plainServer);
        var peer = Peer(Hostile, _rig.ClientPort);
        using var sealer = new ChunkSealer(Key);
        var sealedDatagram = Sealed(sealer, [0, 1], Chunk(30));

        Assert.True(_rig.Retry(() => peer.Send(sealedDatagram, _rig.ServerEndPoint), () => bytes.Count > 0));
        // Its first four bytes read as label 0x434B4FC1, which no decoder listens to.
        Assert.Equal(Bytes.Hex(sealedDatagram[2..]), Bytes.Hex(bytes[0]));
        // On a little-endian machine this label stands for the bytes C1 4F 4B 43 on the wire, the
        // first two being those of the address-less targeted case above.
        Assert.Equal(0x434B4FC1, BitConverter.ToInt32(bytes[0]));
        Assert.Equal(0, plainServer.Server!.RefusedChunks);
    }
}
