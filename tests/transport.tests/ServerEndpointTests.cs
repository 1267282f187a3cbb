/*
 * Exercises the transport server over real loopback sockets while the test holds the clock. A case
 * starts a server with Start, lets peers in with Join, then moves ticks or sends datagrams and
 * checks both what the peers receive and what the recording lists hold. The client table changes
 * as soon as the listener reads a datagram, but connect events wait for a frame, so some waits run
 * frames (PumpUntil) and others deliberately do not (Settle). xUnit builds a new instance for each
 * case, so the lists start empty.
 */
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>
/// The server endpoint against bare UDP peers on 127.0.0.x standing in for clients: admission,
/// liveness, close, relaying, keep-alives, send passes, announcements and restarts.
/// </summary>
public class ServerEndpointTests : IDisposable
{
    /// <summary>
    /// Every peer binds the same client port, so each needs a loopback address of its own; the
    /// server tells clients apart by IP alone.
    /// </summary>
    private const string A = "127.0.0.2", B = "127.0.0.3", C = "127.0.0.4";
    private const string ServerOwnIP = "127.0.0.9";
    private static readonly byte[] Handshake = { 0x5D };
    private static readonly byte[] Close = { 0x5E };
    /// <summary>
    /// Queued last by a test to mark the end of a peer's traffic. DataUntil matches it on the end
    /// of a datagram, because the send calls put header bytes in front of the payload.
    /// </summary>
    private static readonly byte[] Sentinel = Bytes.Utf8("--end of case--");

    private readonly TransportRig _rig = new(ServerOwnIP);
    private readonly List<UdpPeer> _peers = new();
    private readonly List<string> _connected = new();
    private readonly List<string> _disconnected = new();
    private readonly List<string> _texts = new();
    private readonly List<byte[]> _bytes = new();
    private readonly List<byte[]> _raw = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    /// <summary>
    /// Listeners are attached before StartUp runs the first frames, so no event can be missed.
    /// StartUp also uses up 0.6 s of game time (12 frames of 0.05 s), which tests that depend on
    /// scene time must count in.
    /// </summary>
    private QvNetworkManager Start(bool asyncListener = false, bool mainThreadSender = true)
    {
        var m = _rig.NewServer(asyncListener, mainThreadSender);
        m.OnClientConnectedEvent.AddListener(_connected.Add);
        m.OnClientDisconnectedEvent.AddListener(_disconnected.Add);
        m.OnReceivedStringDataEvent.AddListener(_texts.Add);
        m.OnReceivedByteDataEvent.AddListener(_bytes.Add);
        m.GetRawReceivedData.AddListener(_raw.Add);
        _rig.StartUp(m);
        return m;
    }

    private UdpPeer Peer(string address)
    {
        var p = new UdpPeer(address, _rig.ClientPort);
        _peers.Add(p);
        return p;
    }

    /// <summary>A peer admitted by its handshake, the server's answer already taken.</summary>
    private UdpPeer Join(QvNetworkManager m, string address)
    {
        var p = Peer(address);
        // The answer is taken off the socket here so that later handshake counts start from zero.
        // The wait that follows runs frames, since the connect event is raised only on one; it
        // proves a first admission only, as the list keeps earlier entries.
        p.Send(Handshake, _rig.ServerEndPoint);
        Assert.Equal(Handshake, p.Next(_rig).Data);
        Assert.True(_rig.PumpUntil(() => _connected.Contains(address) && m.Server!.IsConnected));
        return p;
    }

    /// <summary>Two bytes carry nothing but keep an admitted client alive; waits until the server saw them.</summary>
    private void KeepAlive(QvNetworkManager m, UdpPeer p)
    {
        // The tick is read before sending and stands still until the test moves it, so an exact
        // match is a sound sign of arrival. If the client was already seen at this same tick, the
        // wait ends at once and proves nothing.
        int now = Time.TickCount;
        p.Send(Bytes.Of(0, 0), _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => m.Server!.ConnectedClients.Any(c => c.IP == p.Address && c.LastSeenTimeMS == now)));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void A_handshake_admits_once_with_an_answer_at_once_and_a_second_one_only_refreshes(bool asyncListener, bool mainThreadSender)
    {
        var m = Start(asyncListener, mainThreadSender);
        var a = Peer(A);

        a.Send(Handshake, _rig.ServerEndPoint);
        // No frame runs before this receive, so the answer has to come without the main thread's
        // help, even when the main thread is the sender. The table already holds the client here
        // while the connect event is still pending.
        var answer = a.Receive(TransportRig.Patience);
        Assert.NotNull(answer);
        Assert.Equal(Handshake, answer.Data);
        Assert.Equal(new[] { A }, m.Server!.ConnectedIPs);
        Assert.Empty(_connected);

        _rig.Frames(1, 0f);
        Assert.Equal(new[] { A }, _connected);

        int admittedAt = m.Server.ConnectedClients[0].LastSeenTimeMS;
        // 700 ms is enough to tell a refreshed time from the old one, yet below the 1000 ms after
        // which a keep-alive handshake would fall due and be mistaken for a second answer.
        _rig.Clock.AdvanceTicks(700);
        a.Send(Handshake, _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => m.Server.ConnectedClients[0].LastSeenTimeMS == unchecked(admittedAt + 700)));

        m.SendToAll(Sentinel);
        // One-byte datagrams are kept in this list, so a second handshake answer would show up and
        // fail the test.
        Assert.Empty(a.DataUntil(_rig, Sentinel, withControl: true));
        _rig.Frames(2, 0f);
        Assert.Equal(new[] { A }, _connected);
        Assert.Equal(new[] { A }, m.Server.ConnectedIPs);
        Assert.Empty(_raw);
    }

    /// <summary>
    /// Elapsed time has to be a wrapping difference: joining at int.MaxValue - 1000 and waiting
    /// 2999 ms brings the tick count to int.MinValue + 1998, yet the client is still only 2999 ms
    /// old.
    /// </summary>
    [Theory]
    [InlineData(1000, 2999, false, true)]
    [InlineData(1000, 3000, true, true)]
    [InlineData(int.MaxValue - 1000, 2999, false, true)]
    [InlineData(int.MaxValue - 1000, 3001, true, true)]
    [InlineData(1000, 2999, false, false)]
    [InlineData(1000, 3000, true, false)]
    [InlineData(int.MaxValue - 1000, 2999, false, false)]
    [InlineData(int.MaxValue - 1000, 3001, true, false)]
    public void A_silent_client_is_dropped_at_3000_ms_and_kept_at_2999_also_across_the_tick_wrap(int joinTick, int silenceMs, bool dropped, bool mainThreadSender)
    {
        var m = Start(mainThreadSender: mainThreadSender);
        // The clock is set before the join, so the client's last-seen time equals joinTick and the
        // silence is measured from there.
        _rig.Clock.SetTickCount(joinTick);
        _rig.Frames(1, 0f);
        var a = Join(m, A);

        _rig.Tick(silenceMs);

        if (dropped)
        {
            Assert.True(_rig.PumpUntil(() => _disconnected.Count > 0));
            Assert.Empty(m.Server!.ConnectedIPs);
            // Extra frames give a repeated drop the chance to show; the event must come exactly
            // once.
            _rig.Frames(3, 0f);
            Assert.Equal(new[] { A }, _disconnected);
            Assert.Equal(0, m.ServerSettings.ConnectionCount);
        }
        else
        {
            // The keep-alive that falls due shows a sender pass saw the new time with the client still in the table.
            Assert.Equal(Handshake, a.Next(_rig, d => d.Length == 1).Data);
            _rig.Frames(3, 0f);
            Assert.Equal(new[] { A }, m.Server!.ConnectedIPs);
            Assert.Empty(_disconnected);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_close_drops_a_known_client_at_once_and_one_from_a_stranger_changes_nothing(bool asyncListener)
    {
        var m = Start(asyncListener);
        var a = Join(m, A);
        Join(m, B);
        var stranger = Peer(C);

        // The stranger's close goes out first, so that once A has left the table it has had its
        // turn as well. The wait runs no frames: the table must change without one, and the events
        // follow in the frames below.
        stranger.Send(Close, _rig.ServerEndPoint);
        a.Send(Close, _rig.ServerEndPoint);
        Assert.True(TransportRig.Settle(() => m.Server!.ConnectedIPs.SequenceEqual(new[] { B })));

        _rig.Frames(3, 0f);
        Assert.Equal(new[] { A }, _disconnected);
        Assert.Equal(new[] { A, B }, _connected);
        Assert.Equal(new[] { B }, m.Server!.ConnectedIPs);
    }

    public static TheoryData<string, bool, byte[], string[], byte[]?, string> Relays => new()
    {
        // case, async listener, datagram from A, who gets what, what they get, what the server's own events see
        { "Others reaches everyone but the sender", false, Bytes.Of(0, 2, 0x70, 0x71), new[] { B, C }, Bytes.Of(0, 2, 0x70, 0x71), "bytes:7071" },
        { "All comes back to the sender too", true, Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("ü→✓")), new[] { A, B, C }, Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("ü→✓")), "text:ü→✓" },
        { "Server is delivered and not relayed", false, Bytes.Of(0, 1, 1, 2, 3), Array.Empty<string>(), null, "bytes:010203" },
        { "a target of another client gets it without the address", true, Bytes.Of(0, 3, 127, 0, 0, 3, 9, 8), new[] { B }, Bytes.Of(0, 3, 9, 8), "" },
        { "a target of the server itself is delivered only here", false, Bytes.Cat(Bytes.Of(1, 3, 127, 0, 0, 9), Bytes.Utf8("héllo")), Array.Empty<string>(), null, "text:héllo" },
        { "a target nobody knows reaches nobody", true, Bytes.Of(0, 3, 127, 0, 0, 99, 7), Array.Empty<string>(), null, "" },
        { "a sync datagram is relayed, not delivered", false, Bytes.Of(2, 2, 1, 2, 3, 4), new[] { B, C }, Bytes.Of(2, 2, 1, 2, 3, 4), "" },
        { "an unknown kind is relayed by its type", true, Bytes.Of(7, 0, 5), new[] { A, B, C }, Bytes.Of(7, 0, 5), "" },
    };

    [Theory]
    [MemberData(nameof(Relays))]
    public void Data_from_a_client_is_delivered_and_relayed_by_its_send_type(string @case, bool asyncListener, byte[] datagram, string[] receivers, byte[]? relayed, string delivered)
    {
        var m = Start(asyncListener);
        var peers = new[] { Join(m, A), Join(m, B), Join(m, C) };

        peers[0].Send(datagram, _rig.ServerEndPoint);
        // The raw event fires even for datagrams that are only relayed or reach nobody, which
        // makes it the one signal that suits every case.
        Assert.True(_rig.PumpUntil(() => _raw.Count > 0), @case);
        Assert.Equal(datagram, Assert.Single(_raw));

        // Only the byte entries are lowercased, to match the hex in the table; text must come
        // through unchanged.
        var seen = _texts.Select(t => "text:" + t).Concat(_bytes.Select(b => "bytes:" + Bytes.Hex(b)).Select(s => s.ToLowerInvariant())).ToList();
        Assert.Equal(delivered == "" ? Array.Empty<string>() : new[] { delivered }, seen);

        // Sent after the datagram was handled, so whatever was relayed arrives ahead of it, and a
        // peer that should get nothing can be checked without waiting for a timeout.
        m.SendToAll(Sentinel);
        foreach (var p in peers)
        {
            var got = p.DataUntil(_rig, Sentinel);
            if (receivers.Contains(p.Address)) Assert.Equal(relayed, Assert.Single(got));
            else Assert.Empty(got);
        }
        Assert.Equal(new[] { A, B, C }, m.Server!.ConnectedIPs);
    }

    /// <summary>
    /// Ten seconds pass in 100 ms steps, and 10,000 / 1100 gives about 9 sends, with one either way
    /// allowed. The client speaks every 500 ms because 3000 ms of silence would get it dropped.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_idle_server_sends_each_client_a_handshake_about_once_a_second(bool mainThreadSender)
    {
        var m = Start(mainThreadSender: mainThreadSender);
        var a = Join(m, A);

        int keepAlives = 0;
        for (int ms = 100; ms <= 10_000; ms += 100)
        {
            if (ms % 500 == 0) KeepAlive(m, a);
            _rig.Tick(100);
            // A worker sender runs in real time, so it needs a pause to notice each tick before
            // the next one comes.
            if (!mainThreadSender) Thread.Sleep(3);
            keepAlives += a.CountHandshakes(TimeSpan.Zero);
        }
        keepAlives += a.CountHandshakes(TimeSpan.FromMilliseconds(100));

        // Due when over 1000 ms passed since the last send: every 1100 ms on 100 ms frames.
        Assert.InRange(keepAlives, 8, 10);
        Assert.Equal(new[] { A }, m.Server!.ConnectedIPs);
        Assert.Empty(_disconnected);
    }

    [Fact]
    public void Thirty_one_queued_packets_go_out_over_two_sender_passes()
    {
        var m = Start();
        var a = Join(m, A);
        for (int i = 0; i < 31; i++) m.SendToOthers(Bytes.Of(i, 0xAA));

        _rig.Frames(1, 0f);
        // Passing null runs no frames, so these 30 packets can only come from the single pass
        // above; the 31st has to wait for another.
        var got = new List<byte[]>();
        while (got.Count < 30) got.Add(a.Next(null, d => d.Length > 1).Data);
        _rig.Frames(1, 0f);
        Assert.Equal(1, m.Server!.CmdLength);
        got.Add(a.Next(_rig, d => d.Length > 1).Data);

        Assert.Equal(Enumerable.Range(0, 31).Select(i => Bytes.Of(0, 2, i, 0xAA)), got);
    }

    [Fact]
    public void The_server_announces_itself_to_the_broadcast_address_every_5000_ms_the_first_5000_ms_after_start()
    {
        var listener = Peer("0.0.0.0");
        _rig.NewServer();
        _rig.Clock.SetTickCount(50_000);
        _rig.Frames(1, 0f);

        var heard = new List<int>();
        for (int tick = 50_500; tick <= 62_000; tick += 500)
        {
            _rig.Tick(500);
            if (listener.Receive(TimeSpan.FromMilliseconds(50)) is { } r)
            {
                Assert.Equal(Handshake, r.Data);
                Assert.Equal(TransportRig.LoopbackBroadcast, r.To);
                heard.Add(tick);
            }
        }
        Assert.Equal(new[] { 55_000, 60_000 }, heard);
    }

    [Theory]
    [InlineData(1f, false)]
    [InlineData(4f, true)]
    public void Disabling_drops_every_client_at_once_and_enabling_restarts_only_after_3_s_of_scene_time(float disableAt, bool restarts)
    {
        var m = Start();
        // One frame jumps scene time to exactly disableAt, on either side of the 3 s limit.
        _rig.Frames(1, disableAt - Time.GameTime);
        var a = Join(m, A);
        Join(m, B);
        Assert.True(_rig.PumpUntil(() => m.Server!.ConnectionCount == 2));

        m.Enabled = false;
        // No frame runs after disabling, so the disconnect events and the cleared state must come
        // from the disabling itself.
        Assert.Equal(new[] { A, B }, _disconnected);
        Assert.True(m.Server!.stop);
        Assert.Null(m.Server.Server);
        Assert.Empty(m.Server.ConnectedIPs);
        Assert.False(m.Server.IsConnected);

        m.Enabled = true;
        // These frames add 0.6 s, enough for the start delay. The early case only gets to about
        // 1.6 s, still short of the limit, so the server stays stopped.
        _rig.Frames(12, 0.05f);
        if (restarts)
        {
            Assert.False(m.Server.stop);
            Assert.True(_rig.PumpUntil(() => m.Server.Server != null));
            a.Send(Handshake, _rig.ServerEndPoint);
            Assert.Equal(Handshake, a.Next(_rig, d => d.Length == 1).Data);
            // The list still holds A's first admission, so a count of 2 proves the restarted
            // server admitted it afresh.
            Assert.True(_rig.PumpUntil(() => _connected.Count(ip => ip == A) == 2));
        }
        else
        {
            Assert.True(m.Server.stop);
            Assert.Null(m.Server.Server);
        }
    }
}
