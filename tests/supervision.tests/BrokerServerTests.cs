/*
 * Checks the broker in its default, console mode: who gets a stream number, what is reported to
 * listeners, and how it copes with floods, noise, a second console and a restart. StartConsole
 * creates a broker on the test's port and passes its start delay, after which UdpPeer objects
 * bound to different loopback addresses play the devices. Most tests run twice, with
 * UseAsyncServer off and on, since both ways of serving must give the same answers. Workers look
 * devices up in a copy of the registry that a frame publishes, so an entry made after the start
 * needs a frame before it counts.
 */
using System.Net;
using System.Text;
using Engine;

namespace Orvane.Supervisor.Tests;

/// <summary>The console side of the stream connection broker, asked by real UDP peers on loopback.</summary>
public class BrokerServerTests : IDisposable
{
    private readonly SceneRig _rig = new();
    private readonly int _port = Ports.FreeUdp();
    private readonly SO_SupervisorClients _registry = SharedAssets.Create<SO_SupervisorClients>("Clients");

    public void Dispose()
    {
        _rig.Dispose();
        SharedAssets.UnloadAll();
    }

    private IPEndPoint ConsoleEndPoint => new(IPAddress.Loopback, _port);

    private void Register(string ip) => _registry.m_Clients[ip] = new SupervisionClient(ip, "device " + ip, null);

    /// <summary>
    /// Attach listeners that must hear of the start itself before the delay passes; this helper
    /// returns after it, which is too late for them.
    /// </summary>
    private StreamConnectionBroker StartConsole(bool callbacks, string name = "Console")
    {
        var broker = _rig.Object(name).AddComponent<StreamConnectionBroker>();
        broker.m_Clients = _registry;
        broker.port = _port;
        broker.frequency = 0;
        broker.UseAsyncServer = callbacks;
        _rig.PassStartDelay();
        return broker;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_flood_from_one_address_is_answered_once_a_pause_and_starves_no_other_device(bool callbacks)
    {
        Register("127.0.0.5");
        var broker = StartConsole(callbacks);
        broker.frequency = 100;
        var requesters = new List<string>();
        broker.GetClientIP_Event.AddListener(requesters.Add);
        _rig.Frames(1);
        using var flooder = new UdpPeer("127.0.0.7");
        using var device = new UdpPeer("127.0.0.5");
        int start = _rig.Clock.TickCount;
        using (var flood = flooder.FloodTo("last: 00:00"u8.ToArray(), ConsoleEndPoint))
        {
            // Waits for a real backlog, so the registered device's request has to compete with
            // thousands of others.
            Assert.True(SceneRig.Settle(() => flood.Sent > 20_000));
            Assert.Equal("40005", Encoding.ASCII.GetString(device.Exchange("last: 07:42"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
            Assert.True(_rig.PumpUntil(() => requesters.Contains("127.0.0.5")));
        }
        // Elapsed time comes from the rig's clock. The tick count may wrap past int's maximum, and
        // the wrapping subtraction still gives the right difference. With 350 ticks and a
        // frequency of 100 this is 3 whole pauses, so the flooder may be reported at most 5 times;
        // the 2 extra allow for an answer before the first pause and one in the unfinished last
        // pause.
        int pauses = unchecked(_rig.Clock.TickCount - start) / broker.frequency;
        _rig.Frames(2);

        Assert.InRange(requesters.Count(r => r == "127.0.0.7"), 1, pauses + 2);
        Assert.False(broker.stop);
    }

    /// <summary>
    /// The number is 40000 plus the last octet, tried at both ends: 0 gives 40000 and 255 gives
    /// 40255. An unregistered address gets an empty string.
    /// </summary>
    public static TheoryData<string, string> Answers => new()
    {
        { "10.0.0.5", "40005" },
        { "192.168.1.0", "40000" },
        { "192.168.1.255", "40255" },
        { "10.0.0.6", "" }, // not registered
    };

    [Theory]
    [MemberData(nameof(Answers))]
    public void The_answer_is_the_stream_number_of_a_registered_device_from_the_published_copy(string requester, string answer)
    {
        // The console starts before the devices are registered, so its published copy does not
        // hold them yet and the first lookup comes back empty even for a registered address.
        var broker = StartConsole(callbacks: false);
        foreach (var ip in new[] { "10.0.0.5", "192.168.1.0", "192.168.1.255" }) Register(ip);
        // Registered on the main thread but not yet published: the worker cannot see it.
        Assert.Equal("", broker.AnswerFor(requester));

        _rig.Frames(1);
        Assert.Equal(answer, broker.AnswerFor(requester));
    }

    /// <summary>
    /// The two ways of serving log different lines for the same answer, so the expected line goes
    /// with the mode.
    /// </summary>
    [Theory]
    [InlineData(false, "Map found for Client IP : 127.0.0.5, send streaming port : 40005")]
    [InlineData(true, "Send streaming label : 40005")]
    public void A_registered_device_gets_its_number_and_any_other_an_empty_datagram(bool callbacks, string logLine)
    {
        Register("127.0.0.5");
        var broker = StartConsole(callbacks);
        var requesters = new List<string>();
        broker.GetClientIP_Event.AddListener(requesters.Add);
        using var device = new UdpPeer("127.0.0.5");
        using var stranger = new UdpPeer("127.0.0.6");

        var (answer, from) = device.Exchange("last: 07:42"u8.ToArray(), ConsoleEndPoint, _rig);
        Assert.Equal("40005", Encoding.ASCII.GetString(answer));
        Assert.Equal(_port, from.Port);
        // A stranger gets an empty datagram rather than silence; a device reads that as no number
        // yet and keeps asking.
        Assert.Empty(stranger.Exchange("last: 07:43"u8.ToArray(), ConsoleEndPoint, _rig).Payload);

        // The stranger asked last, so ClientIP and ServerStr describe it once its report has come
        // through. Reading them earlier could still show the first device.
        Assert.True(_rig.PumpUntil(() => requesters.Contains("127.0.0.6")));
        Assert.Contains("127.0.0.5", requesters);
        Assert.Equal("127.0.0.6", broker.ClientIP);
        Assert.Equal("from client 127.0.0.6 : CMDlast: 07:43", broker.ServerStr);
        Assert.True(_rig.Logs.Has(logLine));
    }

    [Theory]
    [InlineData(false, LogLevel.Info)]
    [InlineData(true, LogLevel.Error)]
    public void A_second_console_on_the_same_port_reports_once_and_stops_while_the_first_answers(bool callbacks, LogLevel level)
    {
        Register("127.0.0.5");
        var first = StartConsole(callbacks);
        using var device = new UdpPeer("127.0.0.5");
        // This exchange proves that the first console holds the port, so the second must be the
        // one that fails to get it.
        device.Exchange("last: 00:00"u8.ToArray(), ConsoleEndPoint, _rig);

        int duplications = 0;
        // Set up by hand because the duplication listener has to be attached before the start
        // delay passes, which StartConsole does not allow.
        var second = _rig.Object("Second console").AddComponent<StreamConnectionBroker>();
        second.m_Clients = _registry;
        second.port = _port;
        second.UseAsyncServer = callbacks;
        second.OnSupervisorDuplicationEvent.AddListener(() => duplications++);
        _rig.PassStartDelay();
        Assert.True(_rig.PumpUntil(() => duplications > 0));

        Assert.True(second.stop);
        Assert.Null(second.Server);
        Assert.False(first.stop);
        var reports = _rig.Logs.Lines.Where(l => l.Text == StreamConnectionBroker.DuplicateConsoleMessage).ToList();
        Assert.Single(reports);
        Assert.Equal(level, reports[0].Level);

        // Shows that the loser's stop leaves the winner's socket alone. The exchanges and the
        // frames after them also give a repeated report time to appear before the count is checked
        // again.
        for (int i = 0; i < 3; i++)
            Assert.Equal("40005", Encoding.ASCII.GetString(device.Exchange("last: 00:01"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
        _rig.Frames(3);
        Assert.Equal(1, duplications);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Requests_of_random_bytes_and_any_size_are_answered_and_cost_no_registered_device(bool callbacks)
    {
        Register("127.0.0.5");
        var broker = StartConsole(callbacks);
        using var device = new UdpPeer("127.0.0.5");
        using var noise = new UdpPeer("127.0.0.7");
        var random = new Random(777);
        // Runs from an empty datagram to the largest an IPv4 UDP datagram can carry. The sender is
        // unregistered, so the right reply to each size is an empty one.
        foreach (var size in new[] { 0, 1, 7, 1500, 65_507 })
        {
            var payload = new byte[size];
            random.NextBytes(payload);
            Assert.Empty(noise.Exchange(payload, ConsoleEndPoint, _rig).Payload);
        }

        Assert.True(_rig.PumpUntil(() => broker.ServerStr != null && broker.ClientIP == "127.0.0.7"));
        // The request's text is cut to MaxRequestTextLength before it is shown, so the largest
        // payload cannot make ServerStr longer than the prefix plus that limit.
        Assert.True(broker.ServerStr!.Length <= "from client 127.0.0.7 : CMD".Length + StreamConnectionBroker.MaxRequestTextLength);
        Assert.False(broker.stop);
        Assert.Equal("40005", Encoding.ASCII.GetString(device.Exchange("last: 12:00"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
        Assert.True(_registry.IsRegistered("127.0.0.5"));
    }

    [Fact]
    public void Stopping_ends_the_loop_quietly_and_starting_again_answers_again()
    {
        Register("127.0.0.5");
        var broker = StartConsole(callbacks: false);
        using var device = new UdpPeer("127.0.0.5");
        device.Exchange("last: 00:00"u8.ToArray(), ConsoleEndPoint, _rig);

        broker.StopAll();
        // StopAll can return while the loop's thread is still ending. Waiting here keeps the old
        // loop from overlapping with the one StartAll begins on the same port.
        Assert.True(SceneRig.Settle(() => Qelvo.Loom.numThreads == 0), "the server loop did not end");
        Assert.Null(broker.Server);
        // A loop ended on purpose must not be mistaken for one that lost its port to another
        // console.
        Assert.False(_rig.Logs.Has(StreamConnectionBroker.DuplicateConsoleMessage));

        broker.StartAll();
        _rig.PassStartDelay();
        Assert.Equal("40005", Encoding.ASCII.GetString(device.Exchange("last: 00:05"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
    }
}
