/*
 * Pairs a keyed console with a keyed device on the rig and sends the device genuine, forged and
 * replayed datagrams from extra UdpPeer sockets. KeyedServer and KeyedClient create the inner
 * Server or Client first, so that the key and the run can be set before StartUp. Connected then
 * waits for the pair to meet and tells the console the device's run, without which it sends that
 * device no text. The tests compare the texts heard with the refusal counters and the log lines,
 * and most refusals are followed by a genuine exchange to show that the device or server still
 * works.
 */
using System.Net;
using Qelvo.Security;

namespace Qelvo.Transport.Tests;

/// <summary>
/// A keyed server and a keyed client on loopback: the client finds only a server whose hail carries the key, every
/// text of the console is sealed for the device's run and obeyed once, and whatever else reaches the client's port
/// from the console's own address (a plain text, another key's, a replay, another device's, an older console
/// session's, an altered or cut one) reaches no handler and is counted, while the client keeps its server.
/// </summary>
public class KeyedTextTests : IDisposable
{
    private const string Device = "127.0.0.2", OtherDevice = "127.0.0.3";

    private readonly TransportRig _rig = new("127.0.0.9");
    /// <summary>
    /// The key and the run are drawn anew for each test case, since xunit creates a fresh instance
    /// each time. Nothing sealed in one case can therefore open in another.
    /// </summary>
    private readonly SiteKey _key = SiteKey.CreateRandom();
    private readonly DeviceRun _run = DeviceRun.Draw();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// The time stands still at the value given, so a test can produce seals or hails dated an hour
    /// back or a minute ahead without waiting or touching the rig's own clock.
    /// </summary>
    private sealed class FixedClock(DateTimeOffset now) : TimeProvider
    {
        public override DateTimeOffset GetUtcNow() => now;
    }

    private QvNetworkManager KeyedServer(SiteKey? key)
    {
        var m = _rig.NewServer();
        m.AutoInit = false;
        // With AutoInit off the test starts the role itself, which creates the Server object. The
        // key can then be put on it directly, before StartUp lets any frame run.
        m.Action_InitAsServer();
        m.Server!.SiteKey = key;
        return m;
    }

    private QvNetworkManager KeyedClient(SiteKey? key, DeviceRun run)
    {
        var m = _rig.NewClient(localAddress: Device);
        m.AutoInit = false;
        m.Action_InitAsClient();
        // The key and the run have to be set before the client starts: the key decides which hails
        // it accepts, and the run decides which texts open. A client with another run would refuse
        // the console's texts as BadTag.
        m.Client!.SiteKey = key;
        m.Client.Run = run;
        return m;
    }

    /// <summary>
    /// Each pass moves the game on by 0.1 s and sleeps 5 ms, so the default 300 frames cover 30 s
    /// of game time in at least 1.5 s of real time.
    /// </summary>
    private bool RunUntil(Func<bool> condition, int maxFrames = 300)
    {
        for (int i = 0; i < maxFrames && !condition(); i++)
        {
            _rig.Frames(1, 0.1f);
            Thread.Sleep(5);
        }
        return condition();
    }

    /// <summary>A keyed pair, connected, with the console knowing the device's run; the texts the device's handlers got, and its raw datagrams.</summary>
    private (QvNetworkManager Server, QvNetworkManager Client, List<string> Heard, List<byte[]> Raw) Connected()
    {
        var server = KeyedServer(_key);
        var client = KeyedClient(_key, _run);
        var heard = new List<string>();
        var raw = new List<byte[]>();
        client.OnReceivedStringDataEvent.AddListener(heard.Add);
        client.GetRawReceivedData.AddListener(d => raw.Add(d));
        _rig.StartUp(server, client);
        Assert.True(RunUntil(() => client.ClientSettings.IsConnected && server.ServerSettings.ConnectionCount == 1), "the keyed client did not find the keyed server");
        // Set by hand here in place of the device's keyed broker request. It comes after the
        // connection wait, and leaving it out would make each later text to this device be
        // withheld with a log line.
        server.Server!.TextSeals!.SetRun(Device, _run);
        return (server, client, heard, raw);
    }

    [Fact]
    public void Keyed_texts_reach_the_handlers_once_each_and_travel_encrypted()
    {
        var (server, client, heard, raw) = Connected();

        server.SendToTarget("UPDATE_QUALITY_HIGH", Device);
        server.SendToOthers("StreamFPS_30");
        server.SendToAll("INPUT_KEY_DOWN_A");
        Assert.True(_rig.PumpUntil(() => heard.Count == 3));
        // The wait above ends as soon as three texts are there. The extra 200 ms give a duplicate
        // time to arrive, which the exact list comparison would then show.
        _rig.PumpFor(TimeSpan.FromMilliseconds(200));

        Assert.Equal(["UPDATE_QUALITY_HIGH", "StreamFPS_30", "INPUT_KEY_DOWN_A"], heard);
        Assert.Equal(0, client.Client!.RefusedTextCount);
        // The raw event also sees other traffic, so texts are picked by a first byte of 1 and more
        // than the two header bytes. Here the raw datagram is still sealed, which is what allows
        // the checks on its mark and on readable words.
        var texts = raw.Where(d => d.Length > 2 && d[0] == 1).ToList();
        Assert.Equal(3, texts.Count);
        // Each keeps the send type the console asked for, under the tag; none shows its words.
        Assert.Equal([3, 2, 0], texts.Select(d => (int)d[1]));
        Assert.All(texts, d => Assert.True(KeyedWire.HasMark(d.AsSpan(2), KeyedWire.Text)));
        Assert.DoesNotContain(texts, d => d.AsSpan().IndexOf("UPDATE"u8) >= 0 || d.AsSpan().IndexOf("Stream"u8) >= 0 || d.AsSpan().IndexOf("INPUT"u8) >= 0);
    }

    /// <summary>
    /// Each name selects a branch of the switch in the test below, and the refusal beside it is
    /// matched against the client's log line. A name without a branch throws.
    /// </summary>
    public static TheoryData<string, KeyedRefusal> Hostile => new()
    {
        { "plain", KeyedRefusal.NotKeyed },
        { "another key", KeyedRefusal.BadTag },
        { "replayed", KeyedRefusal.Replayed },
        { "another device's", KeyedRefusal.BadTag },
        { "an older console session's", KeyedRefusal.StaleSession },
        { "send type altered", KeyedRefusal.BadTag },
        { "cut short", KeyedRefusal.BadLength },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_text_that_is_not_the_consoles_for_this_run_reaches_no_handler_and_the_device_keeps_its_server(string kind, KeyedRefusal refusal)
    {
        var (server, client, heard, raw) = Connected();
        var seals = server.Server!.TextSeals!;
        server.SendToTarget("UPDATE_QUALITY_LOW", Device);
        Assert.True(_rig.PumpUntil(() => heard.Count == 1));
        // The last raw text is one the client has already accepted, so sending the very same bytes
        // again is a true replay and not a fresh text.
        var recorded = raw.Last(d => d.Length > 2 && d[0] == 1);

        // Each case has one thing wrong, so that the refusal names it. The seals with another key
        // are dated a minute ahead, so that their session does not count as older and the tag is
        // what fails; those an hour back use the right key and run, so the session's age is what
        // fails.
        byte[] hostile = kind switch
        {
            "plain" => [1, 3, .. "KILL"u8],
            "another key" => Sealed(new ConsoleTextSeals(SiteKey.CreateRandom(), new FixedClock(DateTimeOffset.UtcNow.AddMinutes(1))), "KILL"),
            "replayed" => recorded,
            "another device's" => ForOtherDevice(seals),
            "an older console session's" => Sealed(new ConsoleTextSeals(_key, new FixedClock(DateTimeOffset.UtcNow.AddHours(-1))), "KILL"),
            "send type altered" => Altered(seals.SealDatagram(Device, 3, "KILL")!),
            "cut short" => seals.SealDatagram(Device, 3, "KILL")![..30],
            _ => throw new ArgumentException(kind),
        };
        var console = client.Client!.ServerIP;
        // Binding to the console's address, with any free port, makes the forged datagrams come
        // from the address the client knows as its server. A check of the sender's address alone
        // would let them through.
        using var forger = new UdpPeer(console, 0);
        forger.Send(hostile, new IPEndPoint(IPAddress.Parse(Device), _rig.ClientPort));
        // Sent twice on purpose: both must be counted, while the log check below expects a single
        // line for the two.
        forger.Send(hostile, new IPEndPoint(IPAddress.Parse(Device), _rig.ClientPort));
        Assert.True(_rig.PumpUntil(() => client.Client.RefusedTextCount == 2));
        // A genuine text after the refusals shows that they neither used up nor moved the state by
        // which the client accepts the console's next text.
        server.SendToTarget("StreamFPS_25", Device);
        Assert.True(_rig.PumpUntil(() => heard.Count == 2));

        Assert.Equal(["UPDATE_QUALITY_LOW", "StreamFPS_25"], heard);
        Assert.Equal(2, client.Client.RefusedTextCount);
        // Each refused, one line said: an older session once with both its start times, anything else once a second.
        Assert.Equal(1, _rig.Logs.CountContaining(refusal == KeyedRefusal.StaleSession
            ? $"QvClient: texts from {console} are refused: StaleSession (their console session started "
            : $"QvClient: a text from {console} was refused: {refusal}"));
        Assert.True(client.ClientSettings.IsConnected);
    }

    [Fact]
    public void Only_the_keyed_consoles_sealed_close_ends_a_keyed_devices_membership()
    {
        var (server, client, heard, _) = Connected();
        var console = client.Client!.ServerIP;
        using (var forger = new UdpPeer(console, 0))
            forger.Send([0x5E], new IPEndPoint(IPAddress.Parse(Device), _rig.ClientPort));
        // The log line proves that the plain close arrived and was judged. Without that wait, the
        // checks below would also pass if the datagram had been lost.
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Any($"QvClient: a plain close from {console} was refused: NotKeyed")));
        _rig.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.True(client.Initialised);
        Assert.False(client.Client.stop);

        server.Action_CloseClientConnection(Device);
        // The console's own close goes out sealed for the known run, and the client is given 30
        // frames, 3 s of game time, to leave. Its QvClient component is then gone, and the close
        // has not shown up among the texts heard.
        Assert.True(RunUntil(() => !client.Initialised, 30));
        Assert.Null(client.GetComponent<QvClient>());
        Assert.Empty(heard);
    }

    /// <summary>
    /// The device's real run is set on these seals, so that the key or the session is the one thing
    /// wrong with the text. SealDatagram can return null by its type, hence the null-forgiving mark
    /// once the run is set.
    /// </summary>
    private byte[] Sealed(ConsoleTextSeals seals, string text)
    {
        seals.SetRun(Device, _run);
        return seals.SealDatagram(Device, 3, text)!;
    }

    // A genuine text of this console, for the other device's run: its counter is past this device's, so only the tag tells.
    private static byte[] ForOtherDevice(ConsoleTextSeals seals)
    {
        seals.SetRun(OtherDevice, DeviceRun.Draw());
        byte[]? d = null;
        for (int i = 0; i < 5; i++) d = seals.SealDatagram(OtherDevice, 3, "KILL");
        return d!;
    }

    /// <summary>
    /// Changes send type 3, targeted, to 0 in the array it was given. Both are types the console
    /// uses, so the change shows up through the tag alone.
    /// </summary>
    private static byte[] Altered(byte[] d)
    {
        d[1] = 0;
        return d;
    }

    [Fact]
    public void A_keyed_console_sends_a_device_no_text_until_it_knows_its_run_and_then_seals_them_for_that_run()
    {
        // A keyed console admits a plain client on its handshake, as ever, but sends it no text until it knows its run.
        var server = KeyedServer(_key);
        _rig.StartUp(server);
        using var plain = new UdpPeer("127.0.0.4", _rig.ClientPort);
        Assert.True(_rig.Retry(() => plain.Send([0x5D], _rig.ServerEndPoint), () => server.ServerSettings.ConnectionCount == 1));
        server.SendToTarget("KILL", "127.0.0.4");
        server.SendToOthers("StreamFPS_5");
        _rig.PumpFor(TimeSpan.FromMilliseconds(300));
        // Handshake bytes may still be queued, so just datagrams longer than the two header bytes
        // are ruled out. The log check that follows expects one line although two texts were held
        // back.
        Assert.DoesNotContain(Drain(plain), d => d.Length > 2);
        Assert.Equal(1, _rig.Logs.CountContaining("QvServer: no run of 127.0.0.4 is known yet (its keyed broker request has not come), so no text is sent to it"));

        // Once the run is known, the text goes out sealed for it and opens only with that run.
        var run = DeviceRun.Draw();
        server.Server!.TextSeals!.SetRun("127.0.0.4", run);
        server.SendToTarget("KILL", "127.0.0.4");
        var sealedText = plain.Next(_rig, d => d.Length > 2);
        Assert.Equal([1, 3], sealedText.Data[..2]);
        // Same key but another run: the failure shows that the run enters the tag. A second opener
        // is used for the good attempt, so the failed one cannot influence it.
        using var wrongRun = new TextOpener(_key, DeviceRun.Draw());
        Assert.Equal(KeyedRefusal.BadTag, wrongRun.TryOpen(sealedText.Data.AsSpan(0, 2), sealedText.Data.AsSpan(2), out _));
        using var opener = new TextOpener(_key, run);
        Assert.Equal(KeyedRefusal.None, opener.TryOpen(sealedText.Data.AsSpan(0, 2), sealedText.Data.AsSpan(2), out var text));
        Assert.Equal("KILL", text);
    }

    private static List<byte[]> Drain(UdpPeer peer)
    {
        // Reads until 20 ms pass without a datagram, so an empty list means that nothing was
        // queued and nothing came in that time.
        var got = new List<byte[]>();
        while (peer.Receive(TimeSpan.FromMilliseconds(20)) is { } r) got.Add(r.Data);
        return got;
    }

    public static TheoryData<string, KeyedRefusal> ForeignHails => new()
    {
        { "a plain handshake", KeyedRefusal.NotKeyed },
        { "a hail with another key", KeyedRefusal.BadTag },
        { "an answer to no request of its own", KeyedRefusal.Unasked },
        { "a hail from an hour ago", KeyedRefusal.OutOfTime },
    };

    [Theory]
    [MemberData(nameof(ForeignHails))]
    public void A_foreign_console_cannot_become_a_keyed_devices_server_and_the_sites_own_one_still_can(string kind, KeyedRefusal refusal)
    {
        const string Foreign = "127.0.0.50";
        var client = KeyedClient(_key, _run);
        _rig.StartUp(client);
        // The answer is made with the site's own key but carries the nonce 12345, which does not
        // belong to a request of this client, hence Unasked. The hour-old hail also has the right
        // key, and its date alone rules it out.
        byte[] hail = kind switch
        {
            "a plain handshake" => [0x5D],
            "a hail with another key" => new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System).Request(KeyedWire.DiscoveryRequest, [], out _)!,
            "an answer to no request of its own" => new TaggedExchange(_key, TimeProvider.System).Answer(KeyedWire.DiscoveryAnswer, 12345, [])!,
            "a hail from an hour ago" => new TaggedExchange(_key, new FixedClock(DateTimeOffset.UtcNow.AddHours(-1))).Request(KeyedWire.DiscoveryRequest, [], out _)!,
            _ => throw new ArgumentException(kind),
        };
        // This socket holds the server port on the wildcard address to overhear the client's
        // search. It has to be closed at the end of the block, before the real server is started
        // on the same port.
        using (var overhearing = new UdpPeer("0.0.0.0", _rig.ServerPort))
        using (var foreign = new UdpPeer(Foreign, 0))
        {
            Assert.True(_rig.Retry(() => foreign.Send(hail, new IPEndPoint(IPAddress.Parse(Device), _rig.ClientPort)), () => client.Client!.RefusedHailCount > 0));
            _rig.PumpFor(TimeSpan.FromMilliseconds(200));
            Assert.False(client.Client!.FoundServer);
            Assert.True(_rig.Logs.Any($"QvClient: a server hail from {Foreign} was refused: {refusal}"));
            // The site's clocks must agree within a minute; the line says by how much they do not.
            if (refusal == KeyedRefusal.OutOfTime) Assert.True(_rig.Logs.Any("(its clock is -3600 s from this host's)"));
            // Its search goes out tagged, never as the plain handshake any console would answer.
            Received? search = null;
            // The assignment keeps the first datagram received, so when RunUntil asks its
            // condition once more at the end, it neither waits for a second search nor loses the
            // first.
            Assert.True(RunUntil(() => (search ??= overhearing.Receive(TimeSpan.FromMilliseconds(5))) != null, 60), "the client never searched");
            Assert.True(KeyedWire.HasMark(search!.Data, KeyedWire.DiscoveryRequest));
        }

        var server = KeyedServer(_key);
        _rig.StartUp(server);
        Assert.True(RunUntil(() => client.ClientSettings.IsConnected && server.ServerSettings.ConnectionCount == 1));
        // After the refusals the client connects to the site's server, so a refused hail does not
        // stop it from searching.
        Assert.Equal("127.0.0.1", client.Client.ServerIP);
    }

    [Fact]
    public void A_keyed_server_answers_a_tagged_discovery_request_echoing_its_nonce_and_nothing_else()
    {
        var server = KeyedServer(_key);
        _rig.StartUp(server);
        using var device = new UdpPeer("127.0.0.4", _rig.ClientPort);
        var exchange = new TaggedExchange(_key, TimeProvider.System);
        var foreignExchange = new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System);

        // Refusals are counted each, but logged once a second per sender.
        device.Send(foreignExchange.Request(KeyedWire.DiscoveryRequest, [], out _)!, _rig.ServerEndPoint);
        device.Send(foreignExchange.Request(KeyedWire.DiscoveryRequest, [], out _)!, _rig.ServerEndPoint);
        Assert.True(_rig.PumpUntil(() => server.Server!.RefusedDiscoveryCount == 2));
        Assert.Equal(1, _rig.Logs.CountContaining("QvServer: a discovery request from 127.0.0.4 was refused: BadTag"));
        // The nonce handed out here must be kept, because TryOpenAnswer checks the answer against
        // it. That ties the answer to this request and not merely to the key.
        var request = exchange.Request(KeyedWire.DiscoveryRequest, [], out var nonce)!;
        device.Send(request, _rig.ServerEndPoint);
        var answer = device.Next(_rig, d => KeyedWire.HasMark(d, KeyedWire.DiscoveryAnswer));
        Assert.Equal(KeyedRefusal.None, exchange.TryOpenAnswer(KeyedWire.DiscoveryAnswer, answer.Data, nonce, out _));
        // The same request again is a replay: no second answer, and the requester was never admitted by it.
        _rig.Clock.AdvanceTicks(KeyedRefusalLog.IntervalMs);
        // The clock has been moved on by one log interval, so this third refusal gets a line of
        // its own. Its closing words, 1 more, stand for the second BadTag request, which was
        // counted but not logged.
        device.Send(request, _rig.ServerEndPoint);
        Assert.True(_rig.PumpUntil(() => server.Server!.RefusedDiscoveryCount == 3));
        _rig.PumpFor(TimeSpan.FromMilliseconds(200));
        Assert.DoesNotContain(Drain(device), d => KeyedWire.HasMark(d, KeyedWire.DiscoveryAnswer));
        Assert.Equal(0, server.ServerSettings.ConnectionCount);
        Assert.True(_rig.Logs.Any("QvServer: a discovery request from 127.0.0.4 was refused: Replayed, 1 more from there since the last report"));
    }
}
