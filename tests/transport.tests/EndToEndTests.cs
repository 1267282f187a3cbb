using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>
/// A real server and two real clients in one scene, each client on a loopback address of its
/// own: discovery, relaying between the clients, the tick-count wrap and both ways of closing.
/// </summary>
public class EndToEndTests : IDisposable
{
    /// <summary>
    /// Separate addresses let two clients on one machine appear to the server as two peers, since
    /// its connect and disconnect events name a client by IP.
    /// </summary>
    private const string C1 = "127.0.0.2", C2 = "127.0.0.3";

    private readonly TransportRig _rig = new("127.0.0.9");

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Keeps one manager's events in the order they were raised, with the kind as a prefix, so
    /// order, number and sender can be checked on a single list.
    /// </summary>
    private sealed class Heard
    {
        public readonly List<string> Events = new();

        public Heard(QvNetworkManager m)
        {
            m.OnReceivedStringDataEvent.AddListener(t => Events.Add("text:" + t));
            m.OnReceivedByteDataEvent.AddListener(b => Events.Add("bytes:" + Bytes.Hex(b)));
            m.OnClientConnectedEvent.AddListener(ip => Events.Add("connected:" + ip));
            m.OnClientDisconnectedEvent.AddListener(ip => Events.Add("disconnected:" + ip));
            m.OnFoundServerEvent.AddListener(ip => Events.Add("found:" + ip));
            m.OnLostServerEvent.AddListener(ip => Events.Add("lost:" + ip));
        }

        /// <summary>
        /// The query runs anew on each use, so a waiting condition that reads it sees events added
        /// since the last frame.
        /// </summary>
        public IEnumerable<string> Data => Events.Where(e => e.StartsWith("text:") || e.StartsWith("bytes:"));
    }

    /// <summary>Frames of 100 ms of ticks and game time, with a breath of real time for the worker loops.</summary>
    private bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            _rig.Frames(1, 0.1f);
            Thread.Sleep(5);
        }
        return condition();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_pooled_datagram_to_the_server_arrives_as_the_byte_send_of_the_same_payload_would(bool mainThreadSender)
    {
        var server = _rig.NewServer(asyncListener: false, mainThreadSender);
        var client = _rig.NewClient(mainThreadSender, localAddress: C1);
        var raw = new List<string>();
        server.GetRawReceivedData.AddListener(d => raw.Add(Bytes.Hex(d)));
        var sink = (IPooledDatagramSink)client;
        Assert.False(sink.TryRentDatagram(3, out _, out _), "a client that has not found its server takes no datagram");
        _rig.StartUp(server, client);
        Assert.True(RunUntil(() => client.ClientSettings.IsConnected && server.ServerSettings.ConnectionCount == 1));

        client.SendToServer(Bytes.Of(9, 8, 7));
        // The sink returns a buffer and the position where the payload starts. The caller writes
        // from there and passes the end position, here at + 3, leaving the space before it to the
        // header.
        Assert.True(sink.TryRentDatagram(3, out var buffer, out int at));
        Bytes.Of(9, 8, 7).CopyTo(buffer.AsSpan(at));
        sink.SendRented(buffer, at + 3);

        Assert.True(_rig.PumpUntil(() => raw.Count == 2));
        Assert.Equal(raw[0], raw[1]);
        // Bytes (00) for the server (01), then the payload 9, 8, 7: the pooled path has to produce
        // the same header as SendToServer.
        Assert.Equal("0001090807", raw[1]);
        Assert.False(((IPooledDatagramSink)server).TryRentDatagram(3, out _, out _), "the server role sends nothing to a server");
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Two_clients_find_the_server_talk_through_it_and_keep_it_across_the_tick_wrap(bool mainThreadSenders, bool asyncListener)
    {
        // Starts 6000 ms before the largest tick value, so the wrap into negative numbers falls
        // within the test while the connections are in use.
        _rig.Clock.SetTickCount(int.MaxValue - 6000);
        var server = _rig.NewServer(asyncListener, mainThreadSenders);
        var c1 = _rig.NewClient(mainThreadSenders, localAddress: C1);
        var c2 = _rig.NewClient(mainThreadSenders, localAddress: C2);
        var (hs, h1, h2) = (new Heard(server), new Heard(c1), new Heard(c2));
        _rig.StartUp(server, c1, c2);

        Assert.True(RunUntil(() => c1.ClientSettings.IsConnected && c2.ClientSettings.IsConnected && server.ServerSettings.ConnectionCount == 2));
        Assert.Equal(new[] { "found:127.0.0.1" }, h1.Events);
        Assert.Equal(new[] { "found:127.0.0.1" }, h2.Events);
        // Sorted, because which of the two clients is admitted first is not fixed.
        Assert.Equal(new[] { "connected:" + C1, "connected:" + C2 }, hs.Events.Order());

        c1.SendToOthers("hello ✓");
        c2.SendToTarget(Bytes.Of(7, 7), C1);
        server.SendToTarget("only you", C2);
        // The text to the others reaches c2 and the server; the targeted messages reach only their
        // target, so the server does not raise the 7, 7 it relays. That makes two data events for
        // c2 and one each for c1 and the server.
        Assert.True(_rig.PumpUntil(() => h2.Data.Count() == 2 && h1.Data.Any() && hs.Data.Any()));
        // Sent after the first batch has arrived, so it must come last for c1 and the server,
        // whose lists are compared in order. It also comes back to its sender: c1 lists "bytes:01"
        // itself.
        c1.SendToAll(Bytes.Of(1));
        Assert.True(_rig.PumpUntil(() => h1.Data.Count() == 2 && h2.Data.Count() == 3 && hs.Data.Count() == 2));
        Assert.Equal(new[] { "bytes:01", "text:hello ✓", "text:only you" }, h2.Data.Order());
        Assert.Equal(new[] { "bytes:0707", "bytes:01" }, h1.Data);
        Assert.Equal(new[] { "text:hello ✓", "bytes:01" }, hs.Data);

        // Twelve seconds of frames carry the tick count across its wrap; nobody is lost.
        for (int i = 0; i < 120; i++)
        {
            _rig.Frames(1, 0.1f);
            Thread.Sleep(5);
        }
        // A negative tick count proves that the wrap took place; without it the check for losses
        // below would show nothing about it.
        Assert.True(Time.TickCount < 0);
        Assert.DoesNotContain(h1.Events.Concat(h2.Events).Concat(hs.Events), e => e.StartsWith("lost:") || e.StartsWith("disconnected:"));

        // A client that stops tells the server, which drops it at once; the other one stays.
        c2.Enabled = false;
        // Twenty frames allow 2 s of ticks instead of the default 30 s, so a drop that comes late
        // fails the test.
        Assert.True(RunUntil(() => hs.Events.Contains("disconnected:" + C2), 20));
        Assert.Equal(new[] { "found:127.0.0.1", "lost:127.0.0.1" }, h2.Events.Where(e => !e.StartsWith("text:") && !e.StartsWith("bytes:")));

        // The server ends the other membership: that client stops and its manager closes.
        server.Action_CloseClientConnection(C1);
        // The client closes its own manager on the server's word; the component is looked up only
        // after that, because it is removed as part of the closing.
        Assert.True(RunUntil(() => !c1.Initialised, 20));
        Assert.Null(c1.GetComponent<QvClient>());
        Assert.True(RunUntil(() => server.ServerSettings.ConnectionCount == 0));
        // One connect and one disconnect per client, sorted: the wrap, the stop and the forced
        // close have produced no repeated events.
        Assert.Equal(new[] { "connected:" + C1, "connected:" + C2, "disconnected:" + C1, "disconnected:" + C2 },
            hs.Events.Where(e => e.StartsWith("connected:") || e.StartsWith("disconnected:")).Order());
    }
}
