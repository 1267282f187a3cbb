/*
 * Tests the UDP listener that answers device announcements, by sending real datagrams from several
 * loopback addresses, each playing a different device. A test starts a listener through
 * StartListener, which also passes the start delay on the rig's engine clock, then exchanges
 * datagrams and checks both the reply and the "address;name" strings the listener raises. Replies
 * and events do not arrive at the same moment, so tests pump frames until an event shows, and run
 * a few more where a surplus one would matter. Listeners started by StartListener within one test
 * share a port, which the test of a second console relies on.
 */
using System.Net;
using System.Text;
using Engine;
using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>The console's announcement listener against real UDP peers on loopback.</summary>
public class AnnouncementListenerTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the rig and the port are not
    /// carried from one to the next.
    /// </summary>
    private readonly SceneRig _rig = new();
    private readonly int _port = Ports.FreeUdp();

    public void Dispose() => _rig.Dispose();

    private IPEndPoint ConsoleEndPoint => new(IPAddress.Loopback, _port);

    /// <summary>
    /// Without passStartDelay the listener exists but does not listen yet. The frequency of 0 takes
    /// away the pause between receives, so tests that are not about the pause need not step the
    /// clock for it.
    /// </summary>
    private UDPListener StartListener(List<string>? raised = null, bool passStartDelay = true)
    {
        var listener = _rig.Object("Console").AddComponent<UDPListener>();
        listener.port = _port;
        listener.frequency = 0;
        if (raised != null) listener.GetClientIP_Event.AddListener(raised.Add);
        if (passStartDelay) _rig.PassStartDelay();
        return listener;
    }

    /// <summary>
    /// Names are read as ASCII: the two bytes of the UTF-8 "é" become one question mark each,
    /// giving "caf??". An empty datagram is a valid announcement with an empty name.
    /// </summary>
    public static TheoryData<byte[], string> Names => new()
    {
        { Encoding.ASCII.GetBytes("tablet-3"), "tablet-3" },
        { [(byte)'c', (byte)'a', (byte)'f', 0xC3, 0xA9], "caf??" },
        { [], "" },
    };

    [Theory]
    [MemberData(nameof(Names))]
    public void Every_announcement_gets_one_NONE_reply_and_raises_the_device_once(byte[] payload, string name)
    {
        var raised = new List<string>();
        var listener = StartListener(raised);
        using var device = new UdpPeer("127.0.0.9");

        int replies = 0;
        for (int i = 0; i < 3; i++)
        {
            var (reply, from) = device.Exchange(payload, ConsoleEndPoint, _rig);
            Assert.Equal("NONE", Encoding.ASCII.GetString(reply));
            Assert.Equal(_port, from.Port);
            replies++;
        }
        // A repeat that crossed a slow reply is answered too; count whatever came.
        while (device.Receive(TimeSpan.FromMilliseconds(200)) != null) replies++;

        // Waits for as many events as replies, then gives two more frames in which a surplus event
        // would show, so the equality below proves exactly one event per reply.
        Assert.True(_rig.PumpUntil(() => raised.Count >= replies));
        _rig.Frames(2);
        Assert.Equal(replies, raised.Count);
        Assert.All(raised, r => Assert.Equal("127.0.0.9;" + name, r));
        Assert.Equal("127.0.0.9", listener.ClientIP);
        Assert.Equal("from client 127.0.0.9 : " + name, listener.ServerStr);
    }

    /// <summary>
    /// Joins the listener to a real client registry, so the test covers the whole way from datagram
    /// to registered device.
    /// </summary>
    [Fact]
    public void Announcements_of_random_bytes_and_any_size_are_answered_cut_and_cost_no_registered_device()
    {
        var registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
        var manager = _rig.Object("Registry").AddComponent<TCPClientManager>();
        manager.m_SupervisorClients = registry;
        manager.m_ServicePort = Ports.FreeTcp();
        var listener = StartListener();
        // Added before the first datagram is sent, so no announcement is missed.
        listener.GetClientIP_Event.AddListener(manager.RegisterClient);
        using var device = new UdpPeer("127.0.0.9");
        using var noise = new UdpPeer("127.0.0.11");
        device.Exchange("tablet"u8.ToArray(), ConsoleEndPoint, _rig);
        // The good device must be in the registry before the noise starts, otherwise its survival
        // would show nothing.
        Assert.True(_rig.PumpUntil(() => registry.m_Clients.ContainsKey("127.0.0.9")));

        // A fixed seed gives the same bytes on each run. The last size, 65,507, is the largest UDP
        // payload over IPv4: 65,535 less 20 bytes of IP header and 8 of UDP header.
        var random = new Random(2024);
        foreach (var size in new[] { 1, 255, 256, 257, 9000, 65_507 })
        {
            var payload = new byte[size];
            random.NextBytes(payload);
            Assert.Equal("NONE", Encoding.ASCII.GetString(noise.Exchange(payload, ConsoleEndPoint, _rig).Payload));
        }
        Assert.True(_rig.PumpUntil(() => registry.m_Clients.ContainsKey("127.0.0.11")));
        _rig.Frames(2);

        Assert.False(listener.stop);
        Assert.Equal("tablet", registry.m_Clients["127.0.0.9"].m_DeviceName);
        // However long the payload was, the stored name is cut to the limit, and it is not empty.
        Assert.InRange(registry.m_Clients["127.0.0.11"].m_DeviceName.Length, 1, UDPListener.MaxDeviceNameLength);
        Assert.True(listener.ServerStr!.Length <= "from client 127.0.0.11 : ".Length + UDPListener.MaxDeviceNameLength);
        // After the noise the listener still has to answer a normal device.
        Assert.Equal("NONE", Encoding.ASCII.GetString(device.Exchange("tablet"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
        // The registry is a shared asset, so it is unloaded here and not left to later tests.
        SharedAssets.UnloadAll();
    }

    /// <summary>
    /// Shows that the pause limits how often one address is heard, while another device still gets
    /// its answer and its event during the flood.
    /// </summary>
    [Fact]
    public void A_flood_from_one_address_is_heard_once_a_pause_and_starves_no_other_device()
    {
        var raised = new List<string>();
        var listener = StartListener(raised);
        listener.frequency = 100;
        using var flooder = new UdpPeer("127.0.0.12");
        using var device = new UdpPeer("127.0.0.13");
        // Taken before the flood, so the number of pauses below covers the whole time in which the
        // flooder could be heard.
        int start = _rig.Clock.TickCount;
        long sent;
        using (var flood = flooder.FloodTo("flood"u8.ToArray(), ConsoleEndPoint))
        {
            // The flood must be well under way before the other device speaks.
            Assert.True(SceneRig.Settle(() => flood.Sent > 20_000));
            // The engine clock stands still but for the frames the exchange and the pumping step.
            Assert.Equal("NONE", Encoding.ASCII.GetString(device.Exchange("tablet"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
            Assert.True(_rig.PumpUntil(() => raised.Contains("127.0.0.13;tablet")));
            sent = flood.Sent;
        }
        // The unchecked subtraction stays right when the tick count wraps past the largest int. An
        // advance of 1,000 ticks at a frequency of 100 gives 10 pauses.
        int pauses = unchecked(_rig.Clock.TickCount - start) / listener.frequency;
        _rig.Frames(2);

        int heard = raised.Count(r => r == "127.0.0.12;flood");
        // The two extra allow for announcements heard at either end of the measured time: with 10
        // pauses, 1 to 12 are accepted.
        Assert.InRange(heard, 1, pauses + 2);
        // Guards against a flood too weak to prove anything: more than 100 datagrams must have
        // been sent for each one heard.
        Assert.True(sent > 100 * heard, $"{sent} sent, {heard} heard");
        Assert.False(listener.stop);
    }

    [Fact]
    public void A_waiting_one_shot_reply_goes_once_to_its_device_only()
    {
        var listener = StartListener();
        // The reply is encoded as ASCII, so the single character "é" arrives as one question mark.
        listener.SetOneShotReply("127.0.0.9", "UPDATE_é");
        using var other = new UdpPeer("127.0.0.10");
        using var device = new UdpPeer("127.0.0.9");

        // The other device asks first, to show that its request neither receives nor uses up the
        // waiting reply.
        Assert.Equal("NONE", Encoding.ASCII.GetString(other.Exchange("b"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
        Assert.Equal("UPDATE_?", Encoding.ASCII.GetString(device.Exchange("a"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
        Assert.Equal("NONE", Encoding.ASCII.GetString(device.Exchange("a"u8.ToArray(), ConsoleEndPoint, _rig).Payload));
    }

    [Fact]
    public void A_second_console_on_the_same_port_reports_the_first_and_stays_stopped_until_started_again()
    {
        var first = StartListener();
        using var device = new UdpPeer("127.0.0.9");
        // An answered exchange proves that the first listener holds the port before the second one
        // tries to take it.
        device.Exchange("a"u8.ToArray(), ConsoleEndPoint, _rig);

        var second = StartListener();
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Has(UDPListener.DuplicateConsoleMessage)));
        Assert.True(second.stop);
        Assert.Null(second.Server);
        Assert.False(first.stop);
        Assert.Equal(LogLevel.Error, _rig.Logs.Lines.First(l => l.Text == UDPListener.DuplicateConsoleMessage).Level);

        // The first console keeps answering; the second stays quiet while it runs.
        var raisedByFirst = new List<string>();
        var raisedBySecond = new List<string>();
        first.GetClientIP_Event.AddListener(raisedByFirst.Add);
        second.GetClientIP_Event.AddListener(raisedBySecond.Add);
        device.Exchange("b"u8.ToArray(), ConsoleEndPoint, _rig);
        Assert.True(_rig.PumpUntil(() => raisedByFirst.Count > 0));
        Assert.Empty(raisedBySecond);
        // Still one message: the stopped listener does not keep trying the port and reporting
        // again.
        Assert.Equal(1, _rig.Logs.Count(UDPListener.DuplicateConsoleMessage));

        // Once the first console goes, the second can take over.
        first.StopAll();
        // Only after the first has let go of the port; a listener started again has to pass the
        // start delay once more.
        second.StartAll();
        _rig.PassStartDelay();
        device.Exchange("c"u8.ToArray(), ConsoleEndPoint, _rig);
        Assert.True(_rig.PumpUntil(() => raisedBySecond.Contains("127.0.0.9;c")));
    }

    [Fact]
    public void The_Q_key_stops_a_listener_blocked_in_its_receive()
    {
        var listener = StartListener();
        using var device = new UdpPeer("127.0.0.9");
        device.Exchange("a"u8.ToArray(), ConsoleEndPoint, _rig);
        // Waits for the socket to exist, so that the key meets a listener at work and not one
        // still starting.
        Assert.True(SceneRig.Settle(() => listener.Server != null));

        _rig.Host.Input.Press(Key.Q);
        _rig.Frames(1);

        Assert.True(listener.stop);
        // The receive loop runs on a Loom thread, so a count of 0 shows that it has really ended
        // and not merely been marked as stopped.
        Assert.True(SceneRig.Settle(() => Loom.numThreads == 0), "the receive loop did not end");
        Assert.Null(listener.Server);
        // Ending the receive on purpose must not be mistaken for a port already in use.
        Assert.False(_rig.Logs.Has(UDPListener.DuplicateConsoleMessage));
    }

    [Fact]
    public void Nothing_listens_before_the_start_delay_or_with_the_asynchronous_setting()
    {
        var listener = StartListener(passStartDelay: false);
        // The setting is in place before the first frame, so this listener never starts in the
        // other mode.
        var idle = StartListenerOn(Ports.FreeUdp(), l => l.UseAsyncServer = true);
        _rig.Frames(1);
        _rig.Frames(4, 0.5f); // 2.0 s of game time, whatever the real time
        Assert.Equal(0, Loom.numThreads);
        Assert.Null(listener.Server);

        // Brings the game time to about 3.0 s, so the delay has to end between the check above and
        // this point.
        _rig.Frames(2, 0.5f);
        Assert.True(SceneRig.Settle(() => listener.Server != null));
        Assert.Null(idle.Server);
        // One thread belongs to the first listener; the asynchronous one has started none.
        Assert.Equal(1, Loom.numThreads);
    }

    /// <summary>
    /// Leaves the start delay to the caller and applies the settings before any frame runs.
    /// </summary>
    private UDPListener StartListenerOn(int port, Action<UDPListener> configure)
    {
        var listener = _rig.Object("Other console").AddComponent<UDPListener>();
        listener.port = port;
        configure(listener);
        return listener;
    }
}
