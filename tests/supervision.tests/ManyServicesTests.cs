/*
 * Checks that one console manager can hold 150 command connections at once and still deliver an
 * order over the last of them. Serve starts one loopback listener per device address, and a
 * background task accepts the console's connection, does the keyed handshake if there is a key,
 * and stores the stream and channel. The test then registers the addresses, pumps frames until the
 * registry shows them connected, sends an order and reads it back with ReadOrder. The tasks and
 * the test thread share the accepted clients and the service table, both under the lock on the
 * table.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Orvane.SO.Variables;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// A wall of devices is more command connections than the dispatcher has workers: every one of them opens (keyed,
/// pairs and registers), and an order reaches the last as it reaches the first.
/// </summary>
public class ManyServicesTests : IDisposable
{
    // Over the dispatcher's 100 workers, with room for the endpoints' own.
    private const int Devices = 150;

    private readonly SceneRig _rig = new();
    /// <summary>
    /// One port serves all the listeners, because each binds its own loopback address.
    /// </summary>
    private readonly int _servicePort = Ports.FreeTcp();
    private readonly SO_SupervisorClients _registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
    private readonly List<TcpListener> _listeners = new();
    private readonly List<TcpClient> _accepted = new();
    /// <summary>
    /// Keyed by device address. A null Channel marks a connection made without a key, whose orders
    /// arrive as plain bytes.
    /// </summary>
    private readonly Dictionary<string, (NetworkStream Stream, OrderChannel? Channel)> _services = new();

    /// <summary>
    /// The lock is needed because accept tasks may still be adding clients. Stopping the listeners
    /// ends accepts that are still pending, and Serve swallows the exceptions this raises.
    /// </summary>
    public void Dispose()
    {
        _rig.Dispose();
        lock (_services)
        {
            foreach (var c in _accepted) c.Dispose();
        }
        foreach (var l in _listeners) l.Stop();
        SharedAssets.UnloadAll();
    }

    /// <summary>
    /// Addresses start at 1, so index 149 gives 127.0.3.150.
    /// </summary>
    private static string Address(int i) => $"127.0.3.{i + 1}";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_service_of_a_wall_connects_and_an_order_reaches_the_last_one(bool keyed)
    {
        var key = keyed ? SiteKey.CreateRandom() : null;
        // The listeners are up before any address is registered, so the console finds a port to
        // connect to.
        for (int i = 0; i < Devices; i++) Serve(Address(i), key);
        var manager = _rig.Object("Console").AddComponent<TCPClientManager>();
        manager.m_SupervisorClients = _registry;
        manager.m_SupervisorClientsCount = SharedAssets.Create<SO_Int>("Count");
        manager.m_ServicePort = _servicePort;
        manager.SiteKey = key;
        _rig.Frames(1);
        for (int i = 0; i < Devices; i++) manager.RegisterClient(Address(i) + ";wall-" + i);

        // An address missing from the registry, or one without a client yet, counts as not
        // connected.
        bool AllConnected() => Enumerable.Range(0, Devices).All(i =>
            _registry.m_Clients.TryGetValue(Address(i), out var c) && c.m_TcpClient is { m_Connected: true });
        Assert.True(_rig.PumpUntil(AllConnected, patience: TimeSpan.FromSeconds(60)),
            $"{Enumerable.Range(0, Devices).Count(i => _registry.m_Clients.TryGetValue(Address(i), out var c) && c.m_TcpClient is { m_Connected: true })} of {Devices} connected");
        // An exact count also catches a device logged twice.
        Assert.Equal(Devices, _rig.Logs.CountStartingWith("Client : "));
        // The connections are read without a worker each.
        Assert.True(Loom.numThreads < 20, $"{Loom.numThreads} workers busy with {Devices} open connections");

        var last = Address(Devices - 1);
        _registry.m_Clients[last].m_TcpClient!.Send("KILL_Orvane");
        Assert.Equal("KILL_Orvane", ReadOrder(last));
    }

    private void Serve(string address, SiteKey? key)
    {
        var listener = new TcpListener(IPAddress.Parse(address), _servicePort);
        listener.Start();
        _listeners.Add(listener);
        _ = Task.Run(async () =>
        {
            try
            {
                var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                OrderChannel? channel = null;
                // Hello, challenge and answer must go in this order. Each has a length field in
                // front, which is cut off before the handshake sees the message.
                if (key != null)
                {
                    var handshake = new ServiceHandshake(key);
                    var hello = new byte[TcpFraming.LengthFieldSize + ConnectionProof.HelloSize];
                    await stream.ReadExactlyAsync(hello);
                    handshake.TryChallenge(hello.AsSpan(TcpFraming.LengthFieldSize), out var challenge);
                    await stream.WriteAsync(TcpFraming.Frame(challenge));
                    var answer = new byte[TcpFraming.LengthFieldSize + ConnectionProof.AnswerSize];
                    await stream.ReadExactlyAsync(answer);
                    handshake.TryAccept(answer.AsSpan(TcpFraming.LengthFieldSize), out channel);
                }
                lock (_services)
                {
                    _accepted.Add(client);
                    _services[address] = (stream, channel);
                }
            }
            catch (Exception) when (!listener.Server.IsBound)
            {
            }
            catch (ObjectDisposedException)
            {
            }
        });
    }

    private string ReadOrder(string address)
    {
        (NetworkStream Stream, OrderChannel? Channel) service;
        // Only the lookup is locked, so the blocking read below holds up no accept task. An
        // address not yet stored throws.
        lock (_services) service = _services[address];
        service.Stream.ReadTimeout = (int)SceneRig.Patience.TotalMilliseconds;
        if (service.Channel == null)
        {
            // Without a key there is no length field, so exactly the 11 characters of the order
            // are read.
            var plain = new byte["KILL_Orvane".Length];
            service.Stream.ReadExactly(plain);
            return Encoding.ASCII.GetString(plain);
        }
        var frame = TcpFraming.ReadFrame(service.Stream, new byte[TcpFraming.LengthFieldSize], 4096, out _);
        Assert.NotNull(frame);
        Assert.Equal(KeyedRefusal.None, service.Channel.TryOpen(frame, out var order));
        return order;
    }
}
