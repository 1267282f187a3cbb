/*
 * Tests how a device finds its stream number by asking a console over UDP. StartDevice builds a
 * client broker whose events append to plain lists, and the tests pass the start delay and pump
 * frames until those lists fill. The console is either ScriptedConsole, which answers from its own
 * thread, or a second broker that reads a registry. Since asking goes on off the main thread, the
 * tests let threads and sockets settle before they count requests.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The device side of the stream connection broker. Its "broadcast" goes to 127.0.0.1, where a
/// scripted console answers each request in turn, or a real console broker answers.
/// </summary>
public class BrokerClientTests : IDisposable
{
    private readonly SceneRig _rig = new();
    private readonly int _port = Ports.FreeUdp();

    public void Dispose()
    {
        _rig.Dispose();
        SharedAssets.UnloadAll();
    }

    /// <summary>
    /// Sets the fields and attaches the listeners before any frame runs, so the first answer
    /// already finds them. Nothing is asked until the caller passes the start delay.
    /// </summary>
    private StreamConnectionBroker StartDevice(bool stopAfterFound, List<int>? labels = null, List<string>? consoles = null)
    {
        var broker = _rig.Object("Device").AddComponent<StreamConnectionBroker>();
        broker.NT = StreamConnectionBroker.NetworkType.Client;
        broker.port = _port;
        broker.frequency = 0;
        broker.StopAfterFoundIP = stopAfterFound;
        if (labels != null) broker.GetStreamingLabel_Event.AddListener(labels.Add);
        if (consoles != null) broker.GetServerIP_Event.AddListener(consoles.Add);
        return broker;
    }

    [Fact]
    public void With_StopAfterFoundIP_the_device_asks_through_bad_answers_until_the_first_number_and_then_stops()
    {
        var random = new Random(99);
        // 65,507 bytes is the most an IPv4 UDP datagram carries: 65,535 less 20 bytes of IP header
        // and 8 of UDP header. The fixed seed gives the same bytes on each run.
        var noise = new byte[65_507];
        random.NextBytes(noise);
        // Four answers that must not count as a number: an empty datagram, noise, a word, and
        // digits far above int's maximum of 2,147,483,647. The fifth is the number to report.
        using var console = new ScriptedConsole(_port, [[], noise, "forty"u8.ToArray(), "4000000000000000000"u8.ToArray(), "40005"u8.ToArray()]);
        var labels = new List<int>();
        var consoles = new List<string>();
        var broker = StartDevice(stopAfterFound: true, labels, consoles);

        _rig.PassStartDelay();
        Assert.True(_rig.PumpUntil(() => labels.Count > 0));
        // The loop's thread must be gone before requests are counted, or one still on its way
        // could arrive after the check. The frames that follow give a surplus event the chance to
        // show up in the lists.
        Assert.True(SceneRig.Settle(() => Loom.numThreads == 0), "the client loop did not end");
        _rig.Frames(3);

        Assert.Equal([40005], labels);
        Assert.Equal(["127.0.0.1"], consoles);
        Assert.Equal(40005, broker.streamingLabel);
        Assert.Equal("from server: 40005 : 127.0.0.1", broker.ClientStr);
        Assert.True(broker.stop);
        // Five requests for five answers, and not one after the number came.
        Assert.Equal(5, console.Requests.Count);
        Assert.All(console.Requests, r => Assert.Matches(new Regex("^last: [0-5][0-9]:[0-5][0-9]$"), r));
    }

    [Fact]
    public void A_streaming_device_stops_asking_and_asks_again_one_start_delay_after_streaming_ends()
    {
        using var console = new ScriptedConsole(_port, repeat: "40007"u8.ToArray());
        var labels = new List<int>();
        var broker = StartDevice(stopAfterFound: false, labels);
        _rig.PassStartDelay();
        // Without StopAfterFoundIP every answer is reported again.
        Assert.True(_rig.PumpUntil(() => labels.Count >= 3));
        Assert.All(labels, l => Assert.Equal(40007, l));

        broker.Action_SetIsStreaming(true);
        Assert.False(broker.isListening);
        Assert.Null(broker.Client);
        Assert.True(SceneRig.Settle(() => Loom.numThreads == 0), "the client loop did not end");
        // A request sent just before the stop may still wait in the console's socket. Counting
        // before it is taken would make the later equality fail though the device had stopped.
        Assert.True(SceneRig.Settle(() => console.Drained));
        _rig.Frames(5);
        Assert.False(broker.isListening);
        int asked = console.Requests.Count;

        broker.Action_SetIsStreaming(false);
        _rig.Frames(1);
        Assert.True(broker.isListening);
        // Four steps of 0.5 make 2.0, still inside the start delay, so no thread runs and no
        // request is added. Two more steps make 3.0, and asking resumes.
        _rig.Frames(4, 0.5f);
        Assert.Equal(0, Loom.numThreads);
        Assert.Equal(asked, console.Requests.Count);

        _rig.Frames(2, 0.5f);
        Assert.True(SceneRig.Settle(() => console.Requests.Count > asked));
    }

    [Fact]
    public void A_device_learns_its_number_from_a_real_console_once_it_is_registered()
    {
        NetworkSettings.LocalAddress = IPAddress.Parse("127.0.0.31");
        var registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
        var server = _rig.Object("Console").AddComponent<StreamConnectionBroker>();
        server.m_Clients = registry;
        server.port = _port;
        server.frequency = 0;
        var labels = new List<int>();
        var consoles = new List<string>();
        var device = StartDevice(stopAfterFound: true, labels, consoles);
        device.frequency = 20;
        _rig.PassStartDelay();

        // Unregistered, it gets empty answers and keeps asking.
        Assert.True(_rig.PumpUntil(() => server.ClientIP == "127.0.0.31"));
        _rig.Frames(5);
        Assert.Empty(labels);
        Assert.Equal("127.0.0.31", device.ClientIP);

        // The console's worker reads a published copy of the registry, so the number arrives after
        // a later frame has published this entry. It is 40000 plus the address's last octet: 40000
        // + 31 = 40031.
        registry.m_Clients["127.0.0.31"] = new SupervisionClient("127.0.0.31", "tablet", null);
        Assert.True(_rig.PumpUntil(() => labels.Count > 0));
        Assert.Equal([40031], labels);
        Assert.Equal(["127.0.0.1"], consoles);
    }

    /// <summary>A console stand-in on 127.0.0.1 that answers the n-th request with the n-th scripted answer.</summary>
    private sealed class ScriptedConsole : IDisposable
    {
        private readonly UdpPeer _socket;
        private readonly ConcurrentQueue<string> _requests = new();
        private readonly Thread _thread;
        private volatile bool _stopping;
        /// <summary>
        /// Covers the time between taking a request off the socket and having answered it, when the
        /// socket alone would look idle.
        /// </summary>
        private volatile bool _busy;

        public ScriptedConsole(int port, byte[][]? answers = null, byte[]? repeat = null)
        {
            _socket = new UdpPeer("127.0.0.1", port);
            _thread = new Thread(() =>
            {
                int n = 0;
                while (!_stopping)
                {
                    // Polls rather than blocking in a receive, so the thread notices _stopping
                    // within about a millisecond and Dispose can join it.
                    if (_socket.Available == 0)
                    {
                        Thread.Sleep(1);
                        continue;
                    }
                    // Must be set before Receive empties the socket. The other way round, Drained
                    // could see no data and no work while a request was still unrecorded.
                    _busy = true;
                    var request = _socket.Receive(TimeSpan.Zero)!.Value;
                    _requests.Enqueue(Encoding.ASCII.GetString(request.Payload));
                    // Past the end of the script, or without one, repeat is used. A null answer
                    // leaves the request recorded but unanswered, while an empty array does send
                    // an empty datagram.
                    var answer = answers != null && n < answers.Length ? answers[n] : repeat;
                    n++;
                    if (answer != null) _socket.SendTo(answer, request.From);
                    _busy = false;
                }
            }) { IsBackground = true };
            _thread.Start();
        }

        /// <summary>True when every request that has arrived has been taken and answered.</summary>
        public bool Drained => _socket.Available == 0 && !_busy;

        public IReadOnlyList<string> Requests => _requests.ToArray();

        public void Dispose()
        {
            // The thread has to end before the socket is disposed, because its loop uses the
            // socket on each pass.
            _stopping = true;
            _thread.Join();
            _socket.Dispose();
        }
    }
}
