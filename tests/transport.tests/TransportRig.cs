using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>
/// A headless scene on a manual clock with every broadcast kept on loopback and two free ports
/// for the server and client roles. Worker loops run in real time, so waiting for them means
/// stepping frames until a condition holds, within a bound that only keeps a broken build from
/// hanging the run. The tick count moves only when a test moves it.
/// </summary>
internal sealed class TransportRig : LoopbackScene
{
    public static readonly TimeSpan Patience = TimeSpan.FromSeconds(10);
    public static readonly IPAddress LoopbackBroadcast = IPAddress.Parse("127.255.255.255");

    public TransportRig(string? localIP = null) : base(Patience, LoopbackBroadcast)
    {
        LocalAddresses = localIP == null
            ? new List<QvNetworkManager.InterfaceAddress>()
            : new List<QvNetworkManager.InterfaceAddress> { new(IPAddress.Parse(localIP), true, null) };
        QvNetworkManager.AddressSource = () => LocalAddresses;
        ServerPort = Ports.FreeUdp();
        ClientPort = Ports.FreeUdp();
    }

    public ManualClock Clock => Host.Clock!;

    /// <summary>What the managers take for this machine's interface addresses.</summary>
    public List<QvNetworkManager.InterfaceAddress> LocalAddresses { get; set; }

    public int ServerPort { get; }

    public int ClientPort { get; }

    public IPEndPoint ServerEndPoint => new(IPAddress.Loopback, ServerPort);

    public IPEndPoint ClientEndPoint => new(IPAddress.Loopback, ClientPort);

    /// <summary>A manager in the server role on the rig's ports; not started until frames run.</summary>
    public QvNetworkManager NewServer(bool asyncListener = false, bool mainThreadSender = true)
    {
        var m = new SceneObject("Server").AddComponent<QvNetworkManager>();
        m.NetworkType = QvNetworkType.Server;
        m.ServerSettings.ServerListenPort = ServerPort;
        m.ServerSettings.UseAsyncListener = asyncListener;
        m.ServerSettings.UseMainThreadSender = mainThreadSender;
        m.ClientSettings.ClientListenPort = ClientPort;
        return m;
    }

    /// <summary>A manager in the client role on the rig's ports; not started until frames run.</summary>
    public QvNetworkManager NewClient(bool mainThreadSender = true, string? serverIP = null, string? localAddress = null)
    {
        var m = new SceneObject("Client").AddComponent<QvNetworkManager>();
        m.NetworkType = QvNetworkType.Client;
        m.ServerSettings.ServerListenPort = ServerPort;
        m.ClientSettings.ClientListenPort = ClientPort;
        m.ClientSettings.UseMainThreadSender = mainThreadSender;
        if (serverIP != null)
        {
            m.ClientSettings.AutoNetworkDiscovery = false;
            m.ClientSettings.ServerIP = serverIP;
        }
        if (localAddress != null) m.ClientSettings.LocalAddress = localAddress;
        return m;
    }

    /// <summary>Runs frames past the endpoints' half-second start delay and waits for their listener sockets.</summary>
    public void StartUp(params QvNetworkManager[] managers)
    {
        Frames(12, 0.05f);
        Assert.True(PumpUntil(() => managers.All(m =>
            (m.Server?.Server != null) || (m.Client?.ClientListener != null && m.Client.Client != null))), "an endpoint did not start listening");
    }

    /// <summary>Moves only the tick count by <paramref name="ms"/>, then runs one frame of no game time.</summary>
    public void Tick(int ms)
    {
        Clock.AdvanceTicks(ms);
        Host.Step(0f);
    }

    /// <summary>Steps frames of no time (with a breath of real time between them) until the condition holds.</summary>
    public bool PumpUntil(Func<bool> condition) => Pump(condition, 0f);

    /// <summary>
    /// Sends again every 50 ms of real time, frames of no time running meanwhile, until
    /// <paramref name="done"/> holds: for datagrams that may land while a socket is being bound anew.
    /// </summary>
    public bool Retry(Action send, Func<bool> done)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done() && DateTime.UtcNow < deadline)
        {
            send();
            var next = DateTime.UtcNow.AddMilliseconds(50);
            while (!done() && DateTime.UtcNow < next)
            {
                Host.Step(0f);
                Thread.Sleep(1);
            }
        }
        return done();
    }

    /// <summary>Waits in real time, without stepping frames.</summary>
    public static bool Settle(Func<bool> condition, TimeSpan? patience = null) => WaitFor(condition, patience ?? Patience);

    protected override void Restore() => QvNetworkManager.AddressSource = QvNetworkManager.PlatformAddressSource;
}

/// <summary>
/// A bare UDP socket on a loopback address of its own, standing in for the other end: a client
/// (bound to the client port) facing a server under test, or a server facing a client.
/// </summary>
internal sealed class UdpPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly byte[] _buffer = new byte[65536];

    public UdpPeer(string address, int port)
    {
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        _socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.PacketInformation, true);
        _socket.Bind(new IPEndPoint(IPAddress.Parse(address), port));
        Address = address;
    }

    public string Address { get; }

    public void Send(byte[] datagram, IPEndPoint to) => _socket.SendTo(datagram, to);

    /// <summary>The next datagram within the wait, with its sender and the address it was sent to; null when none came.</summary>
    public Received? Receive(TimeSpan wait)
    {
        if (!_socket.Poll((int)wait.TotalMicroseconds, SelectMode.SelectRead)) return null;
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        var flags = SocketFlags.None;
        int n = _socket.ReceiveMessageFrom(_buffer, 0, _buffer.Length, ref flags, ref from, out var info);
        return new Received(_buffer[..n], (IPEndPoint)from, info.Address);
    }

    /// <summary>
    /// Waits for the next datagram that <paramref name="accept"/> takes, running frames of no time
    /// meanwhile unless <paramref name="rig"/> is null; fails the test when none comes in time.
    /// </summary>
    public Received Next(TransportRig? rig, Func<byte[], bool>? accept = null)
    {
        var deadline = DateTime.UtcNow + TransportRig.Patience;
        while (DateTime.UtcNow < deadline)
        {
            var r = Receive(TimeSpan.FromMilliseconds(5));
            if (r != null && (accept == null || accept(r.Data))) return r;
            if (r == null) rig?.Host.Step(0f);
        }
        throw new TimeoutException($"{Address}: nothing came");
    }

    /// <summary>How many one-byte handshakes are waiting (or come within <paramref name="wait"/>); other datagrams are thrown away.</summary>
    public int CountHandshakes(TimeSpan wait)
    {
        int n = 0;
        while (Receive(wait) is { } r)
            if (r.Data is [0x5D]) n++;
        return n;
    }

    /// <summary>
    /// The datagrams of 2 bytes or more (all, <paramref name="withControl"/>) that arrive before
    /// one ending in <paramref name="sentinel"/>, frames running meanwhile. A sender keeps its
    /// order on loopback, so this is everything a case sent before the sentinel.
    /// </summary>
    public List<byte[]> DataUntil(TransportRig rig, byte[] sentinel, bool withControl = false)
    {
        var got = new List<byte[]>();
        var deadline = DateTime.UtcNow + TransportRig.Patience;
        while (DateTime.UtcNow < deadline)
        {
            var r = Receive(TimeSpan.FromMilliseconds(5));
            if (r == null)
            {
                rig.Host.Step(0f);
                continue;
            }
            if (r.Data.AsSpan().EndsWith(sentinel)) return got;
            if (r.Data.Length < 2 && !withControl) continue;
            got.Add(r.Data);
        }
        throw new TimeoutException($"{Address}: the sentinel never came");
    }

    /// <summary>Throws away what is waiting.</summary>
    public void Drain()
    {
        while (Receive(TimeSpan.Zero) != null) { }
    }

    public void Close() => _socket.Dispose();

    public void Dispose() => _socket.Dispose();
}

internal sealed record Received(byte[] Data, IPEndPoint From, IPAddress To);

/// <summary>Byte helpers for building and reading datagrams in tests.</summary>
internal static class Bytes
{
    public static byte[] Of(params int[] values) => values.Select(v => (byte)v).ToArray();

    public static byte[] Cat(params byte[][] parts) => parts.SelectMany(p => p).ToArray();

    public static byte[] Utf8(string s) => System.Text.Encoding.UTF8.GetBytes(s);

    public static string Hex(byte[] b) => Convert.ToHexString(b);
}
