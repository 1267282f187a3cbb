/*
 * Puts the server and the client under junk datagrams, a flood, closed sockets and failing sends,
 * and checks that they carry on with members and data intact. Peers are real UDP sockets on
 * loopback addresses, so datagrams may be lost. The tests therefore repeat a send until its effect
 * shows, and use a sentinel to mark the end of what they read. The server tests share a list that
 * records local deliveries. Pumping the rig runs frames, while settling just waits, which the
 * flood test relies on to keep the main thread behind.
 */
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>
/// Bad input and failing sockets: random datagrams of every length from strangers, truncated
/// targets, sockets closed under the loops, a client whose port is gone, an oversized datagram.
/// Nothing may crash, the loops go on, and no other client's data is lost.
/// </summary>
public class RobustnessTests : IDisposable
{
    private const string A = "127.0.0.2", B = "127.0.0.3", Stranger = "127.0.0.66", S = "127.0.0.5";
    private static readonly byte[] Handshake = { 0x5D };
    private static readonly byte[] Sentinel = Bytes.Utf8("--end of case--");

    private readonly TransportRig _rig = new("127.0.0.9");
    private readonly List<UdpPeer> _peers = new();
    private readonly List<string> _local = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    private UdpPeer Peer(string address, int port)
    {
        var p = new UdpPeer(address, port);
        _peers.Add(p);
        return p;
    }

    /// <summary>
    /// The listeners are attached before the start, so no delivery can slip past the recorded list.
    /// </summary>
    private QvNetworkManager StartServer(bool asyncListener = false)
    {
        var m = _rig.NewServer(asyncListener);
        m.OnReceivedStringDataEvent.AddListener(t => _local.Add("text:" + t));
        m.OnReceivedByteDataEvent.AddListener(b => _local.Add("bytes:" + Bytes.Hex(b)));
        _rig.StartUp(m);
        return m;
    }

    /// <summary>
    /// Returns when the handshake was echoed and the server lists the address, so the order of
    /// calls in a test is the order of the table.
    /// </summary>
    private UdpPeer Join(QvNetworkManager m, string address)
    {
        var p = Peer(address, _rig.ClientPort);
        p.Send(Handshake, _rig.ServerEndPoint);
        Assert.Equal(Handshake, p.Next(_rig).Data);
        Assert.True(_rig.PumpUntil(() => m.Server!.IsConnected && m.Server.ConnectedIPs.Contains(address)));
        return p;
    }

    /// <summary>Every length up to 100, the single bytes that are not control bytes, one datagram of the largest size, all seeded.</summary>
    private static IEnumerable<byte[]> Junk(int seed, bool withControlBytes)
    {
        // A fixed seed gives the same bytes in each run, so a failure can be repeated.
        var random = new Random(seed);
        for (int length = 0; length <= 100; length++)
        {
            var d = new byte[length];
            random.NextBytes(d);
            // The length test comes first and guards d[0], which an empty array does not have. The
            // pattern reads as "is 0x5D or is 0x5E", so both control bytes are replaced.
            if (length == 1 && !withControlBytes && d[0] is 0x5D or 0x5E) d[0] = 0;
            yield return d;
        }
        // The parentheses in the pattern matter: "not 0x5D or 0x5E" would mean "not 0x5D, or else
        // 0x5E" and let 0x5E through.
        for (int b = 0; b < 256; b++)
            if (withControlBytes || b is not (0x5D or 0x5E)) yield return new[] { (byte)b };
        // The largest UDP payload over IPv4: 65535 less 20 bytes of IP header and 8 of UDP header.
        var big = new byte[65507];
        random.NextBytes(big);
        yield return big;
        // Targeted datagrams too short to hold an address.
        yield return Bytes.Of(0, 3, 1);
        yield return Bytes.Of(1, 3, 1, 2, 3);
    }

    /// <summary>
    /// Warnings are allowed, since bad input and failed sends may be logged; an Error line is not.
    /// </summary>
    private void NoErrors() => Assert.DoesNotContain(_rig.Logs.Lines, l => l.Level == LogLevel.Error);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_survives_random_datagrams_of_every_length_from_a_stranger(bool asyncListener)
    {
        var m = StartServer(asyncListener);
        var a = Join(m, A);
        var b = Join(m, B);
        // Port 0 lets the system choose a free port. This peer sends no handshake, so it must not
        // turn up in the client table.
        var stranger = Peer(Stranger, 0);

        // Control bytes are left out because a 0x5D would be a valid handshake and admit the
        // stranger, breaking the check of the table below.
        foreach (var junk in Junk(1234, withControlBytes: false)) stranger.Send(junk, _rig.ServerEndPoint);
        // A blast like this may overrun the socket's receive buffer; what must hold is that the loop goes on.
        Assert.True(_rig.Retry(() => stranger.Send(Bytes.Of(0, 3, 1), _rig.ServerEndPoint), () => _rig.Logs.Any("too short for a target address")));
        // Send type 2 from a client has two effects to check: the server delivers the payload
        // locally and passes the datagram, header included, on to the other client.
        var after = Bytes.Cat(Bytes.Of(0, 2), Bytes.Utf8("after"));
        Assert.True(_rig.Retry(() => a.Send(after, _rig.ServerEndPoint), () => _local.Contains("bytes:" + Bytes.Hex(Bytes.Utf8("after")))));

        m.SendToAll(Sentinel);
        // Contains rather than an exact list, because the retry may have sent this datagram more
        // than once.
        Assert.Contains(after, b.DataUntil(_rig, Sentinel));
        a.DataUntil(_rig, Sentinel);
        Assert.Equal(new[] { A, B }, m.Server!.ConnectedIPs);
        NoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flood_while_the_main_thread_is_behind_holds_at_most_its_share_and_leaves_room_for_the_others(bool asyncListener)
    {
        var m = StartServer(asyncListener);
        m.ShowLog = true;
        var a = Join(m, A);
        var flooder = Peer(Stranger, 0);

        // No frame runs meanwhile: nothing leaves the received queue.
        var chunk = Bytes.Cat(Bytes.Of(0, 1), new byte[1400]);
        // Repeats the burst until the queue holds exactly one sender's share, because the socket
        // may drop part of a burst. Settling runs no frame, so nothing is taken out in the
        // meantime.
        Assert.True(TransportRig.Settle(() =>
        {
            for (int i = 0; i < 2000; i++) flooder.Send(chunk, _rig.ServerEndPoint);
            return m.Server!.QueuedReceived == QvServer.MaxQueuedPerSender;
        }), $"{m.Server!.QueuedReceived} queued");
        // The share is already full; these must be dropped and not push the count any higher.
        for (int i = 0; i < 2000; i++) flooder.Send(chunk, _rig.ServerEndPoint);
        var mine = Bytes.Cat(Bytes.Of(0, 1), Bytes.Utf8("mine"));
        // Still no frame: the socket's buffer may drop a datagram, the full share of the flooder may not.
        int sent = 0;
        // Sends one datagram at a time and waits up to 200 ms for the count to pass the flooder's
        // share, giving up after 20 attempts.
        while (sent < 20 && m.Server.QueuedReceived == QvServer.MaxQueuedPerSender)
        {
            a.Send(mine, _rig.ServerEndPoint);
            sent++;
            TransportRig.Settle(() => m.Server.QueuedReceived > QvServer.MaxQueuedPerSender, TimeSpan.FromMilliseconds(200));
        }
        // Anything above the share must come from the member: at least one datagram, and no more
        // than it sent. After three sends, for instance, an excess of 1 to 3 is accepted.
        Assert.InRange(m.Server.QueuedReceived - QvServer.MaxQueuedPerSender, 1, sent);
        Assert.True(_rig.Logs.Any("received datagrams dropped, the main thread is behind (last from " + Stranger + ")"));

        Assert.True(_rig.PumpUntil(() => _local.Contains("bytes:" + Bytes.Hex(Bytes.Utf8("mine")))));
        // Once frames run again the backlog has to drain completely, and the flooder, which never
        // shook hands, must not have become a client.
        Assert.True(_rig.PumpUntil(() => m.Server.QueuedReceived == 0));
        Assert.Equal(new[] { A }, m.Server.ConnectedIPs);
    }

    [Fact]
    public void A_client_survives_random_datagrams_from_a_stranger_and_from_its_server()
    {
        var m = _rig.NewClient();
        var texts = new List<string>();
        m.OnReceivedStringDataEvent.AddListener(texts.Add);
        _rig.StartUp(m);
        var s = Peer(S, _rig.ServerPort);
        Assert.True(_rig.Retry(() => s.Send(Handshake, _rig.ClientEndPoint), () => m.Client!.IsConnected));

        var stranger = Peer(Stranger, 0);
        // The stranger may send control bytes too: neither its handshake nor its close may change
        // which server the client belongs to.
        foreach (var junk in Junk(99, withControlBytes: true)) stranger.Send(junk, _rig.ClientEndPoint);
        // The server's junk leaves control bytes out, because from this address they would carry
        // meaning and the connection is expected to last.
        foreach (var junk in Junk(7, withControlBytes: false)) s.Send(junk, _rig.ClientEndPoint);
        _rig.Frames(5, 0f);
        var still = Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("still here"));
        Assert.True(_rig.Retry(() => s.Send(still, _rig.ClientEndPoint), () => texts.Contains("still here")));

        Assert.True(m.Initialised);
        Assert.True(m.Client!.IsConnected);
        Assert.Equal(S, m.Client.ServerIP);
        NoErrors();
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_whose_listener_socket_is_closed_binds_it_anew(bool asyncListener)
    {
        var m = StartServer(asyncListener);
        var a = Join(m, A);
        // Kept so that a newly bound socket can be told from the closed one by reference.
        var old = m.Server!.Server!;

        old.Close();
        Assert.True(_rig.PumpUntil(() => m.Server.Server != null && m.Server.Server != old));
        var note = Bytes.Cat(Bytes.Of(1, 1), Bytes.Utf8("heard"));
        // Retried because a datagram sent while no socket is bound is lost.
        Assert.True(_rig.Retry(() => a.Send(note, _rig.ServerEndPoint), () => _local.Contains("text:heard")));
        Assert.Contains("text:heard", _local);
        Join(m, B);
        // The first client is still listed without a second handshake, so the table outlives the
        // socket, and new clients can still join.
        Assert.Equal(new[] { A, B }, m.Server.ConnectedIPs);
    }

    [Fact]
    public void A_client_whose_sockets_are_closed_opens_them_anew_and_loses_only_the_datagram_in_hand()
    {
        var m = _rig.NewClient();
        var texts = new List<string>();
        m.OnReceivedStringDataEvent.AddListener(texts.Add);
        _rig.StartUp(m);
        var s = Peer(S, _rig.ServerPort);
        Assert.True(_rig.Retry(() => s.Send(Handshake, _rig.ClientEndPoint), () => m.Client!.IsConnected));
        var client = m.Client!;

        var oldListener = client.ClientListener!;
        oldListener.Close();
        Assert.True(_rig.PumpUntil(() => client.ClientListener != null && client.ClientListener != oldListener));
        var again = Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("again"));
        Assert.True(_rig.Retry(() => s.Send(again, _rig.ClientEndPoint), () => texts.Contains("again")));
        Assert.Contains("again", texts);

        // Clears what arrived earlier, so that the list read below starts with the sends made
        // after the close.
        s.Drain();
        client.Client!.Close();
        // This datagram is the one in hand when the closed socket is noticed, and it is lost. The
        // next one must go out through a new socket, arriving as 0, 1, 2.
        m.SendToServer(Bytes.Of(1));
        m.SendToServer(Bytes.Of(2));
        m.SendToServer(Sentinel);
        var got = s.DataUntil(_rig, Sentinel);
        Assert.Equal(new[] { Bytes.Of(0, 1, 2) }, got);
        Assert.True(client.IsConnected);
    }

    [Fact]
    public void A_client_whose_port_is_gone_or_an_oversized_datagram_costs_the_other_clients_nothing()
    {
        var m = StartServer();
        var a = Join(m, A);
        var b = Join(m, B);
        // Closes the socket without sending 0x5E, so the server still counts this client as a
        // member and goes on sending to it.
        b.Close();

        // 70,000 bytes exceed what one UDP datagram can carry, so this send has to fail. It is not
        // added to the expected list.
        m.SendToOthers(new byte[70_000]);
        var expected = new List<byte[]>();
        for (int i = 0; i < 20; i++)
        {
            m.SendToOthers(Bytes.Of(i));
            expected.Add(Bytes.Of(0, 2, i));
            // A frame after each send lets failures for the closed client surface between the
            // sends, where they could disturb the ones that follow.
            _rig.Frames(1, 0f);
        }
        m.SendToOthers(Sentinel);
        // An exact comparison: the remaining client must get all 20 datagrams once and in order,
        // despite the failures around them.
        Assert.Equal(expected, a.DataUntil(_rig, Sentinel));
        Assert.True(_rig.Logs.Any("QvServer: send failed to " + B));
        NoErrors();
    }
}
