/*
 * Checks NetworkDiscovery without a key, where a client asks on a port and a server answers with
 * its streaming port as text. The tests put a bare socket, a second component or a SilentListener
 * on the other side, depending on whether an answer is wanted. Rig frames drive the components,
 * and a client's search also runs in a Loom worker, so the tests wait for Loom.numThreads to reach
 * zero before they claim that a search has ended. The last test reads the same state through
 * ConnectionDebugText.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// The discovery service on a loopback port, its broadcasts kept on 127.255.255.255: the
/// server's answer, the client's pacing, stopping after the first answer, and streaming ending
/// the search.
/// </summary>
public class NetworkDiscoveryTests : IDisposable
{
    /// <summary>
    /// The start of the message logged for an unanswered request. Counting it gives the number of
    /// time-outs so far.
    /// </summary>
    private const string CantFind = "network discovery: can't find any server: ";

    private readonly Rig _rig = new();
    private readonly int _port = Ports.FreePair();

    public void Dispose() => _rig.Dispose();

    private NetworkDiscovery NewDiscovery(NetworkDiscovery.NetworkType role, bool asyncServer = false)
    {
        var d = new SceneObject(role + " discovery").AddComponent<NetworkDiscovery>();
        d.NT = role;
        d.port = _port;
        d.UseAsyncServer = asyncServer;
        return d;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_server_answers_any_request_with_the_streaming_port_in_ascii_digits(bool asyncServer)
    {
        var server = NewDiscovery(NetworkDiscovery.NetworkType.Server, asyncServer);
        server.StreamingPort = 40001;
        var requesters = new List<string>();
        server.GetClientIP_Event.AddListener(requesters.Add);
        Assert.True(_rig.PumpUntil(() => server.Server != null, 0.05f), "the server did not start");

        using var asker = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        asker.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        var answer = new byte[64];
        // Stays zero if no answer comes in time; the comparison below then fails on an empty
        // string.
        int n = 0;
        var deadline = DateTime.UtcNow + Rig.Patience;
        // A blocking-mode server binds anew for every request, so one sent between two binds is lost.
        while (n == 0 && DateTime.UtcNow < deadline)
        {
            asker.SendTo(Encoding.UTF8.GetBytes("last: 12:34"), new IPEndPoint(IPAddress.Loopback, _port));
            if (asker.Poll(50_000, SelectMode.SelectRead)) n = asker.Receive(answer);
        }

        // The digits 4 0 0 0 1 in ASCII are the bytes 34 30 30 30 31: the port goes out as text,
        // not as a binary number.
        Assert.Equal("3430303031", Convert.ToHexString(answer, 0, n));
        // The loop above ran no frames, so the answer did not depend on them. The event is waited
        // for with frames.
        Assert.True(_rig.PumpUntil(() => requesters.Count > 0));
        // The request may have been sent more than once, so there can be several entries, each
        // with the same address.
        Assert.All(requesters, r => Assert.Equal("127.0.0.1", r));
        Assert.Equal("127.0.0.1", server.ClientIP);
        Assert.Equal("from client 127.0.0.1 : CMDlast: 12:34", server.ServerStr);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_client_learns_the_port_and_address_and_stops_after_the_first_answer_only_when_asked(bool stopAfterFoundIP)
    {
        // An async server takes no Loom worker, so the count checked below can fall to zero once
        // the client's loop is over.
        var server = NewDiscovery(NetworkDiscovery.NetworkType.Server, asyncServer: true);
        server.StreamingPort = 40007;
        var client = NewDiscovery(NetworkDiscovery.NetworkType.Client);
        client.StopAfterFoundIP = stopAfterFoundIP;
        int requests = 0;
        server.GetClientIP_Event.AddListener(_ => requests++);
        var ports = new List<int>();
        var servers = new List<string>();
        client.GetStreamingServerPort_Event.AddListener(ports.Add);
        client.GetServerIP_Event.AddListener(servers.Add);

        // One answer is enough to test stopping; three show that the client goes on asking when it
        // was not told to stop.
        Assert.True(_rig.PumpUntil(() => ports.Count >= (stopAfterFoundIP ? 1 : 3), 0.05f));
        if (stopAfterFoundIP)
        {
            Assert.True(Rig.Settle(() => Loom.numThreads == 0), "the client loop did not end");
            // A further 300 ms gives a client that had not really stopped the time to send a
            // second request.
            _rig.PumpFor(TimeSpan.FromMilliseconds(300));
            Assert.Equal(1, requests);
            Assert.Single(ports);
            // isListening stays true after the loop has ended, so it does not tell whether a
            // search is still running.
            Assert.True(client.isListening);
        }
        Assert.All(ports, p => Assert.Equal(40007, p));
        Assert.All(servers, s => Assert.Equal("127.0.0.1", s));
        Assert.Equal(40007, client.StreamingPort);
        Assert.Equal("127.0.0.1", client.ServerIP);
        Assert.Equal("from server: 40007 : 127.0.0.1", client.ClientStr);
    }

    /// <summary>A socket on the discovery port that hears the client's broadcasts and never answers.</summary>
    private sealed class SilentListener : IDisposable
    {
        private readonly Socket _socket = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        private readonly Thread _thread;

        public SilentListener(int port, Func<int> failuresSoFar)
        {
            // The option has to be set before Bind to apply to it.
            _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _socket.Bind(new IPEndPoint(IPAddress.Any, port));
            _thread = new Thread(() =>
            {
                var buffer = new byte[2048];
                try
                {
                    while (true)
                    {
                        int n = _socket.Receive(buffer);
                        // The failure count is read as the request arrives, on this thread. Read
                        // later by the test, it could include time-outs that came after the
                        // request.
                        Heard.Enqueue((Encoding.UTF8.GetString(buffer, 0, n), failuresSoFar()));
                    }
                }
                catch (Exception)
                {
                    // Closed.
                }
            }) { IsBackground = true, Name = "test silent discovery listener" };
            _thread.Start();
        }

        /// <summary>Each request, with the number of failures the client had logged when it arrived.</summary>
        public ConcurrentQueue<(string Text, int Failures)> Heard { get; } = new();

        public void Dispose()
        {
            // Disposing the socket makes the blocked Receive throw, which ends the thread. Joining
            // first would just wait out the five seconds.
            _socket.Dispose();
            _thread.Join(TimeSpan.FromSeconds(5));
        }
    }

    [Fact]
    public void Unanswered_requests_are_retried_one_time_out_apart_each_failure_logged()
    {
        // The clock is set before the client exists, so the search notes its time from it.
        // 10:42:07 plus 2.5 s is 10:42:09.5, which the request gives in minutes and seconds as
        // "42:09".
        WallClock.Source = new ManualWallClock(new DateTime(2024, 5, 6, 10, 42, 7));
        using var listener = new SilentListener(_port, () => _rig.Logs.CountContaining(CantFind));
        NewDiscovery(NetworkDiscovery.NetworkType.Client);

        Assert.True(_rig.PumpUntil(() => listener.Heard.Count >= 4, 0.05f));
        var heard = listener.Heard.ToArray();
        // The time noted when the search began, after its 2.5 s start delay.
        Assert.All(heard, h => Assert.Equal("last: 42:09", h.Text));
        // Each retry follows the time-out of the request before it.
        for (int k = 0; k < heard.Length; k++) Assert.True(heard[k].Failures >= k, $"request {k} went out after {heard[k].Failures} failures");
    }

    [Fact]
    public void Streaming_ends_the_search_and_its_end_starts_it_again()
    {
        using var listener = new SilentListener(_port, () => 0);
        var client = NewDiscovery(NetworkDiscovery.NetworkType.Client);
        Assert.True(_rig.PumpUntil(() => !listener.Heard.IsEmpty, 0.05f));

        client.Action_SetIsStreaming(true);
        // Checked without running a frame: the call itself must end the listening and drop the
        // socket.
        Assert.False(client.isListening);
        Assert.Null(client.Client);
        // The worker must be gone before the requests are counted, or one last request could still
        // raise the number.
        Assert.True(Rig.Settle(() => Loom.numThreads == 0), "the client loop did not end");
        int heard = listener.Heard.Count;
        _rig.Frames(60);
        Assert.False(client.isListening);
        Assert.Equal(heard, listener.Heard.Count);

        client.Action_SetIsStreaming(false);
        Assert.True(_rig.PumpUntil(() => listener.Heard.Count > heard, 0.05f));
        Assert.True(client.isListening);
    }

    [Fact]
    public void The_status_display_shows_workers_discovery_and_action_client()
    {
        var display = new SceneObject("Status").AddComponent<ConnectionDebugText>();
        display.DebugText = display.SceneObject.AddComponent<Label>();
        var discovery = NewDiscovery(NetworkDiscovery.NetworkType.Client);
        display.ND = discovery;
        var client = new SceneObject("Peer").AddComponent<NetworkActionClient>();
        // Without automatic reconnection the client stays unconnected, so the display shows a
        // steady "False".
        client.autoReconnect = false;
        client.IP = "127.0.0.5";
        display.NC = client;
        _rig.Frames(1, 0f);
        // The values are set after the first frame, and the second frame brings them into the
        // text.
        discovery.ServerIP = "127.0.0.1";
        discovery.ClientStr = "from server: 40007 : 127.0.0.1";
        _rig.Frames(1, 0f);

        // The worker count and the client's own address depend on the run and the machine, so they
        // are read here and not written out. "-server received" is empty because this component is
        // a client.
        Assert.Equal($"num thread: {Loom.numThreads} / 100\nNetwork Discovery\n-server IP: 127.0.0.1\n-client IP: {discovery.ClientIP}\n" +
                     "-server received: \n-client received: from server: 40007 : 127.0.0.1\n" +
                     "Network TCP Client\n-connected: False\n-Ip: 127.0.0.5\n", display.DebugText.Value);
    }
}
