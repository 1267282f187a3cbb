using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// A network manager in the StereoPi role on a loopback port, fed by a stand-in board over UDP
/// and TCP: chunks arrive unchanged, TCP reads are cut at 300000 bytes, liveness follows the
/// tick count, and the wake-up datagram goes out at start.
/// </summary>
public class QvStereoPiTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly int _port = Ports.FreePair();
    /// <summary>
    /// One entry per call of the byte event, so both the number and the sizes of the chunks can be
    /// checked.
    /// </summary>
    private readonly List<byte[]> _chunks = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The settings are written before the caller steps any frame, so role, protocol and port are
    /// in place by the time the receiver is seen listening.
    /// </summary>
    private QvNetworkManager NewReceiver(QvProtocol protocol)
    {
        var m = new SceneObject("StereoPi").AddComponent<QvNetworkManager>();
        m.NetworkType = QvNetworkType.StereoPi;
        m.StereoPiSettings.StereoPiProtocol = protocol;
        m.StereoPiSettings.ClientListenPort = _port;
        m.OnReceivedByteDataEvent.AddListener(_chunks.Add);
        return m;
    }

    private static void SendUdp(int port, IEnumerable<byte[]> datagrams)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        foreach (var d in datagrams) s.SendTo(d, new IPEndPoint(IPAddress.Loopback, port));
    }

    /// <summary>
    /// The same seed gives the same bytes on every run; different seeds keep equal-sized blocks
    /// distinguishable.
    /// </summary>
    private static byte[] Random(int length, int seed)
    {
        var b = new byte[length];
        new Random(seed).NextBytes(b);
        return b;
    }

    [Fact]
    public void Udp_datagrams_of_any_length_reach_the_byte_event_unchanged_and_in_order()
    {
        var manager = NewReceiver(QvProtocol.UDP);
        Assert.True(_rig.PumpUntil(() => manager.StereoPi?.ClientListener != null, 0.05f), "the receiver did not start listening");
        // Drops whatever came in during start-up, so that the count and the indexes below refer
        // only to the datagrams sent here.
        _chunks.Clear();

        // The zero length demands that an empty datagram raises the event too, with an empty
        // array. 65507 is the largest UDP payload over IPv4: 65535 less 20 bytes of IP header and
        // 8 of UDP header. Each position in the list doubles as the seed.
        var sent = new[] { 1, 0, 3, 1400, 9000, 65507 }.Select((n, i) => Random(n, i)).ToList();
        SendUdp(_port, sent);

        Assert.True(_rig.PumpUntil(() => _chunks.Count == sent.Count));
        for (int i = 0; i < sent.Count; i++) Assert.Equal(sent[i], _chunks[i]);
        Assert.Equal(IPAddress.Loopback, manager.StereoPi!.ServerEp!.Address);
    }

    [Fact]
    public void Right_after_start_one_zero_byte_goes_to_the_broadcast_address_on_the_listen_port()
    {
        using var board = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Must be set before Bind: the manager is configured to listen on this same port while the
        // board's socket holds it.
        board.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        // Makes ReceiveMessageFrom report the address a datagram was sent to, which is how a
        // broadcast is told from a plain loopback send.
        board.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.PacketInformation, true);
        board.Bind(new IPEndPoint(IPAddress.Any, _port));
        NewReceiver(QvProtocol.UDP);

        var buffer = new byte[16];
        int n = -1;
        IPPacketInformation info = default;
        Assert.True(_rig.PumpUntil(() =>
        {
            // A zero timeout returns at once, so the condition never blocks and the rig goes on
            // stepping the frames the manager needs to send.
            if (!board.Poll(0, SelectMode.SelectRead)) return false;
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var flags = SocketFlags.None;
            n = board.ReceiveMessageFrom(buffer, 0, buffer.Length, ref flags, ref from, out info);
            return true;
        }, 0.05f));
        Assert.Equal(1, n);
        Assert.Equal(0, buffer[0]);
        Assert.Equal(Rig.LoopbackBroadcast, info.Address);
    }

    [Theory]
    [InlineData(1000)]
    [InlineData(int.MaxValue - 1000)]
    public void Three_seconds_without_data_clear_IsConnected_and_the_next_chunk_sets_it(int anchor)
    {
        var manager = NewReceiver(QvProtocol.UDP);
        Assert.True(_rig.PumpUntil(() => manager.StereoPi?.ClientListener != null, 0.05f));
        // From int.MaxValue - 1000 the signed count overflows inside the three seconds: 2999 ms
        // later it stands at int.MinValue + 1998. Only an elapsed time that survives the wrap
        // passes both anchors.
        _rig.Clock.SetTickCount(anchor);
        SendUdp(_port, [[7]]);
        // Looks for the chunk by content, since the list was not cleared after start-up.
        Assert.True(_rig.PumpUntil(() => _chunks.Any(c => c is [7])));

        // 2999 ms is still within the limit and the 2 ms added below make 3001, just past it;
        // exactly 3000 is left open.
        _rig.Tick(2999);
        Assert.True(manager.StereoPi!.IsConnected);
        // The manager's mirror and status follow a frame later.
        _rig.Frames(1, 0f);
        Assert.True(manager.StereoPiSettings.IsConnected);
        _rig.Tick(2);
        Assert.False(manager.StereoPi.IsConnected);
        _rig.Frames(1, 0f);
        Assert.False(manager.StereoPiSettings.IsConnected);
        Assert.Contains("Is Connected: False", manager.Status);

        SendUdp(_port, [[8]]);
        Assert.True(_rig.PumpUntil(() => manager.StereoPi.IsConnected));
    }

    [Fact]
    public void Tcp_reads_come_in_pieces_of_at_most_300000_bytes_and_a_receiver_enabled_again_takes_the_next_connection()
    {
        var manager = NewReceiver(QvProtocol.TCP);
        Assert.True(_rig.PumpUntil(() => manager.StereoPi?.CreatedServer == true, 0.05f));

        var stream = Random(1_000_000, 1);
        using (var board = new TcpClient(AddressFamily.InterNetwork))
        {
            board.Connect(IPAddress.Loopback, _port);
            board.GetStream().Write(stream);
            Assert.True(_rig.PumpUntil(() => _chunks.Sum(c => c.Length) == stream.Length));
            Assert.All(_chunks, c => Assert.InRange(c.Length, 1, QvStereoPi.ReadBufferSize));
            // Three reads of 300000 bytes carry only 900000 of the 1000000, so at least four
            // chunks are needed. TCP may split the stream further, hence a lower bound on the
            // count and a comparison of the joined bytes.
            Assert.True(_chunks.Count >= 4);
            Assert.Equal(stream, _chunks.SelectMany(c => c).ToArray());

            // Disabled, the receiver closes the board's connection; enabled again, it takes a new one.
            manager.StereoPi!.Enabled = false;
            var buffer = new byte[1];
            // Bounds the blocking read below: a connection left open ends in an exception instead
            // of a hang, while an orderly close gives 0 bytes.
            board.ReceiveTimeout = (int)Rig.Patience.TotalMilliseconds;
            Assert.Equal(0, board.GetStream().Read(buffer));
        }
        _rig.Frames(80);
        manager.StereoPi.Enabled = true;
        // Without this the sum would start at the first connection's 1000000 bytes and never equal
        // 3.
        _chunks.Clear();
        using var again = new TcpClient(AddressFamily.InterNetwork);
        again.Connect(IPAddress.Loopback, _port);
        again.GetStream().Write(new byte[] { 1, 2, 3 });
        Assert.True(_rig.PumpUntil(() => _chunks.Sum(c => c.Length) == 3));
        Assert.Equal(new byte[] { 1, 2, 3 }, _chunks.SelectMany(c => c).ToArray());
    }
}
