/*
 * Runs the device service as a separate process and watches it from outside, through its output,
 * its sockets and the program it starts. One side of the tests pairs it with the console's
 * UDPListener and TCPClientManager under a chosen key; the other uses RawConnection to write
 * frames by hand. A key reaches the service as a file path from KeyFiles and the console as a
 * SiteKey, and leaving either null makes that end plain. Whether an order was obeyed is judged by
 * process ids and by counting output lines, so most tests first wait for a line and then read
 * ProgramId.
 */
using System.Net;
using System.Net.Sockets;
using Engine;
using Orvane.SO.Variables;
using Qelvo;
using Qelvo.Security;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The built device service with a site key against the console's registry and command connection, and against
/// hosts that hold no key, another key, or a recording of the console's own traffic. Each endpoint is given its
/// key directly; nothing here sets the process-wide one.
/// </summary>
public class KeyedServiceTests : IDisposable
{
    private readonly SceneRig _rig = new();
    private readonly KeyFiles _keys = new();
    private readonly int _consolePort = Ports.FreeUdp();
    private readonly int _servicePort = Ports.FreeTcp();
    /// <summary>
    /// Filled by StartService so that Dispose can end the processes, also after a failed assertion.
    /// </summary>
    private readonly List<ServiceProcess> _services = new();

    public void Dispose()
    {
        // The processes go first, while the key files they were given and the rig they talk to
        // still exist.
        foreach (var s in _services) s.Dispose();
        _rig.Dispose();
        _keys.Dispose();
        SharedAssets.UnloadAll();
    }

    /// <summary>
    /// With a null key both components speak the plain protocol. The listener passes announcements
    /// to the manager, which connects back to _servicePort, and both are running on return.
    /// </summary>
    private (SO_SupervisorClients Registry, TCPClientManager Manager) StartConsole(SiteKey? key)
    {
        var registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
        var consoleObject = _rig.Object("Console");
        var manager = consoleObject.AddComponent<TCPClientManager>();
        manager.m_SupervisorClients = registry;
        manager.m_SupervisorClientsCount = SharedAssets.Create<SO_Int>("Count");
        manager.m_ServicePort = _servicePort;
        manager.SiteKey = key;
        var listener = consoleObject.AddComponent<UDPListener>();
        listener.port = _consolePort;
        listener.frequency = 0;
        listener.SiteKey = key;
        listener.GetClientIP_Event.AddListener(manager.RegisterClient);
        _rig.PassStartDelay();
        return (registry, manager);
    }

    /// <summary>
    /// A null keyFile starts a plain service. The console argument names an address to be taken as
    /// the console from the start; without it the service has to learn one from the answers to its
    /// announcements.
    /// </summary>
    private ServiceProcess StartService(string address, string name, string? keyFile, bool autostart = true, string? console = null)
    {
        var service = new ServiceProcess(address, name, _consolePort, _servicePort, keyFile, autostart, console);
        _services.Add(service);
        return service;
    }

    private void PumpFor(double seconds)
    {
        // Goes by wall-clock time, since the service is a real process that scene time does not
        // move, while frames keep being pumped for the console.
        var until = DateTime.UtcNow.AddSeconds(seconds);
        _rig.PumpUntil(() => DateTime.UtcNow >= until);
    }

    [Fact]
    public void A_keyed_console_registers_a_keyed_service_once_it_proved_the_key_and_its_orders_are_obeyed()
    {
        var (file, key) = _keys.Make();
        var (registry, _) = StartConsole(key);
        // Autostart is off, so the program seen below can only have come from the START order.
        var service = StartService("127.0.0.61", "keyed-1", file, autostart: false);

        // Waits for an open connection, not just for the registry entry, because the orders are
        // sent on it right away.
        Assert.True(_rig.PumpUntil(() => registry.m_Clients.TryGetValue("127.0.0.61", out var c) && c.m_TcpClient!.m_Connected),
            "the keyed service was not registered\n" + service.Output);
        Assert.True(service.WaitFor("console 127.0.0.1 proved the site key"), service.Output);
        var client = registry.m_Clients["127.0.0.61"].m_TcpClient!;

        client.Send("START_Orvane");
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Any("server message received as: started sleep")), service.Output);
        // The ids are noted before each following order, so that a restart shows as a changed id
        // and a kill as the end of exactly that process.
        int first = service.ProgramId!.Value;
        client.Send("RESTART_Orvane");
        Assert.True(_rig.PumpUntil(() => service.ProgramId != first), service.Output);
        int second = service.ProgramId!.Value;
        // A new id alone would not prove a restart; the previous program must also have ended.
        Assert.True(SceneRig.Settle(() => !ServiceProcess.IsRunning(first)));
        client.Send("KILL_Orvane");
        Assert.True(_rig.PumpUntil(() => !ServiceProcess.IsRunning(second)), service.Output);
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Any("server message received as: killed sleep")));

        // The service goes on announcing throughout, yet it is registered once.
        Assert.Equal(1, _rig.Logs.Count("Register : 127.0.0.61 [keyed-1]"));
        Assert.DoesNotContain("refused", service.Output);
        Assert.DoesNotContain("ignored", service.Output);
        Assert.False(_rig.Logs.Any("Not paired"));
    }

    // The console's address itself, given to the service with --console: in the plain protocol that alone is obeyed.
    public static TheoryData<string> Hostiles => new() { "plain orders", "random bytes", "another key", "an order instead of a hello", "an order instead of the answer", "nothing at all" };

    [Theory]
    [MemberData(nameof(Hostiles))]
    public void A_host_without_the_key_orders_nothing_even_from_the_console_s_address_and_the_service_keeps_running(string hostile)
    {
        var (file, key) = _keys.Make();
        var other = SiteKey.CreateRandom();
        // The named console address is also the one the host connects from, so the key is all that
        // separates this host from the console.
        var service = StartService("127.0.0.62", "keyed-2", file, autostart: true, console: "127.0.0.1");
        Assert.True(service.WaitFor("started sleep (pid"), service.Output);
        // Autostart provides a running program, so that an obeyed KILL or RESTART would be noticed
        // by its id.
        int pid = service.ProgramId!.Value;

        using (var host = new RawConnection("127.0.0.1", "127.0.0.62", _servicePort))
        {
            switch (hostile)
            {
                case "plain orders":
                    // Plain orders have no length field, so the service reads their first
                    // characters where a framed hello should be.
                    host.Write("KILL_OrvaneRESTART_OrvaneSTART_OrvaneUPDATE_QUALITY_HIGH"u8.ToArray());
                    break;
                case "random bytes":
                    var noise = new byte[5000];
                    // The fixed seed gives the same noise in each run, which keeps a failure
                    // repeatable.
                    new Random(15).NextBytes(noise);
                    host.Write(noise);
                    break;
                case "another key":
                    var handshake = new ConsoleHandshake(other);
                    host.WriteFrame(handshake.Hello());
                    // The host cannot verify the service's challenge with its own key, but goes on
                    // as if it had, to test the service's check and not its own.
                    Assert.Equal(KeyedRefusal.BadTag, handshake.TryAnswer(host.ReadFrame()!, out _, out _));
                    var forged = new byte[ConnectionProof.AnswerSize];
                    // The forged answer has the right size and mark and random bytes for the rest,
                    // so it gets as far as the check of its tag.
                    KeyedWire.WriteMark(forged, KeyedWire.Answer);
                    Random.Shared.NextBytes(forged.AsSpan(KeyedWire.MarkSize));
                    host.WriteFrame(forged);
                    host.WriteFrame(ChannelOf(other).Seal("KILL_Orvane")!);
                    break;
                case "an order instead of a hello":
                    // A well-formed sealed message at the wrong step: no handshake has taken place
                    // on this connection.
                    host.WriteFrame(ChannelOf(other).Seal("KILL_Orvane")!);
                    break;
                case "nothing at all":
                    // Held open without a word, a connection would take one of the few slots for good.
                    break;
                case "an order instead of the answer":
                    // The hardest case: the key is the site's own, but the order is sealed for
                    // another connection's nonces and comes where the answer is due. Holding the
                    // key does not replace finishing the handshake.
                    host.WriteFrame(new ConsoleHandshake(key).Hello());
                    Assert.NotNull(host.ReadFrame());
                    host.WriteFrame(ChannelOf(key).Seal("KILL_Orvane")!);
                    break;
            }
            // Covers the silent case too, where the service has to close the connection by itself
            // because nothing ever arrives.
            Assert.True(host.WaitForClose(), "the service kept a connection that refused to pair");
        }

        Assert.True(service.WaitFor("refused"), service.Output);
        Assert.True(ServiceProcess.IsRunning(pid), "the program was stopped\n" + service.Output);
        // Just the start from autostart: a second one would mean that RESTART or START had been
        // obeyed.
        Assert.Equal(1, service.Count("started sleep"));
        Assert.DoesNotContain("killed", service.Output);
        Assert.False(service.HasExited);

        // The site's console still gets through.
        using var console = RawConnection.Paired("127.0.0.1", "127.0.0.62", _servicePort, key, out var channel);
        // The kill now works on the same process, so the earlier refusals came from the missing
        // proof and not from a service that had stopped listening.
        Assert.StartsWith("killed sleep", console.Order(channel, "KILL_Orvane"));
        Assert.False(ServiceProcess.IsRunning(pid));
    }

    [Fact]
    public void A_recorded_order_is_refused_replayed_on_its_own_connection_or_on_a_new_one()
    {
        var (file, key) = _keys.Make();
        var service = StartService("127.0.0.63", "keyed-3", file, autostart: false);
        // The raw connections below do not retry, so the service must be listening before the
        // first one is made.
        Assert.True(service.WaitFor("waiting for the console's orders"), service.Output);

        byte[] recording;
        using (var first = RawConnection.Paired("127.0.0.1", "127.0.0.63", _servicePort, key, out var channel))
        {
            Assert.StartsWith("started sleep", first.Order(channel, "START_Orvane"));
            Assert.StartsWith("killed sleep", first.Order(channel, "KILL_Orvane"));
            // Holds everything this side wrote: hello, answer and both sealed orders, each with
            // its length field.
            recording = first.Written;
        }

        using (var second = RawConnection.Paired("127.0.0.1", "127.0.0.63", _servicePort, key, out var channel))
        {
            // Sealed once and written twice. Sealing the text again would make a new, valid order
            // instead of a replay.
            var start = channel.Seal("START_Orvane")!;
            second.WriteFrame(start);
            // Reading the reply first makes sure that the first copy was carried out before the
            // second is sent.
            Assert.NotNull(second.ReadFrame());
            second.WriteFrame(start);
            Assert.True(second.WaitForClose(), "a replayed order left the connection open");
        }
        Assert.True(service.WaitFor("refused Replayed from 127.0.0.1"), service.Output);
        // This is the program started on the second connection. The recording contains a KILL, so
        // its survival is what shows that the replay had no effect.
        int pid = service.ProgramId!.Value;
        Assert.True(ServiceProcess.IsRunning(pid));

        // The whole first connection, hello, answer and orders, played again: the new challenge makes the old answer worthless.
        // From another address, so that its refusal is not folded into the line of the one before.
        using (var replay = new RawConnection("127.0.0.2", "127.0.0.63", _servicePort))
        {
            // Written in one go without reading the challenge, as a plain recording would be
            // played.
            replay.Write(recording);
            Assert.True(replay.WaitForClose());
        }
        Assert.True(service.WaitFor("refused BadTag from 127.0.0.2"), service.Output);
        Assert.True(ServiceProcess.IsRunning(pid), "the replayed kill was obeyed\n" + service.Output);
        // One KILL and one START come from the first connection and one START from the second.
        // Neither the repeated START nor the replayed orders add to these counts.
        Assert.Equal(1, service.Count("KILL_Orvane: "));
        Assert.Equal(2, service.Count("START_Orvane: "));
    }

    [Theory]
    [InlineData(false, "its service speaks the plain protocol")]
    [InlineData(true, "its service holds another site key")]
    public void A_keyed_console_never_registers_a_plain_or_otherwise_keyed_service_and_says_so_once(bool otherKey, string why)
    {
        var (_, key) = _keys.Make();
        var (registry, manager) = StartConsole(key);
        // A second call to Make gives a file with a different key, so the service is keyed but
        // does not match; null leaves it plain.
        var service = StartService("127.0.0.64", "stranger", otherKey ? _keys.Make().Path : null);
        Assert.True(service.WaitFor("started sleep (pid"), service.Output);

        // Twenty announcements or so.
        PumpFor(2);
        Assert.Equal(1, _rig.Logs.Count("Not paired : 127.0.0.64 [stranger], " + why + "; it is not registered"));
        Assert.Equal(0, _rig.Logs.CountStartingWith("Register : "));
        Assert.Empty(registry.m_Clients);
        // No attempt is left pending either: the console turns the device down at its
        // announcement.
        Assert.Equal(0, manager.PairingCount);
        Assert.DoesNotContain("answered", service.Output);
        // Unlike a service whose announcement passes, this one is not even connected to, so no
        // hello reaches it.
        Assert.Equal(0, service.Count("console connected"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_console_without_the_key_or_with_another_orders_nothing_and_the_program_keeps_running(bool otherKey)
    {
        var (file, _) = _keys.Make();
        // The two ways for a console to lack the key: one of its own that does not match, or none
        // at all.
        var (registry, _) = StartConsole(otherKey ? SiteKey.CreateRandom() : null);
        var service = StartService("127.0.0.65", "keyed-5", file);
        Assert.True(service.WaitFor("started sleep (pid"), service.Output);
        int pid = service.ProgramId!.Value;

        if (otherKey)
        {
            // Gives several announcements time to arrive, so that a count of one means reported
            // once and not merely heard once.
            PumpFor(2);
            Assert.Equal(1, _rig.Logs.CountStartingWith("Not paired : 127.0.0.65 ["));
            Assert.Empty(registry.m_Clients);
        }
        else
        {
            // A plain console takes the tagged announcement for an odd device name, and connects.
            Assert.True(_rig.PumpUntil(() => registry.m_Clients.TryGetValue("127.0.0.65", out var c) && c.m_TcpClient!.m_Connected), service.Output);
            // The device is looked up again before each order, since the service may already have
            // closed the connection over the previous one and the entry may be gone.
            foreach (var order in new[] { "KILL_Orvane", "RESTART_Orvane", "START_Orvane" })
                if (registry.m_Clients.TryGetValue("127.0.0.65", out var device)) device.m_TcpClient?.Send(order);
            Assert.True(service.WaitFor("refused NotKeyed from 127.0.0.1"), service.Output);
            // Its "NONE" makes no console of it either.
            Assert.Contains("announcement answer: refused NotKeyed from 127.0.0.1", service.Output);
        }
        Assert.True(ServiceProcess.IsRunning(pid), "the program was stopped\n" + service.Output);
        Assert.DoesNotContain("killed", service.Output);
        // One start, from autostart, and no kill: neither RESTART nor START was carried out.
        Assert.Equal(1, service.Count("started sleep"));
    }

    /// <summary>A channel whose nonces belong to a connection that never was: what a host can seal with a key of its own.</summary>
    private static OrderChannel ChannelOf(SiteKey key)
    {
        // Plays both ends of a handshake in memory, without a socket. The channel is therefore
        // sound in itself, but its nonces match no connection the service knows.
        var console = new ConsoleHandshake(key);
        var service = new ServiceHandshake(key);
        Assert.Equal(KeyedRefusal.None, service.TryChallenge(console.Hello(), out var challenge));
        Assert.Equal(KeyedRefusal.None, console.TryAnswer(challenge, out _, out var channel));
        return channel!;
    }

    /// <summary>A command connection written by hand, from a chosen loopback address, keeping what it wrote.</summary>
    private sealed class RawConnection : IDisposable
    {
        private readonly TcpClient _client;
        private readonly NetworkStream _stream;
        private readonly MemoryStream _written = new();

        public RawConnection(string from, string to, int port)
        {
            // Binding to the chosen address fixes what the service sees as the sender; port 0
            // leaves the port to the system.
            _client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
            _client.Connect(IPAddress.Parse(to), port);
            _stream = _client.GetStream();
            // Turns a service that neither answers nor closes into an IOException instead of a
            // test that hangs.
            _stream.ReadTimeout = (int)SceneRig.Patience.TotalMilliseconds;
        }

        /// <summary>A connection that passed the challenge with <paramref name="key"/>, as the site's console does.</summary>
        public static RawConnection Paired(string from, string to, int port, SiteKey key, out OrderChannel channel)
        {
            // The steps must keep this order: hello out, challenge in, answer out. TryAnswer both
            // checks the challenge and opens the channel, so the caller can send orders at once on
            // return.
            var connection = new RawConnection(from, to, port);
            var handshake = new ConsoleHandshake(key);
            connection.WriteFrame(handshake.Hello());
            Assert.Equal(KeyedRefusal.None, handshake.TryAnswer(connection.ReadFrame()!, out var answer, out var opened));
            connection.WriteFrame(answer);
            channel = opened!;
            return connection;
        }

        public byte[] Written => _written.ToArray();

        public void Write(byte[] bytes)
        {
            // Kept as raw bytes, length fields included, so that Written can be played again
            // exactly as it was sent.
            _written.Write(bytes);
            _stream.Write(bytes);
        }

        public void WriteFrame(byte[] body) => Write(TcpFraming.Frame(body));

        public byte[]? ReadFrame() => TcpFraming.ReadFrame(_stream, new byte[TcpFraming.LengthFieldSize], 1 << 16, out _);

        /// <summary>Sends a sealed order and opens the service's sealed answer.</summary>
        public string Order(OrderChannel channel, string order)
        {
            // Reads exactly one frame per order, so orders and replies stay in step; a reply left
            // unread would be taken for the next order's.
            WriteFrame(channel.Seal(order)!);
            var answer = ReadFrame();
            Assert.NotNull(answer);
            Assert.Equal(KeyedRefusal.None, channel.TryOpen(answer, out var text));
            return text;
        }

        /// <summary>True once the service closed the connection, whatever it sent before.</summary>
        public bool WaitForClose()
        {
            var buffer = new byte[4096];
            try
            {
                // Reads past whatever was sent before the close; a read of 0 bytes is the peer's
                // orderly end of the stream.
                while (_stream.Read(buffer, 0, buffer.Length) > 0) { }
                return true;
            }
            catch (IOException e) when (e.InnerException is SocketException { SocketErrorCode: SocketError.ConnectionReset })
            {
                // A reset is a close as well: it typically comes when the peer closes while bytes
                // from this side are still unread, as with the noise or the recording.
                return true;
            }
            catch (IOException)
            {
                // Other failures, the read timeout among them, mean the connection was not seen to
                // close.
                return false;
            }
        }

        public void Dispose() => _client.Dispose();
    }
}
