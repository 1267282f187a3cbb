/*
 * Runs the client against hand-driven UDP sockets on loopback addresses, while the rig holds the
 * tick count still between steps. A test usually calls Start to build a manager whose events land
 * in the shared lists, binds peers on the server port, moves the clock and compares both the
 * peers' datagrams and the lists. Real network time and frozen tick time are separate: Heard waits
 * in real time for the client's listener, and the events it leads to show up after a later frame.
 * The clock therefore has to move before a Heard call, and a frame has to run before its events
 * are checked.
 */
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>
/// The client endpoint against bare UDP peers standing in for servers: discovery, the connected
/// test, what goes on the wire for each send, forced broadcast and both ways of closing.
/// </summary>
public class ClientEndpointTests : IDisposable
{
    private const string S = "127.0.0.5", S2 = "127.0.0.6", Peer7 = "127.0.0.7";
    /// <summary>
    /// Given to the rig as this machine's address; a targeted send to it has to be raised locally
    /// and put nothing on the wire.
    /// </summary>
    private const string OwnIP = "127.0.0.9";
    /// <summary>
    /// One byte, while the shortest data datagram here is two (empty bytes go out as 0, 0). The
    /// filters d.Length == 1 and d.Length &gt; 1 rest on that difference.
    /// </summary>
    private static readonly byte[] Handshake = { 0x5D };
    private static readonly byte[] Close = { 0x5E };
    /// <summary>
    /// Sent as the last datagram of a case. What the server received before it is the full output
    /// of the case, so a dropped send can be shown without waiting for a time-out.
    /// </summary>
    private static readonly byte[] Sentinel = Bytes.Utf8("--end of case--");

    private readonly TransportRig _rig = new(OwnIP);
    private readonly List<UdpPeer> _peers = new();
    private readonly List<string> _found = new();
    private readonly List<string> _lost = new();
    /// <summary>
    /// Payloads the manager raised, whether they came from the network or from a send that stayed
    /// on this machine; bytes are kept as hex, so 1, 2 becomes "bytes:0102".
    /// </summary>
    private readonly List<string> _local = new();
    /// <summary>
    /// Whole datagrams with their header: the payload 1, 2 sent to all is 0, 0, 1, 2 here but
    /// "bytes:0102" in _local.
    /// </summary>
    private readonly List<byte[]> _raw = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    /// <summary>
    /// A null serverIP makes the client search by discovery; an address fixes its server. The
    /// settings and listeners are in place before StartUp, so events of the first frames are
    /// recorded too.
    /// </summary>
    private QvNetworkManager Start(bool mainThreadSender = true, string? serverIP = null, bool forceBroadcast = false)
    {
        var m = _rig.NewClient(mainThreadSender, serverIP);
        m.ClientSettings.ForceBroadcast = forceBroadcast;
        m.OnFoundServerEvent.AddListener(_found.Add);
        m.OnLostServerEvent.AddListener(_lost.Add);
        m.OnReceivedStringDataEvent.AddListener(t => _local.Add("text:" + t));
        m.OnReceivedByteDataEvent.AddListener(b => _local.Add("bytes:" + Bytes.Hex(b)));
        m.GetRawReceivedData.AddListener(_raw.Add);
        _rig.StartUp(m);
        return m;
    }

    /// <summary>
    /// Peers are collected for Dispose, so a test can bind one in the middle of an expression
    /// without having to close it.
    /// </summary>
    private UdpPeer Peer(string address, int port)
    {
        var p = new UdpPeer(address, port);
        _peers.Add(p);
        return p;
    }

    /// <summary>
    /// Sends until the client has heard it (its last-received time moved to the frozen tick count);
    /// the listener binds anew after two silent seconds and may miss a datagram that lands just then.
    /// </summary>
    private static void Heard(QvClient client, UdpPeer from, byte[] datagram, TransportRig rig)
    {
        int now = Time.TickCount;
        // Precondition: the clock has moved since the client last heard anything. If both values
        // were 5000 already, the wait below would succeed at once although nothing had arrived.
        Assert.NotEqual(now, client.LastReceivedTimeMS);
        var deadline = DateTime.UtcNow + TransportRig.Patience;
        while (DateTime.UtcNow < deadline)
        {
            // Sent again only after 200 ms without a sign of arrival, so one copy is the normal
            // outcome; the tests that expect a single raw datagram count on that.
            from.Send(datagram, rig.ClientEndPoint);
            if (TransportRig.Settle(() => client.LastReceivedTimeMS == now, TimeSpan.FromMilliseconds(200))) return;
        }
        Assert.Fail($"the client never heard {from.Address}");
    }

    /// <summary>A server stand-in that the client found through its announcement, connected after one frame.</summary>
    private UdpPeer Serve(QvNetworkManager m, string address = S)
    {
        var s = Peer(address, _rig.ServerPort);
        // Moves the tick count so that Heard can tell the new last-received time from the old one.
        _rig.Tick(1);
        Heard(m.Client!, s, Handshake, _rig);
        Assert.True(_rig.PumpUntil(() => m.Client!.IsConnected));
        // Throws away the handshakes exchanged while connecting, so later reads start with what
        // the test itself causes.
        s.Drain();
        return s;
    }

    [Fact]
    public void A_searching_client_broadcasts_a_handshake_on_the_server_port_every_2_s_and_nothing_else()
    {
        // The wildcard address lets this socket take in broadcasts, and Received.To then tells
        // which address a datagram was aimed at.
        var listener = Peer("0.0.0.0", _rig.ServerPort);
        var m = Start();
        // Drops whatever starting up has already sent, so the count below covers the measured span
        // alone.
        listener.Drain();

        var heard = new List<Received>();
        // Seventy steps of 100 ms make 7000 ms. A 2000 ms period fits in three times and leaves
        // 1000 ms over, so a missing or an extra handshake changes the count.
        for (int i = 0; i < 70; i++)
        {
            _rig.Tick(100);
            while (listener.Receive(TimeSpan.Zero) is { } r) heard.Add(r);
        }
        while (listener.Receive(TimeSpan.FromMilliseconds(100)) is { } r) heard.Add(r);

        Assert.Equal(3, heard.Count);
        Assert.All(heard, r => Assert.Equal(Handshake, r.Data));
        Assert.All(heard, r => Assert.Equal(TransportRig.LoopbackBroadcast, r.To));
        Assert.False(m.Client!.IsConnected);
        Assert.Empty(_found);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_first_announcement_names_the_server_and_silence_of_3000_ms_loses_it_once(bool mainThreadSender)
    {
        var m = Start(mainThreadSender);
        var s = Peer(S, _rig.ServerPort);
        _rig.Tick(1);

        Heard(m.Client!, s, Handshake, _rig);
        Assert.Equal(Handshake, s.Next(null, d => d.Length == 1).Data); // answered at once
        // The listener has already heard the server and answered it, but the found event waits for
        // a frame; none has run since the datagram came in.
        Assert.Empty(_found);
        _rig.Frames(1, 0f);
        Assert.Equal(new[] { S }, _found);
        Assert.Equal(S, m.Client!.ServerIP);
        Assert.Equal(Handshake, Assert.Single(_raw));

        // A second server is not taken for discovery, but whatever it sends keeps the connection.
        _rig.Tick(2000);
        Heard(m.Client, Peer(S2, _rig.ServerPort), Handshake, _rig);
        // S was last heard 4000 ms ago after this step, S2 only 2000 ms ago. The next 999 ms bring
        // the silence to 2999 ms, still connected, and one more tick reaches the 3000 ms at which
        // the server counts as lost. Had S2's datagram not counted, the loss would have come
        // earlier.
        _rig.Tick(2000);
        _rig.Tick(999);
        Assert.Empty(_lost);
        Assert.True(m.Client.IsConnected);
        Assert.True(m.ClientSettings.IsConnected);
        Assert.Equal(S, m.Client.ServerIP);

        _rig.Tick(1);
        Assert.Equal(new[] { S }, _lost);
        // Silence goes on for another second; the loss must not be reported a second time.
        _rig.Tick(1000);
        Assert.Equal(new[] { S }, _lost);
        Assert.False(m.ClientSettings.IsConnected);

        // Found again, the client hails the server at once: it may have been dropped meanwhile,
        // and only a handshake admits it again (an idle one is not due yet).
        _rig.Tick(2100);
        // This is the periodic handshake of the renewed search: 2100 ms is past its 2 s period.
        Assert.Equal(Handshake, s.Next(null, d => d.Length == 1).Data);
        _rig.Tick(10);
        // With the periodic handshake read and only 10 ms gone since, the handshake awaited at the
        // end can only be the immediate hail to the server that was found again.
        s.Drain();
        // A data datagram finds the server as well as a handshake does, and its payload 7 is still
        // delivered rather than used up by the discovery.
        Heard(m.Client, s, Bytes.Of(0, 0, 7), _rig);
        _rig.Frames(1, 0f);
        Assert.Equal(new[] { S, S }, _found);
        Assert.Contains("bytes:07", _local);
        Assert.Equal(Handshake, s.Next(null, d => d.Length == 1).Data);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_discovery_the_client_hails_its_fixed_server_and_takes_only_its_datagrams(bool mainThreadSender)
    {
        var m = Start(mainThreadSender, serverIP: S);
        var s = Peer(S, _rig.ServerPort);
        var other = Peer(S2, _rig.ServerPort);

        _rig.Tick(2100);
        Assert.Equal(Handshake, s.Next(null).Data);

        // Heard succeeds for a foreign sender too, because the last-received time moves before the
        // sender is judged. So the checks below show a datagram that arrived and was refused, not
        // one that got lost.
        Heard(m.Client!, other, Handshake, _rig);
        _rig.Frames(2, 0f);
        Assert.Empty(_found);
        Assert.False(m.Client!.FoundServer);

        // S2's datagram set the last-received time to the present tick; without this step Heard
        // would fail on its precondition.
        _rig.Tick(1);
        Heard(m.Client, s, Bytes.Of(0, 0, 1, 2), _rig);
        Assert.Equal(Handshake, s.Next(null, d => d.Length == 1).Data);
        _rig.Frames(2, 0f);
        Assert.Equal(new[] { S }, _found);
        Assert.Equal(new[] { "bytes:0102" }, _local);
        // The refused handshake from S2 is missing here as well: a datagram from a foreign address
        // does not even reach the raw event.
        Assert.Equal(Bytes.Of(0, 0, 1, 2), Assert.Single(_raw));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_connected_client_takes_data_only_from_its_server(bool discovery)
    {
        var m = Start(serverIP: discovery ? null : S);
        var s = Peer(S, _rig.ServerPort);
        var stranger = Peer(S2, _rig.ServerPort);
        _rig.Tick(1);
        // With a fixed server a data datagram makes the connection, which leaves "bytes:01" in
        // _local; that is why the list is cleared before the real check.
        Heard(m.Client!, s, discovery ? Handshake : Bytes.Of(0, 0, 1), _rig);
        _rig.Frames(1, 0f);
        Assert.Equal(new[] { S }, _found);
        _local.Clear();

        _rig.Tick(1);
        Heard(m.Client!, stranger, Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("KILL")), _rig);
        _rig.Tick(1);
        // The server's datagram follows the stranger's, so once it has been delivered the
        // stranger's has been dealt with too. Had that text been accepted, it would stand in the
        // list before "bytes:08".
        Heard(m.Client!, s, Bytes.Of(0, 0, 8), _rig);
        _rig.Frames(2, 0f);

        Assert.Equal(new[] { "bytes:08" }, _local);
    }

    private static readonly Dictionary<string, (Action<QvNetworkManager> Send, byte[]? Wire, string Local)> Sends = new()
    {
        ["bytes to all"] = (m => m.SendToAll(Bytes.Of(1, 2)), Bytes.Of(0, 0, 1, 2), ""),
        ["text to all"] = (m => m.Send("x", QvSendType.All), Bytes.Of(1, 0, 'x'), ""),
        ["text to the server"] = (m => m.SendToServer("hé"), Bytes.Cat(Bytes.Of(1, 1), Bytes.Utf8("hé")), ""),
        ["bytes to the others"] = (m => m.SendToOthers(Bytes.Of(3)), Bytes.Of(0, 2, 3), ""),
        ["non-ASCII text to the others"] = (m => m.SendToOthers("Grüße ✓ 日本"), Bytes.Cat(Bytes.Of(1, 2), Bytes.Utf8("Grüße ✓ 日本")), ""),
        ["empty bytes"] = (m => m.SendToAll(Array.Empty<byte>()), Bytes.Of(0, 0), ""),
        ["bytes to a peer carry its address"] = (m => m.SendToTarget(Bytes.Of(1, 2), Peer7), Bytes.Of(0, 3, 127, 0, 0, 7, 1, 2), ""),
        ["text to a peer carries its address"] = (m => m.SendToTarget("t", Peer7), Bytes.Of(1, 3, 127, 0, 0, 7, 't'), ""),
        ["text to the server's address goes as a Server datagram"] = (m => m.SendToTarget("t", S), Bytes.Of(1, 1, 't'), ""),
        ["bytes to the server's address stay targeted"] = (m => m.SendToTarget(Bytes.Of(9), S), Bytes.Of(0, 3, 127, 0, 0, 5, 9), ""),
        ["bytes to a 5-character target"] = (m => m.SendToTarget(Bytes.Of(9), "1.2.3"), Bytes.Of(0, 3, 1, 2, 0, 3, 9), ""),
        ["text to a 5-character target is dropped"] = (m => m.SendToTarget("t", "1.2.3"), null, ""),
        ["bytes to a 4-character target are dropped"] = (m => m.SendToTarget(Bytes.Of(9), "1.23"), null, ""),
        ["bytes to an unparsable target are dropped"] = (m => m.SendToTarget(Bytes.Of(9), "not.an.ip"), null, ""),
        ["bytes to localhost stay here"] = (m => m.SendToTarget(Bytes.Of(4), "localhost"), null, "bytes:04"),
        ["text to 127.0.0.1 stays here"] = (m => m.SendToTarget("hi", "127.0.0.1"), null, "text:hi"),
        ["bytes to this machine's address stay here"] = (m => m.SendToTarget(Bytes.Of(5), OwnIP), null, "bytes:05"),
    };

    /// <summary>
    /// Only the names go to the test runner; the delegates stay in the dictionary and are looked up
    /// by name inside the test.
    /// </summary>
    public static TheoryData<string> SendCases => new(Sends.Keys);

    [Theory]
    [MemberData(nameof(SendCases))]
    public void Each_send_of_a_connected_client_puts_its_datagram_on_the_wire(string @case)
    {
        var (send, wire, local) = Sends[@case];
        var m = Start();
        var s = Serve(m);

        send(m);
        // Checked before any frame runs: a send that stays on this machine raises its event within
        // the call itself.
        Assert.Equal(local == "" ? Array.Empty<string>() : new[] { local }, _local);
        m.SendToServer(Sentinel);
        // Returns the data that came in ahead of the sentinel, so an empty result means the send
        // was dropped and not merely slow.
        var got = s.DataUntil(_rig, Sentinel);
        Assert.Equal(wire == null ? Array.Empty<byte[]>() : new[] { wire }, got);
        if (@case.Contains("unparsable")) Assert.True(_rig.Logs.Any("\"not.an.ip\" is not an IPv4 address"));
    }

    [Fact]
    public void A_client_that_has_not_found_its_server_drops_every_send()
    {
        var m = Start(serverIP: S);
        var s = Peer(S, _rig.ServerPort);

        m.SendToServer(Bytes.Of(1));
        m.SendToAll("all");
        m.SendToOthers(Bytes.Of(2));
        m.SendToTarget(Bytes.Of(3), Peer7);
        // Gives a send that had been queued by mistake the chance to go out before the server is
        // found.
        _rig.Frames(3, 0f);

        Heard(m.Client!, s, Handshake, _rig);
        Assert.True(_rig.PumpUntil(() => m.Client!.IsConnected));
        m.SendToServer(Sentinel);
        // The connection stands now, yet nothing precedes the sentinel: the early sends were
        // discarded, not kept until a server turned up.
        Assert.Empty(s.DataUntil(_rig, Sentinel));
        Assert.Empty(_local);
    }

    [Fact]
    public void With_forced_broadcast_data_goes_to_the_broadcast_address_as_Server_datagrams()
    {
        var m = Start(forceBroadcast: true);
        var s = Peer("0.0.0.0", _rig.ServerPort);
        // Bound to the specific address on the same port, so a targeted datagram can be told from
        // the broadcast ones that the wildcard peer collects.
        var target = Peer(Peer7, _rig.ServerPort);
        _rig.Tick(1);
        Heard(m.Client!, s, Handshake, _rig);
        Assert.True(_rig.PumpUntil(() => m.Client!.IsConnected));
        s.Drain();

        m.SendToAll(Bytes.Of(1, 2));
        Assert.Equal(new[] { "bytes:0102" }, _local); // raised before anything is queued
        m.SendToOthers(Bytes.Of(3));
        m.SendToServer("z");
        m.SendToTarget(Bytes.Of(4), Peer7);

        // Sends to all, to the others and to the server all carry 1 as their second byte here,
        // where the first two would otherwise carry 0 and 2. One-byte handshakes are skipped,
        // since they may fall in between.
        var wire = new List<Received>();
        while (wire.Count < 3) wire.Add(s.Next(_rig, d => d.Length > 1));
        Assert.Equal(new[] { Bytes.Of(0, 1, 1, 2), Bytes.Of(0, 1, 3), Bytes.Of(1, 1, 'z') }, wire.Select(r => r.Data));
        Assert.All(wire, r => Assert.Equal(TransportRig.LoopbackBroadcast, r.To));

        // A targeted send is exempt from the forced broadcast: it keeps its type 3 header with the
        // address and goes straight to the peer.
        var direct = target.Next(_rig, d => d.Length > 1);
        Assert.Equal(Bytes.Of(0, 3, 127, 0, 0, 7, 4), direct.Data);
        Assert.Equal(Peer7, direct.To.ToString());

        // The idle handshake is broadcast too.
        _rig.Tick(2100);
        var idle = s.Next(_rig, d => d.Length == 1);
        Assert.Equal(TransportRig.LoopbackBroadcast, idle.To);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Disabling_a_connected_client_sends_one_close_and_a_later_start_searches_again(bool mainThreadSender)
    {
        var m = Start(mainThreadSender);
        var s = Serve(m);

        m.Enabled = false;
        // The loss is reported while the manager is being disabled; no frame has run yet.
        Assert.Equal(new[] { S }, _lost);
        Assert.Equal(Close, s.Next(null, d => d is [0x5E]).Data);
        Assert.True(m.Client!.stop);
        Assert.False(m.Client.FoundServer);
        Assert.False(m.Client.IsConnected);
        // The first close was read above, so this counts extra ones until the line has been silent
        // for 200 ms. Zero here means one in total.
        int closes = 0;
        while (s.Receive(TimeSpan.FromMilliseconds(200)) is { } r)
            if (r.Data is [0x5E]) closes++;
        Assert.Equal(0, closes);

        _rig.Frames(1, 3f);
        m.Enabled = true;
        _rig.Frames(12, 0.05f);
        Assert.False(m.Client.stop);
        Assert.False(m.Client.FoundServer);
        // Until the new listener has its socket, a datagram to the client would reach nobody.
        Assert.True(_rig.PumpUntil(() => m.Client.ClientListener != null));
        Heard(m.Client, s, Handshake, _rig);
        Assert.True(_rig.PumpUntil(() => _found.Count == 2));
        // Restarting must not report the old server as lost again; the single entry dates from the
        // disabling.
        Assert.Equal(new[] { S }, _lost);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_close_from_the_server_stops_the_client_and_closes_the_manager_a_frame_later(bool fromServer)
    {
        var m = Start();
        var s = Serve(m);
        var sender = fromServer ? s : Peer(S2, _rig.ServerPort);
        // Kept in a local because m.Client is null once the manager has closed.
        var client = m.Client!;

        _rig.Tick(1);
        Heard(client, sender, Close, _rig);
        if (!fromServer)
        {
            // One frame more than the two that a genuine close needs below, so an ignored close is
            // not mistaken for a late one.
            _rig.Frames(3, 0f);
            Assert.False(client.stop);
            Assert.True(m.Initialised);
            Assert.True(client.IsConnected);
            return;
        }

        // Both flags are set by the time the datagram counts as heard, before any frame. The
        // manager is still initialised after the first frame and closes in the second.
        Assert.True(client.stop);
        Assert.True(client.destroy);
        _rig.Frames(1, 0f);
        Assert.True(m.Initialised);
        _rig.Frames(1, 0f);
        Assert.False(m.Initialised);
        Assert.Null(m.Client);
        Assert.Null(m.GetComponent<QvClient>());
        Assert.False(m.ClientSettings.IsConnected);
    }
}
