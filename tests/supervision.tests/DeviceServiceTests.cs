/*
 * Tests the device side of supervision at three levels: CommandParser and ServiceOptions alone, a
 * whole DeviceSupervisionService reached over loopback sockets, and SupervisedProgram without a
 * network. The service announces its name by UDP to the console port and takes orders by TCP on
 * the service port, obeying only addresses it holds to be consoles. Since that decision rests on
 * the sender's address, UdpPeer and OrderConnection bind to chosen loopback addresses to play the
 * console or a stranger. One test replaces these peers with the real UDPListener and
 * TCPClientManager.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Orvane.DeviceService;
using Orvane.SO.Variables;
using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>
/// The reference device supervision service: its order parsing, its command line, and the
/// service itself supervising a harmless child ("sleep 30") on loopback addresses of its own.
/// </summary>
public class DeviceServiceTests : IDisposable
{
    private const string Product = "Orvane";

    private readonly SceneRig _rig = new();
    private readonly int _consolePort = Ports.FreeUdp();
    private readonly int _servicePort = Ports.FreeTcp();
    /// <summary>
    /// Kept in a field so that Dispose can end the service even when an assertion fails midway.
    /// </summary>
    private DeviceSupervisionService? _service;

    public void Dispose()
    {
        _service?.Dispose();
        _rig.Dispose();
        SharedAssets.UnloadAll();
    }

    // Reads are cut by "|"; orders are written verb:product and joined by ",".
    [Theory]
    [InlineData("START_Orvane", "Start:Orvane", "", "")]
    [InlineData("KILL_OrvaneSTART_OrvaneRESTART_Orvane", "Kill:Orvane,Start:Orvane,Restart:Orvane", "", "")]
    [InlineData("RESTART_Orv|ane", "Restart:Orvane", "", "")]
    [InlineData("RES|TART_|Orvane", "Restart:Orvane", "", "")]
    [InlineData("START_Other|KILL_Orvane", "Start:Other,Kill:Orvane", "", "")]
    [InlineData("START_OrvaneX", "Start:OrvaneX", "", "")]
    [InlineData("hello START_Orvane bye", "Start:Orvane bye", "hello ", "")]
    [InlineData("garbage|KILL_Orv", "", "garbage", "KILL_Orv")]
    public void Orders_are_found_whatever_the_reads_cut_or_join(string reads, string orders, string unrecognised, string unfinished)
    {
        // One parser takes all the reads of a case, because it carries unfinished text over:
        // "RES", "TART_" and "Orvane" give one order at the third read. "KILL_Orv" could still
        // grow into the known product, so it waits, while "START_Other" cannot and is handed out
        // at once. A following verb also ends an order, which is how three joined orders are told
        // apart.
        var parser = new CommandParser(Product);
        var found = new List<string>();
        var left = new StringBuilder();
        foreach (var read in reads.Split('|'))
        {
            found.AddRange(parser.Feed(read, out var garbage).Select(c => c.Verb + ":" + c.Product));
            // Garbage is returned per read and gathered here, so the expected text is the sum over
            // the whole case.
            left.Append(garbage);
        }

        Assert.Equal(orders, string.Join(",", found));
        Assert.Equal(unrecognised, left.ToString());
        Assert.Equal(unfinished, parser.TakePending());
    }

    [Theory]
    [InlineData("--console example.org", "is not an IPv4 address")]
    [InlineData("--service-port 0", "--service-port must be a port number")]
    [InlineData("--announce-interval 0", "--announce-interval must be between")]
    [InlineData("--name x stray", "unexpected argument stray")]
    [InlineData("--broadcast-address nowhere", "is not an IPv4 address")]
    public void Bad_options_are_refused_with_a_reason(string args, string reason)
    {
        Assert.Null(ServiceOptions.Parse(args.Split(' '), out var help, out var error));
        // A null result alone does not mean an error, since asking for help gives null as well;
        // the help flag and the error text tell the two apart.
        Assert.False(help);
        Assert.Contains(reason, error);
    }

    [Fact]
    public void The_program_comes_after_the_dashes_word_for_word_and_help_lists_every_option()
    {
        // The first "--" ends the options. The second "--console" is therefore an argument of the
        // program and leaves the console address alone, and the shell characters stay in one
        // argument as they were typed.
        var o = ServiceOptions.Parse(
            ["--device-name", "tablet 7", "--product", "Game", "--console", "127.0.0.1", "--local-address", "127.0.0.44",
             "--", "/bin/echo", "--console", "$(rm -rf x); `y`"], out _, out var error)!;
        Assert.Null(error);
        Assert.Equal("tablet 7", o.DeviceName);
        Assert.Equal("Game", o.Product);
        Assert.Equal(IPAddress.Loopback, o.Console);
        Assert.Equal(IPAddress.Parse("127.0.0.44"), o.LocalAddress);
        Assert.Equal(["/bin/echo", "--console", "$(rm -rf x); `y`"], o.Command);

        Assert.Null(ServiceOptions.Parse(["--help"], out var help, out _));
        Assert.True(help);
        foreach (var option in new[] { "--name", "--device-name", "--product", "--program", "--console", "--console-port",
                     "--service-port", "--announce-interval", "--broadcast-address", "--local-address", "(default: 13000)", "(default: 2222)" })
            Assert.Contains(option, ServiceOptions.HelpText);
    }

    private DeviceSupervisionService StartService(string localAddress, string deviceName = "tablet-7")
    {
        var options = new ServiceOptions
        {
            DeviceName = deviceName,
            Product = Product,
            Console = IPAddress.Loopback,
            ConsolePort = _consolePort,
            ServicePort = _servicePort,
            LocalAddress = IPAddress.Parse(localAddress),
            AnnounceIntervalSeconds = 0.05,
            Autostart = false,
            Command = ["sleep", "30"],
        };
        _service = new DeviceSupervisionService(options);
        Assert.True(_service.Start());
        return _service;
    }

    [Fact]
    public void The_service_announces_itself_and_obeys_only_its_own_product_from_the_console()
    {
        var service = StartService("127.0.0.41");
        using var console = new UdpPeer("127.0.0.1", _consolePort);
        // The datagram holds the device name and nothing else; the device's address is read from
        // the sender of the packet.
        var announcement = console.Receive(SceneRig.Patience)!.Value;
        Assert.Equal("tablet-7", Encoding.ASCII.GetString(announcement.Payload));
        Assert.Equal("127.0.0.41", announcement.From.Address.ToString());
        console.SendTo("NONE"u8.ToArray(), announcement.From);

        using var orders = new OrderConnection("127.0.0.1", "127.0.0.41", _servicePort);
        Assert.StartsWith("started sleep", orders.Send("START_Orvane"));
        // The id is kept because RESTART must replace the process: its answer begins with the
        // kill, and the id afterwards must differ.
        int first = service.Supervised.RunningId!.Value;
        Assert.Equal("ignored START_Other", orders.Send("START_Other"));
        Assert.StartsWith("sleep runs already", orders.Send("START_Orvane"));

        Assert.StartsWith("killed sleep", orders.Send("RESTART_Orvane"));
        int second = service.Supervised.RunningId!.Value;
        Assert.NotEqual(first, second);
        Assert.True(Exited(first));

        // Random bytes on the connection are logged and skipped; the next order is still obeyed.
        var noise = new byte[5000];
        new Random(31).NextBytes(noise);
        // START, KILL and RESTART begin with S, K and R, so replacing these bytes makes sure that
        // the noise cannot spell an order by chance.
        orders.Write(noise.Select(b => b is (byte)'S' or (byte)'K' or (byte)'R' ? (byte)'x' : b).ToArray());
        // The next answer on the connection is the one to KILL, so the noise drew no answer of its
        // own that would be read here instead.
        Assert.StartsWith("killed sleep", orders.Send("KILL_Orvane"));
        Assert.Null(service.Supervised.RunningId);
        Assert.True(Exited(second));
        Assert.Contains(_rig.Logs.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("ignored text from the console"));
        Assert.Equal("not running", orders.Send("KILL_Orvane"));
    }

    [Fact]
    public void Orders_from_an_address_that_is_not_a_console_are_ignored()
    {
        var service = StartService("127.0.0.45");
        using var stranger = new OrderConnection("127.0.0.46", "127.0.0.45", _servicePort);
        stranger.Write("START_Orvane"u8.ToArray());
        // Waiting for the log line first proves that the order was handled, so the null below is
        // not just an order still under way.
        Assert.True(SceneRig.Settle(() => _rig.Logs.Lines.Any(l => l.Text.Contains("ignored START_Orvane from 127.0.0.46"))));
        Assert.Null(service.Supervised.RunningId);
    }

    // A stranger that sees the announcements answers them as a console would, then gives an order.
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void A_forged_answer_makes_no_console_of_its_sender_when_the_service_was_given_its_console(bool consoleGiven, bool strangerObeyed)
    {
        // With a console given, announcements go to it and answers from others count for nothing.
        // Without one, they go to the broadcast address, here loopback, and whoever answers
        // becomes a console.
        var options = new ServiceOptions
        {
            DeviceName = "tablet-8",
            Product = Product,
            Console = consoleGiven ? IPAddress.Loopback : null,
            BroadcastAddress = IPAddress.Loopback,
            ConsolePort = _consolePort,
            ServicePort = _servicePort,
            LocalAddress = IPAddress.Parse("127.0.0.48"),
            AnnounceIntervalSeconds = 0.05,
            Autostart = false,
            Command = ["sleep", "30"],
        };
        _service = new DeviceSupervisionService(options);
        Assert.True(_service.Start());
        using var console = new UdpPeer("127.0.0.1", _consolePort);
        var announcement = console.Receive(SceneRig.Patience)!.Value;
        using var stranger = new UdpPeer("127.0.0.49", _consolePort);
        // "NONE" is what a console sends back to an announcement, so the service has only the
        // sender's address to tell this answer from a real one.
        stranger.SendTo("NONE"u8.ToArray(), announcement.From);
        Assert.True(SceneRig.Settle(() => _service.Announcer.Sent >= 3), "the service stopped announcing");
        Assert.True(SceneRig.Settle(() => _service.Announcer.IsConsole(IPAddress.Parse("127.0.0.49")) == strangerObeyed));

        using (var orders = new OrderConnection("127.0.0.49", "127.0.0.48", _servicePort))
        {
            orders.Write("START_Orvane"u8.ToArray());
            // Each case waits for its own evidence: a running child where the stranger is obeyed,
            // the log line where it is ignored.
            Assert.True(SceneRig.Settle(() => strangerObeyed
                ? _service.Supervised.RunningId != null
                : _rig.Logs.Lines.Any(l => l.Text.Contains("ignored START_Orvane from 127.0.0.49"))));
        }
        Assert.Equal(strangerObeyed, _service.Supervised.RunningId != null);
        // Ends the child that an obeyed stranger started. In the other case nothing runs, so the
        // console's START below is answered with "started" and not "runs already".
        _service.Supervised.Kill();
        if (!consoleGiven) return;

        // The console it was given is obeyed without answering at all.
        using var real = new OrderConnection("127.0.0.1", "127.0.0.48", _servicePort);
        Assert.StartsWith("started sleep", real.Send("START_Orvane"));
    }

    [Fact]
    public void Connections_held_by_a_host_that_is_no_console_cannot_lock_the_console_out()
    {
        var service = StartService("127.0.0.50");
        var hogs = new List<OrderConnection>();
        try
        {
            // Three more connections than the server holds: the count settles at the maximum and
            // the surplus is logged. Each is added to the list as it is made, so the finally block
            // closes those already open if a later one fails.
            for (int i = 0; i < CommandServer.MaxConnections + 3; i++) hogs.Add(new OrderConnection("127.0.0.51", "127.0.0.50", _servicePort));
            Assert.True(SceneRig.Settle(() => service.Commands.ConnectionCount == CommandServer.MaxConnections));
            Assert.True(SceneRig.Settle(() => _rig.Logs.Lines.Any(l => l.Text.Contains("open already"))));

            using var console = new OrderConnection("127.0.0.1", "127.0.0.50", _servicePort);
            Assert.StartsWith("started sleep", console.Send("START_Orvane"));
            // The console's connection took the place of one of the others, so the count stays at
            // the maximum instead of passing it.
            Assert.Equal(CommandServer.MaxConnections, service.Commands.ConnectionCount);
            Assert.Contains(_rig.Logs.Lines, l => l.Text.Contains("to make room for the console at 127.0.0.1"));
        }
        finally
        {
            foreach (var h in hogs) h.Dispose();
        }
    }

    [Fact]
    public void A_real_console_registers_the_service_orders_it_and_drops_it_when_it_goes()
    {
        var registry = SharedAssets.Create<SO_SupervisorClients>("Clients");
        var count = SharedAssets.Create<SO_Int>("Count");
        var consoleObject = _rig.Object("Console");
        var manager = consoleObject.AddComponent<TCPClientManager>();
        manager.m_SupervisorClients = registry;
        manager.m_SupervisorClientsCount = count;
        manager.m_ServicePort = _servicePort;
        var listener = consoleObject.AddComponent<UDPListener>();
        listener.port = _consolePort;
        listener.frequency = 0;
        // Joins the two halves of the console: the listener raises the event for an announcement,
        // and the manager registers the device from its text and opens the command connection.
        listener.GetClientIP_Event.AddListener(manager.RegisterClient);
        _rig.PassStartDelay();

        var service = StartService("127.0.0.43", "headset-3");
        // Covers the whole path from announcement to open connection. TryGetValue is needed
        // because the device is absent until its first announcement has been handled on a frame.
        Assert.True(_rig.PumpUntil(() => registry.m_Clients.TryGetValue("127.0.0.43", out var c) && c.m_TcpClient!.m_Connected));
        Assert.Equal("headset-3", registry.m_Clients["127.0.0.43"].m_DeviceName);
        Assert.Equal(1, count.Value);
        Assert.True(SceneRig.Settle(() => service.Announcer.IsConsole(IPAddress.Loopback)), "the console's NONE did not arrive");

        registry.m_Clients["127.0.0.43"].m_TcpClient!.Send("START_" + Product);
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Lines.Any(l => l.Text.StartsWith("server message received as: started sleep", StringComparison.Ordinal))));
        int pid = service.Supervised.RunningId!.Value;

        registry.m_Clients["127.0.0.43"].m_TcpClient!.Send("KILL_" + Product);
        Assert.True(_rig.PumpUntil(() => service.Supervised.RunningId == null));
        Assert.True(Exited(pid));

        service.Dispose();
        // Cleared because the service is already disposed here, so that the test's own Dispose
        // does not do it again.
        _service = null;
        Assert.True(_rig.PumpUntil(() => !registry.m_Clients.ContainsKey("127.0.0.43")));
        Assert.Equal(0, count.Value);
        // The orders went straight through the client, which leaves the recorded status alone, so
        // it is still the IDLE written at registration and outlives the drop.
        Assert.Equal(SupervisionClientStatus.IDLE, registry.m_ClientStatus["127.0.0.43"]);
    }

    [Fact]
    public void Restarting_again_and_again_never_stalls_on_the_exit_notice_nor_reports_a_kill_as_an_exit()
    {
        var program = new SupervisedProgram(["sleep", "30"]);
        int exitedByItself = 0;
        // The notice may come on another thread, hence the interlocked count.
        program.ExitedByItself += _ => Interlocked.Increment(ref exitedByItself);
        var pids = new List<int>();
        // Runs as a task so that a restart that hangs shows as a failed wait instead of blocking
        // the test for good.
        var restarts = Task.Run(() =>
        {
            for (int i = 0; i < 25; i++)
            {
                // The first restart finds nothing to kill and simply starts the program. The 24
                // after it each replace a running child, and the last child falls to Kill, so 25
                // ids are collected and none of the ends counts as an exit by itself.
                program.Restart();
                pids.Add(program.RunningId!.Value);
            }
            program.Kill();
        });

        // A stalled program would stall its disposal too, so it is disposed only once it ran through.
        Assert.True(SceneRig.Settle(() => restarts.IsCompleted), "a restart stalled");
        program.Dispose();
        // The list is filled by the task and read only after it has completed, so it needs no
        // lock.
        Assert.Equal(25, pids.Distinct().Count());
        Assert.All(pids, pid => Assert.True(Exited(pid)));
        Assert.Equal(0, exitedByItself);
    }

    /// <summary>
    /// Waits for the process to be gone, and returns false only if it is still there when Settle
    /// gives up. GetProcessById throws ArgumentException when no process has that id, which counts
    /// as exited just as HasExited does.
    /// </summary>
    private static bool Exited(int pid) => SceneRig.Settle(() =>
    {
        try
        {
            using var p = Process.GetProcessById(pid);
            return p.HasExited;
        }
        catch (ArgumentException)
        {
            return true;
        }
    });

    /// <summary>A console-side command connection from a chosen loopback address.</summary>
    private sealed class OrderConnection : IDisposable
    {
        private readonly TcpClient _client;
        private readonly NetworkStream _stream;

        public OrderConnection(string from, string to, int port)
        {
            // Binding to a chosen address decides whom the service sees as the sender; port 0 lets
            // the system pick a free one.
            _client = new TcpClient(new IPEndPoint(IPAddress.Parse(from), 0));
            _client.Connect(IPAddress.Parse(to), port);
            _stream = _client.GetStream();
            // An order that gets no answer then fails with an exception instead of blocking the
            // test.
            _stream.ReadTimeout = (int)SceneRig.Patience.TotalMilliseconds;
        }

        public void Write(byte[] bytes) => _stream.Write(bytes);

        /// <summary>Writes one order and reads the service's answer to it.</summary>
        public string Send(string order)
        {
            Write(Encoding.ASCII.GetBytes(order));
            var buffer = new byte[1024];
            // Takes what a single read returns, at most 1024 bytes, as the whole answer. An answer
            // left unread would be taken for the reply to the next order.
            int n = _stream.Read(buffer, 0, buffer.Length);
            return Encoding.ASCII.GetString(buffer, 0, n);
        }

        public void Dispose() => _client.Dispose();
    }
}
