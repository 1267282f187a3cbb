/*
 * Runs the network manager inside a test rig and checks what its server and client roles send,
 * deliver locally, mirror into the settings and show as status. Test peers are plain UDP sockets
 * on loopback addresses that take part by sending the one-byte handshake. The send cases live in a
 * table keyed by name: the theory looks a row up, joins two clients, performs the send and
 * compares both sockets and the local events with the row. The remaining tests cover sends before
 * initialisation, role switching, the first-created instance and the choice of the local address.
 * Time and frames advance when a test asks the rig for them.
 */
using System.Net;
using System.Text.RegularExpressions;
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>The network manager: the server role's send table, roles, settings and their mirrors, the status text.</summary>
public class ManagerTests : IDisposable
{
    private const string A = "127.0.0.2", B = "127.0.0.3";
    /// <summary>
    /// The rig is built with this address as the machine's own, so a targeted send to it must be
    /// delivered locally, and the status text must print it.
    /// </summary>
    private const string OwnIP = "127.0.0.9";
    private static readonly byte[] Handshake = { 0x5D };
    /// <summary>
    /// Sent after the case under test. Whatever a peer reads before it belongs to the case, so
    /// "nothing arrived" can be asserted without waiting for a timeout.
    /// </summary>
    private static readonly byte[] Sentinel = Bytes.Utf8("--end of case--");

    private readonly TransportRig _rig = new(OwnIP);
    private readonly List<UdpPeer> _peers = new();
    private readonly List<string> _local = new();

    public void Dispose()
    {
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    /// <summary>
    /// Both events write to one list with a prefix, so a payload that came through the wrong event,
    /// or came twice, shows up in the comparison.
    /// </summary>
    private void Record(QvNetworkManager m)
    {
        m.OnReceivedStringDataEvent.AddListener(t => _local.Add("text:" + t));
        m.OnReceivedByteDataEvent.AddListener(b => _local.Add("bytes:" + Bytes.Hex(b)));
    }

    /// <summary>
    /// Admits a peer as a client: it sends the handshake, must get the same byte back, and is
    /// returned once the server lists its address. The peers share the client port and differ in
    /// address, which is how the server's table tells them apart. Waiting for the table matters,
    /// since a send made earlier could miss the new client.
    /// </summary>
    private UdpPeer Join(QvNetworkManager m, string address)
    {
        var p = new UdpPeer(address, _rig.ClientPort);
        _peers.Add(p);
        p.Send(Handshake, _rig.ServerEndPoint);
        Assert.Equal(Handshake, p.Next(_rig).Data);
        Assert.True(_rig.PumpUntil(() => m.Server!.IsConnected && m.Server.ConnectedIPs.Contains(address)));
        return p;
    }

    /// <summary>
    /// ToA and ToB are the whole datagrams expected on the wire, null meaning none; Local is the
    /// recorded local event, "" meaning none. The first byte is 0 for bytes and 1 for text, the
    /// second is the send type: 0 all, 1 server, 2 others, 3 target. So the text "t" sent to B
    /// arrives as 1, 3, 't', without the target address in it. A lone 0x5E closes a membership and
    /// has no such header.
    /// </summary>
    private static readonly Dictionary<string, (Action<QvNetworkManager> Send, byte[]? ToA, byte[]? ToB, string Local)> ServerSends = new()
    {
        ["bytes to all"] = (m => m.SendToAll(Bytes.Of(1)), Bytes.Of(0, 0, 1), Bytes.Of(0, 0, 1), "bytes:01"),
        ["text to all"] = (m => m.SendToAll("ä✓"), Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("ä✓")), Bytes.Cat(Bytes.Of(1, 0), Bytes.Utf8("ä✓")), "text:ä✓"),
        ["empty bytes to all"] = (m => m.SendToAll(Array.Empty<byte>()), Bytes.Of(0, 0), Bytes.Of(0, 0), "bytes:"),
        ["bytes to the server stay here"] = (m => m.SendToServer(Bytes.Of(2)), null, null, "bytes:02"),
        ["text to the server stays here"] = (m => m.SendToServer("s"), null, null, "text:s"),
        ["bytes to the others"] = (m => m.SendToOthers(Bytes.Of(3)), Bytes.Of(0, 2, 3), Bytes.Of(0, 2, 3), ""),
        ["text to the others"] = (m => m.Send("o", QvSendType.Others), Bytes.Of(1, 2, 'o'), Bytes.Of(1, 2, 'o'), ""),
        ["text to a connected client"] = (m => m.SendToTarget("t", B), null, Bytes.Of(1, 3, 't'), ""),
        ["bytes to a connected client"] = (m => m.SendToTarget(Bytes.Of(4), A), Bytes.Of(0, 3, 4), null, ""),
        ["bytes to an address that is not connected"] = (m => m.SendToTarget(Bytes.Of(5), "127.0.0.77"), null, null, ""),
        ["bytes to localhost stay here"] = (m => m.SendToTarget(Bytes.Of(6), "localhost"), null, null, "bytes:06"),
        ["text to this machine's address stays here"] = (m => m.SendToTarget("me", OwnIP), null, null, "text:me"),
        ["closing one client's membership"] = (m => m.Action_CloseClientConnection(A), Bytes.Of(0x5E), null, ""),
        ["closing every membership"] = (m => m.Action_CloseAllClientsConnection(), Bytes.Of(0x5E), Bytes.Of(0x5E), ""),
    };

    /// <summary>
    /// The theory receives just the row's name, because the rows hold delegates; the test looks the
    /// row up again by that name.
    /// </summary>
    public static TheoryData<string> ServerSendCases => new(ServerSends.Keys);

    [Theory]
    [MemberData(nameof(ServerSendCases))]
    public void Each_send_of_the_server_role_reaches_the_clients_it_names(string @case)
    {
        var (send, toA, toB, local) = ServerSends[@case];
        var m = _rig.NewServer();
        Record(m);
        _rig.StartUp(m);
        var a = Join(m, A);
        var b = Join(m, B);

        send(m);
        // No frame runs between the send and this check, so local delivery has to happen within
        // the send call itself.
        Assert.Equal(local == "" ? Array.Empty<string>() : new[] { local }, _local);
        // This goes to both clients and closes the case for each. A null row then means that the
        // sentinel was the first thing read. Control datagrams are included in the result because
        // the closing cases expect 0x5E.
        m.SendToOthers(Sentinel);
        Assert.Equal(toA == null ? Array.Empty<byte[]>() : new[] { toA }, a.DataUntil(_rig, Sentinel, withControl: true));
        Assert.Equal(toB == null ? Array.Empty<byte[]>() : new[] { toB }, b.DataUntil(_rig, Sentinel, withControl: true));
    }

    [Fact]
    public void Sends_before_initialisation_are_dropped_without_a_word()
    {
        var m = new SceneObject("Idle").AddComponent<QvNetworkManager>();
        // Must be set before the first frame, or the frames below could initialise the manager and
        // the sends would no longer be early ones.
        m.AutoInit = false;
        Record(m);
        _rig.Frames(2);

        m.SendToAll(Bytes.Of(1));
        m.SendToAll("x");
        m.SendToServer(Bytes.Of(2));
        m.SendToOthers("y");
        // A targeted send without an address is part of the check: it too must be dropped quietly,
        // not fail on the missing target.
        m.Send(Bytes.Of(3), QvSendType.TargetIP);

        Assert.False(m.Initialised);
        Assert.Null(m.Server);
        Assert.Empty(_local);
        // A warning would fail this as well as an error; Info lines are allowed.
        Assert.DoesNotContain(_rig.Logs.Lines, l => l.Level != LogLevel.Info);
    }

    [Fact]
    public void Init_hands_the_settings_to_the_client_and_mirrors_come_back_each_frame()
    {
        var mirrored = new[] { new SceneObject("m1"), new SceneObject("m2") };
        // The settings below are changed before the first frame because that frame initialises the
        // client, which is when they are handed over.
        var m = _rig.NewClient(mainThreadSender: false);
        m.ClientSettings.AutoNetworkDiscovery = false;
        m.ClientSettings.ForceBroadcast = true;
        m.NetworkObjects = mirrored;
        _rig.Frames(1);

        var client = m.Client!;
        Assert.Equal("127.0.0.1", m.ClientSettings.ServerIP);
        Assert.Equal("127.0.0.1", client.ServerIP);
        Assert.Equal(_rig.ServerPort, client.ServerListenPort);
        Assert.Equal(_rig.ClientPort, client.ClientListenPort);
        Assert.False(client.UseMainThreadSender);
        Assert.False(client.AutoNetworkDiscovery);
        Assert.True(client.ForceBroadcast);
        // The transform array is sized from the mirrored objects, two here, and starts at identity
        // before anything has been received.
        Assert.Equal(new[] { QvNetworkTransform.Identity, QvNetworkTransform.Identity }, m.NetworkTransform);

        // Discovery on: the client keeps its own address until it finds a server.
        var searching = _rig.NewClient();
        _rig.Frames(1);
        Assert.Equal("0,0,0,0", searching.Client!.ServerIP);
        // Removed before the first manager starts up, so that the handshakes sent to the rig's
        // client endpoint below concern one client.
        Objects.DestroyImmediate(searching.SceneObject);

        _rig.StartUp(m);
        var server = new UdpPeer("0.0.0.0", _rig.ServerPort);
        _peers.Add(server);
        // The flag read here is the copy in the settings, which frames refresh, so the handshake
        // is repeated while frames run until the copy turns true.
        Assert.True(_rig.Retry(() => server.Send(Handshake, _rig.ClientEndPoint), () => m.ClientSettings.IsConnected));
        // A change made on the manager after initialisation must reach the client as well; one
        // frame is enough, even with no time passing.
        m.ShowLog = false;
        _rig.Frames(1, 0f);
        Assert.False(client.ShowLog);
    }

    [Fact]
    public void Closing_a_server_and_initialising_as_a_client_switches_the_role()
    {
        var m = _rig.NewServer();
        _rig.StartUp(m);
        Join(m, A);
        // The connection count in the settings is a per-frame copy, so a frame has to run after
        // the join before it can read 1.
        _rig.Frames(1, 0f);
        Assert.Equal(1, m.ServerSettings.ConnectionCount);
        // Kept because closing sets the manager's own reference to null, while the old component's
        // state is still to be checked.
        var server = m.Server!;

        m.Action_Close();
        Assert.False(m.Initialised);
        Assert.Null(m.Server);
        Assert.False(server.IsAlive);
        Assert.Null(m.GetComponent<QvServer>());
        Assert.Equal(0, m.ServerSettings.ConnectionCount);

        // Bound after the close, since the server was listening on this same port until then. It
        // now plays the server that the new client looks for.
        var search = new UdpPeer("0.0.0.0", _rig.ServerPort);
        _peers.Add(search);
        m.Action_InitAsClient();
        Assert.True(m.Initialised);
        Assert.Equal(QvNetworkType.Client, m.NetworkType);
        Assert.NotNull(m.GetComponent<QvClient>());
        Assert.Null(m.GetComponent<QvServer>());

        // The frames let the client's loops start, and the clock step of 2100 ms then makes a
        // discovery handshake due. Hearing it proves that the new role is running, not merely that
        // its component exists.
        _rig.Frames(12);
        _rig.Tick(2100);
        Assert.Equal(Handshake, search.Next(_rig).Data);
    }

    [Fact]
    public void The_first_manager_created_stays_the_instance()
    {
        var first = new SceneObject("first").AddComponent<QvNetworkManager>();
        first.AutoInit = false;
        var second = new SceneObject("second").AddComponent<QvNetworkManager>();
        second.AutoInit = false;
        // Creating a second manager must not replace the instance, so code that holds on to the
        // first keeps talking to the right one.
        Assert.Same(first, QvNetworkManager.instance);
        Assert.True(Application.RunInBackground);
    }

    [Fact]
    public void The_status_text_shows_the_role_and_its_peers_line_by_line()
    {
        var m = _rig.NewServer();
        _rig.StartUp(m);
        Join(m, A);
        _rig.Frames(1, 0f);
        var c = m.Server!.ConnectedClients[0];

        var lines = m.Status!.Split('\n');
        // The thread count differs from run to run, so this line is matched by shape and the lines
        // after it are compared exactly.
        Assert.Matches(new Regex(@"^Thread: \d+ / 100$"), lines[0]);
        // The last, empty entry is there because the text ends in a line break. The two times are
        // read from the client's own record, so no fixed numbers are needed.
        Assert.Equal(new[]
        {
            "Network Type: Server",
            "Local IP: " + OwnIP,
            "Connection Count: 1",
            "Async Listener: False",
            "Use Main Thread Sender: True",
            "connected ip: " + A,
            "last seen: " + c.LastSeenTimeMS,
            "last send: " + c.LastSentTimeMS,
            "",
        }, lines[1..]);

        // Disabling empties the client list, and the status must show it at once: no frame runs
        // before the text is read again.
        m.Enabled = false;
        Assert.Equal(new[]
        {
            "Network Type: Server",
            "Local IP: " + OwnIP,
            "Connection Count: 0",
            "Async Listener: False",
            "Use Main Thread Sender: True",
            "",
        }, m.Status!.Split('\n')[1..]);

        // The role is switched while the manager is disabled, and enabling comes afterwards. The
        // client then has to start as usual and show its own set of lines.
        m.Action_Close();
        m.Action_InitAsClient();
        m.Enabled = true;
        _rig.StartUp(m);
        var server = new UdpPeer("0.0.0.0", _rig.ServerPort);
        _peers.Add(server);
        Assert.True(_rig.Retry(() => server.Send(Handshake, _rig.ClientEndPoint), () => m.ClientSettings.IsConnected));
        _rig.Frames(1, 0f);
        Assert.Equal(new[]
        {
            "Network Type: Client",
            "Local IP: " + OwnIP,
            "Is Connected: True",
            "Use Main Thread Sender: True",
            "last send: " + m.Client!.LastSentTimeMS,
            "last received: " + m.Client.LastReceivedTimeMS,
            "",
        }, m.Status!.Split('\n')[1..]);
    }

    public static TheoryData<string, string[], string> Addresses => new()
    {
        // case, interface addresses (address/eligible/lifetime: i infinite, f finite, ? unknown), result
        { "no IPv4 at all", new[] { "::1/y/?", "fe80::1/y/?" }, "0.0.0.0" },
        { "loopback, any and ineligible ones are skipped", new[] { "127.0.0.1/y/?", "0.0.0.0/y/?", "10.1.2.3/n/f" }, "0.0.0.0" },
        { "the last eligible one wins", new[] { "10.1.2.3/y/f", "192.168.4.5/y/f" }, "192.168.4.5" },
        { "a static one does not replace one found before it", new[] { "10.1.2.3/y/f", "192.168.4.5/y/i" }, "10.1.2.3" },
        { "a static one is taken when nothing was found", new[] { "10.1.2.3/y/i", "192.168.4.5/y/i" }, "10.1.2.3" },
        { "a changing one replaces a static one", new[] { "10.1.2.3/y/i", "192.168.4.5/y/f" }, "192.168.4.5" },
        { "an unknown lifetime counts as changing", new[] { "10.1.2.3/y/i", "172.16.0.1/y/?" }, "172.16.0.1" },
    };

    [Theory]
    [MemberData(nameof(Addresses))]
    public void The_local_address_is_picked_from_the_interface_list(string @case, string[] listed, string expected)
    {
        // Splitting at '/' leaves the colons of IPv6 addresses intact. The lifetime becomes a
        // nullable bool: null for '?', true for 'i' and false for 'f'.
        _rig.LocalAddresses = listed.Select(l => l.Split('/')).Select(p =>
            new QvNetworkManager.InterfaceAddress(IPAddress.Parse(p[0]), p[1] == "y", p[2] == "?" ? null : p[2] == "i")).ToList();
        var m = new SceneObject("m").AddComponent<QvNetworkManager>();
        m.AutoInit = false;
        Assert.True(expected == m.LocalIPAddress(), @case);
    }

    [Fact]
    public void The_local_address_is_looked_up_once_even_when_there_is_none()
    {
        int lookups = 0;
        QvNetworkManager.AddressSource = () =>
        {
            lookups++;
            // An IPv6 address yields no pick, so the result is 0.0.0.0. That has to be remembered
            // as an answer; if it were taken for "not looked up yet", the count would rise with
            // each read.
            return new[] { new QvNetworkManager.InterfaceAddress(IPAddress.IPv6Loopback, true, null) };
        };
        var m = new SceneObject("m").AddComponent<QvNetworkManager>();
        m.AutoInit = false;

        Assert.Equal("0.0.0.0", m.ReadLocalIPAddress);
        Assert.Equal("0.0.0.0", m.ReadLocalIPAddress);
        _rig.Frames(3);
        Assert.Equal(1, lookups);

        // A device bound to one address is that address.
        NetworkSettings.LocalAddress = IPAddress.Parse("127.0.0.44");
        // The address source still offers nothing but IPv6 loopback, so this value can come only
        // from the bound address in the settings.
        Assert.Equal("127.0.0.44", m.LocalIPAddress());
    }
}
