/*
 * Covers the way from a UDP announcement to a registered command connection. UDPListener checks
 * and answers an announcement and raises "address;name"; TCPClientManager.RegisterClient takes
 * that, connects to the sender's service port, and registers the device only when the handshake
 * proves the key. UdpPeer and FakeService stand on the device's side, each bound to a loopback
 * address of its own, because logs, pairing and registry entries go by address. The last test
 * turns the roles round and runs DeviceSupervisionService against hand-made console answers.
 */
using System.Net;
using System.Text;
using Engine;
using Orvane.DeviceService;
using Orvane.SO.Variables;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The keyed announcement listener, registry and command connection against peers on loopback that play the
/// service by hand: tagged right, tagged with another key, plain, replayed, late.
/// </summary>
public class KeyedRegistryTests : IDisposable
{
    private readonly SceneRig _rig = new();
    private readonly SiteKey _key = SiteKey.CreateRandom();
    /// <summary>
    /// Announcements go over UDP to _consolePort, while the console opens its TCP command
    /// connections to _servicePort on the announcing address.
    /// </summary>
    private readonly int _consolePort = Ports.FreeUdp();
    private readonly int _servicePort = Ports.FreeTcp();

    public void Dispose()
    {
        _rig.Dispose();
        SharedAssets.UnloadAll();
    }

    private IPEndPoint ConsoleEndPoint => new(IPAddress.Loopback, _consolePort);

    /// <summary>
    /// Builds the listener and the manager on one object with the same key, and lets the start
    /// delay pass, so they are running on return. A list given as raised collects what the listener
    /// passes on.
    /// </summary>
    private (UDPListener Listener, SO_SupervisorClients Registry, TCPClientManager Manager) StartConsole(List<string>? raised = null)
    {
        var registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
        var consoleObject = _rig.Object("Console");
        var manager = consoleObject.AddComponent<TCPClientManager>();
        manager.m_SupervisorClients = registry;
        manager.m_SupervisorClientsCount = SharedAssets.Create<SO_Int>("Count");
        manager.m_ServicePort = _servicePort;
        manager.SiteKey = _key;
        // Short, so that the silent service is given up quickly; the expected text "within 500 ms"
        // depends on this value.
        manager.m_HandshakeTimeoutMilliseconds = 500;
        var listener = consoleObject.AddComponent<UDPListener>();
        listener.port = _consolePort;
        listener.frequency = 0;
        listener.SiteKey = _key;
        // This link is what turns an accepted announcement into a connection attempt. Without it
        // the listener would still answer, but nothing would be registered.
        listener.GetClientIP_Event.AddListener(manager.RegisterClient);
        if (raised != null) listener.GetClientIP_Event.AddListener(raised.Add);
        // Comes last, so the components start with their ports, keys and listeners already set.
        _rig.PassStartDelay();
        return (listener, registry, manager);
    }

    /// <summary>Announces with a fresh request until one is answered: the answer and the nonce it must echo.</summary>
    private (byte[] Answer, ulong Nonce) Announce(UdpPeer device, TaggedExchange exchange, string name)
    {
        var deadline = DateTime.UtcNow + SceneRig.Patience;
        while (DateTime.UtcNow < deadline)
        {
            // A new request is made in each round, because sending the same bytes twice would be
            // refused as a replay. The nonce returned belongs to the request of the round that got
            // its answer.
            device.SendTo(exchange.Request(KeyedWire.Announcement, Encoding.ASCII.GetBytes(name), out var nonce)!, ConsoleEndPoint);
            if (device.Receive(TimeSpan.FromMilliseconds(300)) is { } answer) return (answer.Payload, nonce);
            _rig.Frames(1);
        }
        throw new TimeoutException("the keyed console answered no announcement");
    }

    /// <summary>Sends the same datagram a few times over and returns every answer that came.</summary>
    private List<byte[]> SendUnanswered(UdpPeer peer, byte[] payload, int times = 3)
    {
        // Sending several times guards against a lost datagram passing for a refusal, and lets
        // callers check that repeats do not multiply the log lines.
        var answers = new List<byte[]>();
        for (int i = 0; i < times; i++)
        {
            peer.SendTo(payload, ConsoleEndPoint);
            _rig.Frames(2);
            if (peer.Receive(TimeSpan.FromMilliseconds(200)) is { } answer) answers.Add(answer.Payload);
        }
        return answers;
    }

    /// <summary>
    /// Only the UTC time is shifted, which is enough to give a request a wrong time stamp: minus
    /// two minutes is reported as -120 s.
    /// </summary>
    private sealed class ShiftedClock(TimeSpan by) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => TimeProvider.System.GetUtcNow() + by;
    }

    [Fact]
    public void A_keyed_listener_answers_only_fresh_announcements_tagged_with_its_key_and_echoes_their_nonce()
    {
        var raised = new List<string>();
        var (listener, _, _) = StartConsole(raised);
        var exchange = new TaggedExchange(_key, TimeProvider.System);
        using var device = new UdpPeer("127.0.0.66");

        var (answer, nonce) = Announce(device, exchange, "tablet");
        Assert.Equal(KeyedRefusal.None, exchange.TryOpenAnswer(KeyedWire.AnnouncementReply, answer, nonce, out var body));
        // NONE is the reply when no one-shot reply is waiting for the address.
        Assert.Equal("NONE", Encoding.ASCII.GetString(body));
        listener.SetOneShotReply("127.0.0.66", "UPDATE_X");
        (answer, nonce) = Announce(device, exchange, "tablet");
        Assert.Equal(KeyedRefusal.None, exchange.TryOpenAnswer(KeyedWire.AnnouncementReply, answer, nonce, out body));
        Assert.Equal("UPDATE_X", Encoding.ASCII.GetString(body));

        // A recording of the device's request, played again while it is fresh.
        var recorded = exchange.Request(KeyedWire.Announcement, "tablet"u8, out _)!;
        // The first playing is answered, since the console has not seen this nonce yet. The three
        // that follow carry the same nonce and get nothing.
        Assert.Single(SendUnanswered(device, recorded, times: 1));
        Assert.Empty(SendUnanswered(device, recorded));
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Any("UDPListener : refused Replayed from 127.0.0.66")));

        // Each refusal from a sender of its own, so that no line is folded into another's second.
        using var late = new UdpPeer("127.0.0.67");
        // The key is right here and only the time is wrong, so the refusal is OutOfTime and not
        // BadTag.
        Assert.Empty(SendUnanswered(late, new TaggedExchange(_key, new ShiftedClock(TimeSpan.FromMinutes(-2))).Request(KeyedWire.Announcement, "late"u8, out _)!));
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Any("UDPListener : refused OutOfTime from 127.0.0.67: its clock is -120 s off")));
        using var plain = new UdpPeer("127.0.0.68");
        Assert.Empty(SendUnanswered(plain, "plain"u8.ToArray()));
        using var stranger = new UdpPeer("127.0.0.69");
        // Tagged properly, but with a key the console does not hold. The sender's name can still
        // be read, as the log line below shows it.
        Assert.Empty(SendUnanswered(stranger, new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System).Request(KeyedWire.Announcement, "stranger"u8, out _)!));
        // A keyed message of another kind on this port (a broker request, say) is no announcement.
        Assert.Empty(SendUnanswered(stranger, exchange.Request(KeyedWire.BrokerRequest, "last: 00:01"u8, out _)!, times: 1));

        _rig.Frames(3);
        // Three plain datagrams were sent, yet the address is reported once.
        Assert.Equal(1, _rig.Logs.Count("Not paired : 127.0.0.68 [plain], its service speaks the plain protocol; it is not registered"));
        Assert.Equal(1, _rig.Logs.Count("Not paired : 127.0.0.69 [stranger], its service holds another site key; it is not registered"));
        Assert.NotEmpty(raised);
        // Checks that none of the refused senders got through to the registration event, whatever
        // key or form they used.
        Assert.All(raised, r => Assert.Equal("127.0.0.66;tablet", r));
        // A replayed or late request still carries the right key's tag, so these addresses are
        // refused without being reported as unpaired.
        Assert.Equal(0, _rig.Logs.CountStartingWith("Not paired : 127.0.0.66"));
        Assert.Equal(0, _rig.Logs.CountStartingWith("Not paired : 127.0.0.67"));
    }

    /// <summary>
    /// Pairs what the fake service does with the reason expected in the log. "silent" has no case
    /// in the switch below, so it simply sends nothing until the handshake times out.
    /// </summary>
    public static TheoryData<string, string> Unpaired => new()
    {
        { "silent", "its service did not prove the site key within 500 ms (a plain service says nothing)" },
        { "another key", "its service holds another site key" },
        { "plain text", "its service speaks the plain protocol" },
        { "closes", "its service closed the connection without proving the site key" },
    };

    // The announcement passed, but whatever listens on the service port cannot prove the key.
    [Theory]
    [MemberData(nameof(Unpaired))]
    public void A_service_that_does_not_prove_the_key_is_not_registered_gets_nothing_after_the_hello_and_is_reported_once(string service, string why)
    {
        var (_, registry, manager) = StartConsole();
        var exchange = new TaggedExchange(_key, TimeProvider.System);
        using var device = new UdpPeer("127.0.0.70");
        using var fake = new FakeService("127.0.0.70", _servicePort);

        // The second round repeats the failure so that the count at the end can show one report
        // for two attempts.
        for (int round = 0; round < 2; round++)
        {
            Announce(device, exchange, "tablet");
            Assert.True(_rig.PumpUntil(() => fake.Pending), "the console did not connect");
            fake.Accept();
            // The hello comes framed: a length field, then exactly HelloSize bytes, which is what
            // the two checks below split apart.
            var hello = fake.Read(TcpFraming.LengthFieldSize + ConnectionProof.HelloSize);
            Assert.Equal(ConnectionProof.HelloSize, TcpFraming.ReadLength(hello));
            Assert.True(KeyedWire.HasMark(hello.AsSpan(TcpFraming.LengthFieldSize), KeyedWire.Hello));
            switch (service)
            {
                case "another key":
                    // A service with another key can still build a challenge from the hello, so
                    // this returns None; the mismatch comes out when the console checks the
                    // challenge.
                    Assert.Equal(KeyedRefusal.None, new ServiceHandshake(SiteKey.CreateRandom()).TryChallenge(hello.AsSpan(TcpFraming.LengthFieldSize), out var challenge));
                    fake.Write(TcpFraming.Frame(challenge));
                    break;
                case "plain text":
                    fake.Write("started sleep (pid 1)"u8.ToArray());
                    break;
                case "closes":
                    fake.CloseConnection();
                    break;
            }
            // Nothing may follow the hello while the key is unproven. After "closes" there is no
            // connection left to read from.
            if (service != "closes") Assert.Empty(fake.Read(1));
            // In the second round the log line is already there from the first, so it is
            // PairingCount reaching zero that makes the test wait for the new attempt to end.
            Assert.True(_rig.PumpUntil(() => _rig.Logs.Any("Not paired : 127.0.0.70") && manager.PairingCount == 0));
            fake.CloseConnection();
            if (round > 0) break;

            // Tried again at an announcement after a pause, not at every one.
            Announce(device, exchange, "tablet");
            _rig.Frames(5);
            // Real time is needed here: a connection made too early would have to reach the socket
            // before Pending can show it.
            Thread.Sleep(200);
            Assert.False(fake.Pending, "tried again at once");
            // One frame as long as the retry pause moves scene time past it without waiting, so
            // the next round's announcement leads to a new attempt.
            _rig.Frames(1, (float)TCPClientManager.PairingRetrySeconds);
        }

        Assert.Equal(1, _rig.Logs.Count("Not paired : 127.0.0.70 [tablet], " + why + "; it is not registered"));
        Assert.Equal(0, _rig.Logs.CountStartingWith("Register : "));
        // The announcement itself was accepted, so an empty registry shows that registration hangs
        // on the handshake and not on the announcement.
        Assert.Empty(registry.m_Clients);
    }

    [Fact]
    public void Orders_travel_sealed_and_a_service_message_not_sealed_for_the_connection_ends_it()
    {
        var (_, registry, _) = StartConsole();
        using var device = new UdpPeer("127.0.0.71");
        using var fake = new FakeService("127.0.0.71", _servicePort);
        Announce(device, new TaggedExchange(_key, TimeProvider.System), "tablet");
        Assert.True(_rig.PumpUntil(() => fake.Pending), "the console did not connect");
        fake.Accept();
        var handshake = new ServiceHandshake(_key);
        Assert.Equal(KeyedRefusal.None, handshake.TryChallenge(fake.Read(4 + ConnectionProof.HelloSize).AsSpan(4), out var challenge));
        // The hello has been read but the challenge not yet sent, so the console has no proof and
        // must not have registered anything.
        Assert.False(_rig.Logs.Any("Register : "));
        fake.Write(TcpFraming.Frame(challenge));
        // Accepting the console's answer yields the service's end of the channel, bound to this
        // one connection.
        Assert.Equal(KeyedRefusal.None, handshake.TryAccept(fake.Read(4 + ConnectionProof.AnswerSize).AsSpan(4), out var channel));
        Assert.True(_rig.PumpUntil(() => registry.m_Clients.TryGetValue("127.0.0.71", out var c) && c.m_TcpClient!.m_Connected));
        Assert.Equal(1, _rig.Logs.Count("Register : 127.0.0.71 [tablet]"));

        registry.m_Clients["127.0.0.71"].m_TcpClient!.Send("KILL_Orvane");
        // The expected size is the 4-byte length, the channel's overhead and the 11 characters of
        // KILL_Orvane. The text therefore keeps its length when sealed, but is not readable in the
        // frame.
        var frame = fake.Read(4 + OrderChannel.Overhead + "KILL_Orvane".Length);
        Assert.DoesNotContain("KILL", Encoding.ASCII.GetString(frame));
        Assert.Equal(KeyedRefusal.None, channel!.TryOpen(frame.AsSpan(4), out var order));
        Assert.Equal("KILL_Orvane", order);

        // The framed bytes are kept so that the very same message can be sent twice.
        var said = TcpFraming.Frame(channel.Seal("killed sleep (pid 7)")!);
        fake.Write(said);
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Any("server message received as: killed sleep (pid 7)")));
        // The second copy fails as a replay. It is not just dropped: the connection ends and the
        // device leaves the registry.
        fake.Write(said);
        Assert.True(_rig.PumpUntil(() => !registry.m_Clients.ContainsKey("127.0.0.71")), "a replayed message left the connection open");
        Assert.True(_rig.Logs.Any("TCPClient : refused Replayed from 127.0.0.71"));
        // Only the first copy may have been taken as a message, even though both arrived intact.
        Assert.Equal(1, _rig.Logs.CountContaining("server message received as: killed sleep"));
    }

    [Fact]
    public void A_keyed_service_takes_for_its_console_only_an_answer_made_with_the_key_for_one_of_its_announcements()
    {
        // Autostart is off because no program is needed here, and an announcement every 0.05 s
        // means the test does not wait long for the first.
        var options = new ServiceOptions
        {
            DeviceName = "tablet-9",
            Product = "Orvane",
            BroadcastAddress = IPAddress.Loopback,
            ConsolePort = _consolePort,
            ServicePort = _servicePort,
            LocalAddress = IPAddress.Parse("127.0.0.72"),
            AnnounceIntervalSeconds = 0.05,
            Autostart = false,
            Key = _key,
        };
        using var service = new DeviceSupervisionService(options);
        Assert.True(service.Start());
        using var console = new UdpPeer("127.0.0.1", _consolePort);
        var consoleExchange = new TaggedExchange(_key, TimeProvider.System);
        var announcement = console.Receive(SceneRig.Patience)!.Value;
        // All the answers below are built from this one announcement's nonce, so keep it although
        // the service goes on announcing.
        Assert.Equal(KeyedRefusal.None, consoleExchange.TryOpenRequest(KeyedWire.Announcement, announcement.Payload, out var name, out var nonce));
        Assert.Equal("tablet-9", Encoding.ASCII.GetString(name));

        // Uses the console's port from another address. Its three answers fail in turn for being
        // plain, for having another key's tag, and for naming nonce + 1, which this announcement
        // did not carry.
        using var stranger = new UdpPeer("127.0.0.73", _consolePort);
        stranger.SendTo("NONE"u8.ToArray(), announcement.From);
        stranger.SendTo(new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System).Answer(KeyedWire.AnnouncementReply, nonce, "NONE"u8)!, announcement.From);
        stranger.SendTo(consoleExchange.Answer(KeyedWire.AnnouncementReply, nonce + 1, "NONE"u8)!, announcement.From);
        Assert.True(SceneRig.Settle(() => service.Announcer.Refusals.Total >= 3));
        // Sending an answer is not enough to become the console: the address counts only after an
        // answer that passed.
        Assert.False(service.Announcer.IsConsole(IPAddress.Parse("127.0.0.73")));

        console.SendTo(consoleExchange.Answer(KeyedWire.AnnouncementReply, nonce, "NONE"u8)!, announcement.From);
        Assert.True(SceneRig.Settle(() => service.Announcer.IsConsole(IPAddress.Loopback)));
        // Still three after the genuine answer, so that one was accepted without being counted as
        // a refusal.
        Assert.Equal(3, service.Announcer.Refusals.Total);
    }
}
