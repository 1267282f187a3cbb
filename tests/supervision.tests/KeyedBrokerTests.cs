/*
 * Runs StreamConnectionBroker components over loopback UDP while the scene rig pumps their frames.
 * One test joins a console and a device broker; the others replace one end with a UdpPeer and a
 * TaggedExchange, so that single datagrams can be forged. Both ends of a test share _port and
 * _key, and the console looks senders up in _registry. Components are configured first and begin
 * work once PassStartDelay has been called. An answer can be opened only with the nonce of the
 * request it belongs to, which is why the helpers hand nonces out.
 */
using System.Net;
using System.Text;
using Engine;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The keyed broker on loopback: a keyed device tells its run in a tagged request and takes only the answer to it; a
/// keyed console answers only requests that pass, hands the run to the sealing of its texts, and gives nothing to a
/// request without the key, with another key, replayed, or from an unregistered device.
/// </summary>
public class KeyedBrokerTests : IDisposable
{
    private readonly SceneRig _rig = new();
    /// <summary>
    /// Picked anew for each test, since xUnit builds a new instance of the class for every test
    /// case.
    /// </summary>
    private readonly int _port = Ports.FreeUdp();
    private readonly SO_SupervisorClients _registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
    private readonly SiteKey _key = SiteKey.CreateRandom();

    public void Dispose()
    {
        // The rig goes before the shared assets because its components hold references to them.
        _rig.Dispose();
        SharedAssets.UnloadAll();
    }

    private IPEndPoint ConsoleEndPoint => new(IPAddress.Loopback, _port);

    /// <summary>
    /// The registry is keyed by the sender's address, so a peer counts as registered when it sends
    /// from exactly this ip.
    /// </summary>
    private void Register(string ip) => _registry.m_Clients[ip] = new SupervisionClient(ip, "device " + ip, null);

    /// <summary>
    /// Sets the broker up but does not start it: the caller still has to call PassStartDelay. The
    /// callbacks flag selects the UseAsyncServer path, so the same expectations can be run against
    /// both ways of receiving.
    /// </summary>
    private StreamConnectionBroker Console(bool callbacks = false)
    {
        var broker = _rig.Object("Console").AddComponent<StreamConnectionBroker>();
        broker.m_Clients = _registry;
        broker.port = _port;
        broker.frequency = 0;
        broker.UseAsyncServer = callbacks;
        broker.m_SiteKey = _key;
        return broker;
    }

    /// <summary>
    /// Lays the body out as the run's DeviceRun.Size bytes followed by the ASCII text, and tags the
    /// whole. Keep the nonce: TryOpenAnswer needs it to match the answer to this request.
    /// </summary>
    private static byte[] Request(TaggedExchange exchange, DeviceRun run, string text, out ulong nonce)
    {
        var body = new byte[DeviceRun.Size + text.Length];
        run.Write(body);
        Encoding.ASCII.GetBytes(text).CopyTo(body, DeviceRun.Size);
        return exchange.Request(KeyedWire.BrokerRequest, body, out nonce)!;
    }

    [Fact]
    public void A_keyed_device_learns_its_number_from_a_keyed_console_which_then_seals_texts_for_its_run()
    {
        // Gives the device an address apart from the console's 127.0.0.1. Its last part shows up
        // again in the number it learns: 31 gives 40031.
        NetworkSettings.LocalAddress = IPAddress.Parse("127.0.0.31");
        var console = Console();
        var device = _rig.Object("Device").AddComponent<StreamConnectionBroker>();
        device.NT = StreamConnectionBroker.NetworkType.Client;
        device.port = _port;
        device.frequency = 20;
        device.StopAfterFoundIP = true;
        device.m_SiteKey = _key;
        device.m_Run = DeviceRun.Draw();
        var labels = new List<int>();
        device.GetStreamingLabel_Event.AddListener(labels.Add);
        _rig.PassStartDelay();

        // Unregistered, it is heard and its run taken, but it gets no answer at all and keeps asking.
        Assert.True(_rig.PumpUntil(() => console.ClientIP == "127.0.0.31"));
        // Further frames after the console has heard the device leave time for a wrong answer to
        // arrive before labels is checked.
        _rig.Frames(5);
        Assert.Empty(labels);
        // The seals are looked up by key, so the test reaches the same run table that the console
        // fills when it takes a request.
        var seals = ConsoleTextSeals.For(_key)!;
        Assert.Equal(device.m_Run, seals.RunOf("127.0.0.31"));
        Assert.Matches("^from client 127.0.0.31 : CMDlast: [0-5][0-9]:[0-5][0-9]$", console.ServerStr);

        // Registered while both brokers are running: the device's next repeated request is the one
        // that gets answered, without a restart.
        Register("127.0.0.31");
        Assert.True(_rig.PumpUntil(() => labels.Count > 0));
        Assert.Equal([40031], labels);
        Assert.Equal("127.0.0.1", device.ServerIP);
        // Requests from the unregistered device went unanswered but passed the key check, so they
        // do not count as refusals.
        Assert.Equal(0, console.RefusedCount);
        Assert.Equal(0, device.RefusedCount);
    }

    /// <summary>
    /// The last value selects the callback server; the plain and replayed cases are run in both
    /// modes.
    /// </summary>
    public static TheoryData<string, KeyedRefusal, bool> Refused => new()
    {
        { "plain", KeyedRefusal.NotKeyed, false },
        { "another key", KeyedRefusal.BadTag, false },
        { "replayed", KeyedRefusal.Replayed, false },
        { "no run", KeyedRefusal.BadLength, false },
        { "plain", KeyedRefusal.NotKeyed, true },
        { "replayed", KeyedRefusal.Replayed, true },
    };

    [Theory]
    [MemberData(nameof(Refused))]
    public void A_keyed_console_answers_nothing_but_a_fresh_keyed_request_and_keeps_answering(string kind, KeyedRefusal refusal, bool callbacks)
    {
        Register("127.0.0.5");
        var console = Console(callbacks);
        _rig.PassStartDelay();
        using var device = new UdpPeer("127.0.0.5");
        var exchange = new TaggedExchange(_key, TimeProvider.System);
        // This request is answered first, which proves the console works and makes the same bytes
        // a replay later on.
        var genuine = Request(exchange, DeviceRun.Draw(), "last: 07:42", out var nonce);
        var (answer, _) = device.Exchange(genuine, ConsoleEndPoint, _rig);
        Assert.Equal(KeyedRefusal.None, exchange.TryOpenAnswer(KeyedWire.BrokerAnswer, answer, nonce, out var number));
        Assert.Equal("40005", Encoding.ASCII.GetString(number));

        // Each case fails at a different check. "no run" is tagged with the right key, but its
        // body is just the four bytes of "last" with no run in front, so it is refused for its
        // length and not for its tag.
        byte[] hostile = kind switch
        {
            "plain" => "last: 07:43"u8.ToArray(),
            "another key" => Request(new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System), DeviceRun.Draw(), "last: 07:43", out _),
            "replayed" => genuine,
            "no run" => exchange.Request(KeyedWire.BrokerRequest, "last"u8, out _)!,
            _ => throw new ArgumentException(kind),
        };
        // A repeat of the genuine request by the exchange helper is refused too; the count is taken after it.
        _rig.Clock.AdvanceTicks(KeyedRefusalLog.IntervalMs);
        long before = console.RefusedCount;
        device.SendTo(hostile, ConsoleEndPoint);
        Assert.True(_rig.PumpUntil(() => console.RefusedCount == before + 1));
        // Silence is part of the rule: the sender of a refused request is not told anything.
        Assert.Null(device.Receive(TimeSpan.FromMilliseconds(200)));
        // The clock was moved on by a whole log interval beforehand, so this line is not folded
        // into an earlier one for the same address.
        Assert.True(_rig.Logs.Any($"StreamConnectionBroker: a request from 127.0.0.5 was refused: {refusal}"));

        // A new request from the same exchange must still be answered, which shows that the
        // refusal neither stopped the console nor shut this address out.
        var again = Request(exchange, DeviceRun.Draw(), "last: 07:44", out var nonce2);
        Assert.Equal(KeyedRefusal.None, exchange.TryOpenAnswer(KeyedWire.BrokerAnswer, device.Exchange(again, ConsoleEndPoint, _rig).Payload, nonce2, out _));
        Assert.False(console.stop);
    }

    [Fact]
    public void A_keyed_device_ignores_plain_foreign_and_unasked_answers_and_takes_the_one_to_its_request()
    {
        var device = _rig.Object("Device").AddComponent<StreamConnectionBroker>();
        device.NT = StreamConnectionBroker.NetworkType.Client;
        device.port = _port;
        device.frequency = 0;
        device.StopAfterFoundIP = true;
        device.m_SiteKey = _key;
        var labels = new List<int>();
        device.GetStreamingLabel_Event.AddListener(labels.Add);
        var foreign = new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System);
        // Plays the console: it opens the device's requests and tags the answers with the shared
        // key.
        var own = new TaggedExchange(_key, TimeProvider.System);
        var requests = new List<byte[]>();
        // The n-th request gets the n-th answer, made for the nonce of the request it answers: plain, another key's,
        // one for another request, one of another exchange, and at last the console's own.
        Func<ulong, byte[]>[] answers =
        [
            _ => "40001"u8.ToArray(),
            nonce => foreign.Answer(KeyedWire.BrokerAnswer, nonce, "40002"u8)!,
            nonce => own.Answer(KeyedWire.BrokerAnswer, nonce + 1, "40003"u8)!,
            nonce => own.Answer(KeyedWire.AnnouncementReply, nonce, "40004"u8)!,
            nonce => own.Answer(KeyedWire.BrokerAnswer, nonce, "40005"u8)!,
        ];
        // Bound to the port the device sends to, so this peer receives the requests in place of a
        // console broker.
        using var console = new UdpPeer("127.0.0.1", _port);
        _rig.PassStartDelay();
        // Each round needs the device to ask again, so the loop also proves that a refused answer
        // does not end its search.
        for (int n = 0; n < answers.Length; n++)
        {
            (byte[] Payload, IPEndPoint From)? request = null;
            // The short 5 ms receive keeps frames running between tries, and ??= keeps the first
            // datagram that came.
            Assert.True(_rig.PumpUntil(() => (request ??= console.Receive(TimeSpan.FromMilliseconds(5))) != null), $"request {n} never came");
            requests.Add(request!.Value.Payload);
            Assert.Equal(KeyedRefusal.None, own.TryOpenRequest(KeyedWire.BrokerRequest, request.Value.Payload, out var body, out var nonce));
            // The device sends the run it holds in m_Run in every request, although each request
            // has a nonce of its own.
            Assert.Equal(device.m_Run, DeviceRun.Read(body));
            Assert.Matches("^last: [0-5][0-9]:[0-5][0-9]$", Encoding.ASCII.GetString(body, DeviceRun.Size, body.Length - DeviceRun.Size));
            console.SendTo(answers[n](nonce), request.Value.From);
        }
        Assert.True(_rig.PumpUntil(() => labels.Count > 0));

        Assert.Equal([40005], labels);
        // Four of the five answers are refused, and the fifth supplies the single label 40005.
        Assert.Equal(4, device.RefusedCount);
        Assert.All(requests, r => Assert.True(KeyedWire.HasMark(r, KeyedWire.BrokerRequest)));
    }
}
