/*
 * Starts a NetworkActionServer that takes commands by UDP on _port and passes them to its peers by
 * TCP on _port + 1. NewServer chooses how it accepts, receives and sends, and Heard collects what
 * an event pair raises. StartListening comes before a FramePeer is made, since the TCP listener
 * must be up by then. A FramePeer shows the raw frames on the wire, while NetworkActionClient
 * shows the same traffic as events. The tests then follow a command round trip, junk datagrams,
 * full queues, peers that do not greet, and the stop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// A real action server on loopback ports, facing real action clients and bare TCP and UDP peers:
/// the command round trip, heartbeats, what the command receiver ignores, the queue bounds,
/// dropping peers that never greet, and closing everyone on stop.
/// </summary>
public class NetworkActionServerTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly int _port = Ports.FreePair();

    public void Dispose() => _rig.Dispose();

    private NetworkActionServer NewServer(bool asyncAccept = true, bool asyncUdp = false, bool mainThreadSender = false)
    {
        var server = new SceneObject("Action Server").AddComponent<NetworkActionServer>();
        server.ServerListenPort = _port;
        server.UseAsyncTcpListener = asyncAccept;
        server.UseAsyncUdpReceiver = asyncUdp;
        server.UseMainThreadSender = mainThreadSender;
        return server;
    }

    private NetworkActionClient NewClient(string name)
    {
        var client = new SceneObject(name).AddComponent<NetworkActionClient>();
        client.IP = "127.0.0.1";
        client.ServerListenPort = _port;
        return client;
    }

    private sealed class Heard
    {
        public readonly List<string> Texts = new();
        public readonly List<string> Bytes = new();

        public Heard(StringEvent texts, ByteArrayEvent bytes)
        {
            texts.AddListener(Texts.Add);
            bytes.AddListener(b => Bytes.Add(Convert.ToHexString(b)));
        }
    }

    /// <summary>
    /// This waits for the TCP listener alone. The UDP receiver starts on its own and is ready when
    /// server.Server is not null, so a test that sends commands must wait for that as well.
    /// </summary>
    private void StartListening(NetworkActionServer server)
    {
        _rig.Frames(1);
        Assert.True(_rig.PumpUntil(() => server.CreatedServer), "the TCP listener did not start");
    }

    private static void SendUdp(int port, params byte[][] datagrams)
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        for (int i = 0; i < datagrams.Length; i++)
        {
            s.SendTo(datagrams[i], new IPEndPoint(IPAddress.Loopback, port));
            // Paced, so a burst does not overflow the receiver's socket buffer.
            if (i % 10 == 9) Thread.Sleep(1);
        }
    }

    private static byte[] Command(byte type, string payload) => [type, .. "Rpc"u8, .. Encoding.UTF8.GetBytes(payload)];

    /// <summary>
    /// Two runs set each of the three switches both ways, without trying all eight combinations.
    /// </summary>
    [Theory]
    [InlineData(true, false, false)]
    [InlineData(false, true, true)]
    public void A_command_comes_back_to_every_peer_the_sender_included_and_heartbeats_raise_nothing(bool asyncAccept, bool asyncUdp, bool mainThreadSender)
    {
        var server = NewServer(asyncAccept, asyncUdp, mainThreadSender);
        var c1 = NewClient("Peer 1");
        var c2 = NewClient("Peer 2");
        var demo = new SceneObject("Demo").AddComponent<NetworkActionDemo>();
        demo.demoText = demo.SceneObject.AddComponent<Label>();
        demo.NetworkObjects = [demo.SceneObject];
        // The demo hangs on the first client, so the label changes only if the command that client
        // sends comes back and is executed.
        c1.OnReceivedStringDataEvent.AddListener(demo.Action_ProcessRpcMessage);
        var (hs, h1, h2) = (new Heard(server.OnReceivedStringDataEvent, server.OnReceivedByteDataEvent),
            new Heard(c1.OnReceivedStringDataEvent, c1.OnReceivedByteDataEvent),
            new Heard(c2.OnReceivedStringDataEvent, c2.OnReceivedByteDataEvent));
        int connectedFrames = 0;
        c1.OnConnectedEvent.AddListener(() => connectedFrames++);
        StartListening(server);
        using var raw = new FramePeer(_port + 1);

        Assert.True(_rig.PumpUntil(() => c1.isConnected && c2.isConnected && raw.Heartbeats >= 3 && server.Server != null, 0.05f));
        Assert.Equal(3, server.ConnectionCount);
        Assert.True(_rig.PumpUntil(() => connectedFrames > 0));
        // A heartbeat frame: the little-endian length 1, then a single zero byte. It is the first
        // thing a new peer receives.
        Assert.Equal(Bytes("0100000000"), raw.FirstBytes[..5]);
        Assert.Empty(h1.Texts.Concat(h1.Bytes).Concat(h2.Texts).Concat(h2.Bytes));

        c1.Action_RpcSend("Action_SetInt,(int)5");
        c2.Action_RpcSend(new byte[] { 1, 2, 3 });
        Assert.True(_rig.PumpUntil(() => h1.Texts.Count == 1 && h2.Texts.Count == 1 && h1.Bytes.Count == 1 && h2.Bytes.Count == 1 && raw.Texts.Any(), 0.02f));

        Assert.Equal(["Action_SetInt,(int)5"], hs.Texts);
        Assert.Equal(["010203"], hs.Bytes);
        // The server raises the text as it was sent, but the peers get it with "Cmd" in front,
        // which is the prefix the demo looks for. Byte data is passed on unchanged.
        Assert.Equal(["CmdAction_SetInt,(int)5"], h1.Texts);
        Assert.Equal(["CmdAction_SetInt,(int)5"], h2.Texts);
        Assert.Equal(["010203"], h1.Bytes);
        Assert.Equal(["010203"], h2.Bytes);
        // Heartbeats have the one-byte body 0 and are filtered out. What remains starts with a
        // four-letter tag, "Norm" for text or "Byte" for data.
        var frames = raw.Frames.Where(f => f is not [0]).ToList();
        Assert.Contains(frames, f => f.AsSpan().SequenceEqual("NormCmdAction_SetInt,(int)5"u8));
        Assert.Contains(frames, f => f.AsSpan().SequenceEqual("Byte\u0001\u0002\u0003"u8));
        Assert.Equal("[Receive] demo int: 5", demo.demoText.Value);
    }

    [Fact]
    public void Short_foreign_and_random_datagrams_are_ignored_and_the_receiver_goes_on()
    {
        var server = NewServer();
        var heard = new Heard(server.OnReceivedStringDataEvent, server.OnReceivedByteDataEvent);
        StartListening(server);
        Assert.True(_rig.PumpUntil(() => server.Server != null, 0.05f), "the command receiver did not start");

        // The handmade cases are an empty datagram, headers cut to three bytes, a header with a
        // wrong third letter, the wrong letter case, and "Rpc" one byte too late.
        var junk = new List<byte[]>
        {
            Array.Empty<byte>(),
            new byte[] { 1, (byte)'R', (byte)'p' },
            Command(1, "x")[..3],
            Command(1, "x")[..3].Concat("x"u8.ToArray()).ToArray(),
            "\u0001rpcAction"u8.ToArray(),
            "\u0000RPC\u0009"u8.ToArray(),
            "\u0001XRpc"u8.ToArray(),
        };
        // The fixed seed makes the random datagrams the same on each run.
        var random = new Random(2389);
        while (junk.Count < 200)
        {
            var d = new byte[random.Next(0, 1500)];
            random.NextBytes(d);
            // Random bytes that happen to carry "Rpc" in the right place would be a valid command
            // and raise an event, so they are left out.
            if (d.Length >= 4 && d.AsSpan(1, 3).SequenceEqual("Rpc"u8)) continue;
            junk.Add(d);
        }
        // The two valid commands go last. Hearing them, and nothing else, shows both that the junk
        // was ignored and that the receiver outlived it.
        SendUdp(_port, [.. junk, Command(1, "after the junk"), Command(0, "\u0007")]);

        Assert.True(_rig.PumpUntil(() => heard.Bytes.Count == 1));
        Assert.Equal(["after the junk"], heard.Texts);
        Assert.Equal(["07"], heard.Bytes);
    }

    [Theory]
    [InlineData(false, NetworkActionServer.MaxWaitingTexts)]
    [InlineData(true, NetworkActionServer.MaxWaitingBytes)]
    public void Messages_beyond_the_bound_are_dropped_until_the_queue_drains(bool bytes, int bound)
    {
        // With the main thread sender the queue drains in frames. The loop below runs none, so the
        // queue fills exactly to its bound.
        var server = NewServer(mainThreadSender: true);
        StartListening(server);
        using var raw = new FramePeer(_port + 1);
        Assert.True(_rig.PumpUntil(() => server.isConnected && raw.Heartbeats >= 1));

        void Add(string text)
        {
            if (bytes) server.Action_AddCmd(Encoding.UTF8.GetBytes(text));
            else server.Action_AddCmd(text);
        }

        // The ten messages from "m" + bound onwards find the queue full and are lost; the older
        // ones keep their places.
        for (int i = 0; i < bound + 10; i++) Add("m" + i);
        Assert.Equal(bound, server.WaitingMessages);
        // One frame drains the queue, so "after" is accepted again.
        _rig.Frames(1, 0f);
        Add("after");
        Assert.True(_rig.PumpUntil(() => raw.Frames.Any(f => f.AsSpan().EndsWith("after"u8))));

        var tag = bytes ? "Byte" : "Norm";
        var got = raw.Frames.Where(f => f is not [0]).Select(f => Encoding.UTF8.GetString(f)).ToList();
        // The order is kept, and "after" follows directly on the last message that fitted.
        Assert.Equal(Enumerable.Range(0, bound).Select(i => tag + "m" + i).Append(tag + "after"), got);
    }

    [Fact]
    public void A_peer_that_never_greets_is_dropped_after_its_grace_and_the_others_stay()
    {
        var server = NewServer();
        StartListening(server);
        var garbage = new byte[4096];
        new Random(7).NextBytes(garbage);
        using var greets = new FramePeer(_port + 1);
        // The server does not judge what a greeting says: a peer that sends 4096 random bytes
        // counts as having greeted and stays.
        using var babbles = new FramePeer(_port + 1, insteadOfGreeting: garbage);
        using var silent = new FramePeer(_port + 1, greet: false);
        Assert.True(_rig.PumpUntil(() => server.ConnectionCount == 3 && silent.Heartbeats >= 2));

        _rig.Tick(NetworkActionServer.GreetingGraceMs);
        Assert.True(_rig.PumpUntil(() => silent.Closed));
        // Counted only after the silent peer was closed, so the further heartbeats prove that
        // sending went on afterwards.
        int before = greets.Heartbeats + babbles.Heartbeats;
        Assert.True(_rig.PumpUntil(() => greets.Heartbeats + babbles.Heartbeats > before + 4));
        Assert.False(greets.Closed || babbles.Closed);
        Assert.Equal(2, server.ConnectionCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stopping_the_server_closes_every_peer(bool asyncAccept)
    {
        var server = NewServer(asyncAccept);
        StartListening(server);
        var peers = Enumerable.Range(0, 6).Select(_ => new FramePeer(_port + 1)).ToList();
        try
        {
            // A heartbeat at each peer shows that all six are being served before the stop, not
            // merely waiting to be accepted.
            Assert.True(_rig.PumpUntil(() => server.ConnectionCount == 6 && peers.All(p => p.Heartbeats > 0)));
            // Disabling the component is what stops the server. It must close the peers and also
            // clear its own count, flag and socket.
            server.Enabled = false;
            Assert.True(_rig.PumpUntil(() => peers.All(p => p.Closed)));
            Assert.Equal(0, server.ConnectionCount);
            Assert.False(server.CreatedServer);
            Assert.Null(server.Server);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    private static byte[] Bytes(string hex) => Convert.FromHexString(hex);
}
