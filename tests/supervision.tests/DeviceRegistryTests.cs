/*
 * Drives a TCPClientManager through registration, connection, orders and loss of a device, and
 * checks the registry and count assets it keeps. A test registers an "ip;name" text, steps a frame
 * so that the client starts connecting, accepts on the FakeService at that address, and pumps
 * frames until the client reports itself connected. Connection work runs on Loom threads while
 * events and registry changes show up on stepped frames, so the tests choose between PumpUntil,
 * which steps frames, and Settle, which only waits.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Orvane.SO.Variables;
using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The registry and its command connections: a <see cref="TCPClientManager"/> against stand-in
/// services listening on loopback addresses of their own.
/// </summary>
public class DeviceRegistryTests : IDisposable
{
    private readonly SceneRig _rig = new();
    /// <summary>
    /// One port serves all the fakes of a test, because the manager has a single service port and
    /// the devices differ only by loopback address.
    /// </summary>
    private readonly int _servicePort = Ports.FreeTcp();
    private readonly SO_SupervisorClients _registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
    private readonly SO_Int _count = SharedAssets.Create<SO_Int>("Count");
    private readonly TCPClientManager _manager;

    public DeviceRegistryTests()
    {
        _manager = _rig.Object("Console").AddComponent<TCPClientManager>();
        // The assets must be in place before the first frame is stepped, since the manager has
        // emptied the registry it was given by the end of that frame.
        _manager.m_SupervisorClients = _registry;
        _manager.m_SupervisorClientsCount = _count;
        _manager.m_ServicePort = _servicePort;
        _rig.Frames(1);
    }

    public void Dispose()
    {
        _rig.Dispose();
        SharedAssets.UnloadAll();
    }

    /// <summary>
    /// Looks the client up afresh on each call, so it throws once the device is dropped and returns
    /// the new client after a second registration. A test that needs the old one must keep its own
    /// reference.
    /// </summary>
    private TCPClient ClientOf(string ip) => _registry.m_Clients[ip].m_TcpClient!;

    [Fact]
    public void A_run_begins_empty_and_an_IP_registers_once_under_its_first_name()
    {
        // The leftover entry shows what a new run clears: the client goes, while the last status
        // recorded for that address stays.
        var stale = new SupervisionClient("127.0.0.99", "left over", null);
        var registry = SharedAssets.Create<SO_SupervisorClients>("Old run");
        registry.m_Clients["127.0.0.99"] = stale;
        registry.m_ClientStatus["127.0.0.99"] = SupervisionClientStatus.KILL;
        var manager = _rig.Object("Second console").AddComponent<TCPClientManager>();
        manager.m_SupervisorClients = registry;
        _rig.Frames(1);
        Assert.Empty(registry.m_Clients);
        Assert.Equal(SupervisionClientStatus.KILL, registry.m_ClientStatus["127.0.0.99"]);

        // Four calls leave two devices. The text is cut at its first ";" only, so the rest of them
        // stay in the name; a known address keeps its first name, and a text without ";" registers
        // nothing.
        _manager.RegisterClient("127.0.0.21;tablet-1");
        _manager.RegisterClient("127.0.0.21;renamed");
        _manager.RegisterClient("no separator");
        _manager.RegisterClient("127.0.0.22;name;with;semicolons");

        Assert.Equal(["127.0.0.21", "127.0.0.22"], _registry.m_Clients.Keys.Order());
        Assert.Equal("tablet-1", _registry.m_Clients["127.0.0.21"].m_DeviceName);
        Assert.Equal("name;with;semicolons", _registry.m_Clients["127.0.0.22"].m_DeviceName);
        Assert.Equal(2, _count.Value);
        Assert.Equal(SupervisionClientStatus.IDLE, _registry.m_ClientStatus["127.0.0.21"]);
        Assert.True(_registry.IsRegistered("127.0.0.21"));
        Assert.Equal(1, _rig.Logs.Count("Register : 127.0.0.21 [tablet-1]"));
        // The client lives on the manager's own scene object, so destroying that object takes the
        // connections with it.
        Assert.Same(_manager.SceneObject, ClientOf("127.0.0.21").SceneObject);
        Assert.Equal(_servicePort, ClientOf("127.0.0.21").m_Port);
    }

    [Fact]
    public void A_refused_connection_leaves_the_device_registered_unconnected_and_silent()
    {
        var events = new List<string>();
        _manager.RegisterClient("127.0.0.23;nobody home");
        var client = ClientOf("127.0.0.23");
        client.m_OnClientConnectedEvent.AddListener(ip => events.Add("open " + ip));
        client.m_OnClientClosedEvent.AddListener(ip => events.Add("closed " + ip));
        client.Send("START_before"); // nothing to write to: does nothing

        // The first frame starts the connection worker. Once no worker is left, three more frames
        // give any queued event the chance to arrive, so that the empty list below means
        // something.
        _rig.Frames(1);
        Assert.True(_rig.PumpUntil(() => Loom.numThreads == 0), "the connection worker did not end");
        _rig.Frames(3);

        Assert.Empty(events);
        Assert.False(client.m_Connected);
        Assert.Null(client.socketConnection);
        Assert.True(_registry.m_Clients.ContainsKey("127.0.0.23"));
        Assert.Equal(1, _count.Value);
        Assert.DoesNotContain(_rig.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Commands_go_one_per_write_in_ASCII_and_a_closing_service_drops_its_device_but_not_its_status()
    {
        using var service = new FakeService("127.0.0.24", _servicePort);
        using var other = new FakeService("127.0.0.25", _servicePort);
        _manager.RegisterClient("127.0.0.24;tablet");
        _manager.RegisterClient("127.0.0.25;other");
        var opened = new List<string>();
        var closed = new List<string>();
        ClientOf("127.0.0.24").m_OnClientConnectedEvent.AddListener(opened.Add);
        ClientOf("127.0.0.24").m_OnClientClosedEvent.AddListener(closed.Add);
        _rig.Frames(1);
        service.Accept();
        other.Accept();
        Assert.True(_rig.PumpUntil(() => ClientOf("127.0.0.24").m_Connected && ClientOf("127.0.0.25").m_Connected));
        Assert.Equal(["127.0.0.24"], opened);
        Assert.Equal(1, _rig.Logs.Count("Client : 127.0.0.24 is connected"));

        ClientOf("127.0.0.24").Send("START_Orvane");
        Assert.Equal("START_Orvane", Encoding.ASCII.GetString(service.Read(12)));
        // "é" has no ASCII code and is sent as "?", one byte for one character, so the order is
        // still 11 bytes long.
        ClientOf("127.0.0.24").Send("KILL_Orvané");
        Assert.Equal("KILL_Orvan?", Encoding.ASCII.GetString(service.Read(11)));
        Assert.Equal(2, _rig.Logs.Count("Client sent his message - should be received by server"));

        // Set to something other than IDLE, so that a status that survives the drop can be told
        // from one written anew at registration.
        _registry.m_ClientStatus["127.0.0.24"] = SupervisionClientStatus.START;
        var gone = ClientOf("127.0.0.24");
        service.CloseConnection();
        Assert.True(_rig.PumpUntil(() => closed.Count > 0));
        // The closed event and the drop happen in one main-thread frame.
        Assert.False(_registry.m_Clients.ContainsKey("127.0.0.24"));
        Assert.Equal(1, _count.Value);
        Assert.Equal(SupervisionClientStatus.START, _registry.m_ClientStatus["127.0.0.24"]);
        // Being registered depends on the client entry, not on the status that is still recorded.
        Assert.False(_registry.IsRegistered("127.0.0.24"));
        // Two further frames let the dropped client be destroyed, and would show a closed event
        // raised twice.
        _rig.Frames(2);
        Assert.False(gone.IsAlive);
        Assert.Equal(["127.0.0.24"], closed);
        Assert.True(ClientOf("127.0.0.25").m_Connected);

        // The next announcement registers the device afresh, with a new connection and IDLE again.
        _manager.RegisterClient("127.0.0.24;tablet");
        Assert.Equal(SupervisionClientStatus.IDLE, _registry.m_ClientStatus["127.0.0.24"]);
        Assert.NotSame(gone, ClientOf("127.0.0.24"));
        _rig.Frames(1);
        service.Accept();
        Assert.True(_rig.PumpUntil(() => ClientOf("127.0.0.24").m_Connected));
    }

    [Fact]
    public void A_service_sending_garbage_or_nothing_costs_no_other_device()
    {
        using var chatty = new FakeService("127.0.0.26", _servicePort);
        using var mute = new FakeService("127.0.0.27", _servicePort);
        _manager.RegisterClient("127.0.0.26;chatty");
        _manager.RegisterClient("127.0.0.27;mute");
        _rig.Frames(1);
        chatty.Accept();
        mute.Accept();
        Assert.True(_rig.PumpUntil(() => ClientOf("127.0.0.26").m_Connected && ClientOf("127.0.0.27").m_Connected));

        // The log window runs on the engine clock, which stands still while no frame is stepped.
        chatty.Write("ok\r\nforged line"u8.ToArray());
        // Settle steps no frames, so this line and the flood below fall in the same log window.
        // The line break arrives escaped, which keeps text from the network from starting a log
        // line of its own.
        Assert.True(SceneRig.Settle(() => _rig.Logs.Has("server message received as: ok\\r\\nforged line")));
        // The fixed seed makes the same bytes on each run.
        var garbage = new byte[300_000];
        new Random(4242).NextBytes(garbage);
        chatty.Write(garbage);
        chatty.CloseConnection();
        Assert.True(SceneRig.Settle(() => _rig.Logs.CountStartingWith("server messages from 127.0.0.26: ") == 1));

        // At most one read per line, every line one line, and the flood beyond the cap only counted.
        var lines = _rig.Logs.Lines.Where(l => l.Text.StartsWith("server message received as: ", StringComparison.Ordinal)).ToList();
        // The "ok" line carries the same prefix and counts towards the cap, so the flood gets one
        // line fewer than the maximum.
        Assert.Equal(TCPClient.MaxLoggedChunksPerSecond, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l.Text));

        Assert.True(_rig.PumpUntil(() => !_registry.m_Clients.ContainsKey("127.0.0.26")));
        Assert.True(ClientOf("127.0.0.27").m_Connected);
        Assert.Equal(1, _count.Value);

        // The silent service still takes orders.
        ClientOf("127.0.0.27").Send("RESTART_Orvane");
        Assert.Equal("RESTART_Orvane", Encoding.ASCII.GetString(mute.Read(14)));
    }

    [Fact]
    public void A_service_that_never_reads_holds_an_order_at_most_its_send_time_out_then_loses_its_connection()
    {
        using var deaf = new FakeService("127.0.0.30", _servicePort);
        using var other = new FakeService("127.0.0.31", _servicePort);
        _manager.RegisterClient("127.0.0.30;deaf");
        _manager.RegisterClient("127.0.0.31;other");
        _rig.Frames(1);
        deaf.Accept();
        other.Accept();
        Assert.True(_rig.PumpUntil(() => ClientOf("127.0.0.30").m_Connected && ClientOf("127.0.0.31").m_Connected));

        // Orders of 64 KB until both ends' buffers are full and a write times out; nothing is ever read.
        var order = "RESTART_" + new string('x', 64 * 1024);
        var deafClient = ClientOf("127.0.0.30");
        int sent = 0;
        // Ends at the first logged socket error; the limit of 1000 orders, about 65 MB, only keeps
        // the loop finite if no write ever times out.
        while (sent < 1000 && !_rig.Logs.Lines.Any(l => l.Level == LogLevel.Error && l.Text.StartsWith("Socket exception: ", StringComparison.Ordinal)))
        {
            deafClient.Send(order);
            sent++;
        }
        // The failing order is counted too, so at least 2 means that one order went out before it,
        // and at most 999 means that the error ended the loop rather than the limit.
        Assert.InRange(sent, 2, 999);
        Assert.True(_rig.PumpUntil(() => !_registry.m_Clients.ContainsKey("127.0.0.30")), "the connection that timed out was kept");

        // The other device still takes orders.
        ClientOf("127.0.0.31").Send("KILL_Orvane");
        Assert.Equal("KILL_Orvane", Encoding.ASCII.GetString(other.Read(11)));
        Assert.Equal(1, _count.Value);
    }

    [Fact]
    public void Destroying_the_manager_empties_the_registry_and_ends_the_connections()
    {
        using var service = new FakeService("127.0.0.28", _servicePort);
        _manager.RegisterClient("127.0.0.28;tablet");
        var client = ClientOf("127.0.0.28");
        var closed = new List<string>();
        client.m_OnClientClosedEvent.AddListener(closed.Add);
        _rig.Frames(1);
        // The service's end of the connection is kept to see the close from the other side, after
        // the client object is gone.
        var stream = service.Accept();
        Assert.True(_rig.PumpUntil(() => client.m_Connected));

        Objects.Destroy(_manager.SceneObject);
        _rig.Frames(2);

        Assert.Empty(_registry.m_Clients);
        Assert.False(_registry.IsRegistered("127.0.0.28"));
        // With a time-out, a connection left open fails the read with an exception instead of
        // hanging the test. A read of 0 bytes is the orderly end of the stream.
        stream.ReadTimeout = (int)SceneRig.Patience.TotalMilliseconds;
        Assert.Equal(0, stream.Read(new byte[16], 0, 16));
        Assert.True(SceneRig.Settle(() => Loom.numThreads == 0));
        _rig.Frames(2);
        Assert.Empty(closed); // a destroyed client drops its listeners
    }
}
