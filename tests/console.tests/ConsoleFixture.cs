using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// The real console scene on a headless host, on ports of its own, with its names file in the
/// test's folder. Devices are registered the way an announcement registers them; their services
/// answer nothing unless a test stands one up.
/// </summary>
internal sealed class ConsoleFixture : IDisposable
{
    /// <param name="tileSizeQuality">Off by default: tests of other orders count every text a device gets.</param>
    /// <param name="networkMap">A network map file, or "none" (the default: no configuration service is asked).</param>
    /// <param name="screen">The headless window's size: the console's own (<see cref="ConsoleRig.Screen"/>) unless a test lays out for another.</param>
    public ConsoleFixture(bool autoQuality = true, string? namesFile = null, bool manualTime = true, bool tileSizeQuality = false, string networkMap = ConsoleOptions.NoNetworkMap, bool parity = true,
        (int Width, int Height)? screen = null)
    {
        Rig = new ConsoleRig(manualTime, screen);
        Options = new ConsoleOptions
        {
            ServerPort = Ports.FreeUdp(),
            ClientPort = Ports.FreeUdp(),
            AnnouncePort = Ports.FreeUdp(),
            BrokerPort = Ports.FreeUdp(),
            ServicePort = Ports.FreeTcp(),
            AutoQuality = autoQuality,
            TileSizeQuality = tileSizeQuality,
            NetworkMap = networkMap,
            Parity = parity,
            NamesFile = namesFile ?? Path.Combine(Rig.Folder, CustomDeviceNamesFile.FileName),
        };
        Parts = ConsoleScene.Build(Options);
        new SceneObject("EveryFrame").AddComponent<EveryFrame>().Fixture = this;
        // The first frame starts everything; the registry begins empty.
        Rig.Frames(1);
    }

    public ConsoleRig Rig { get; }

    public ConsoleOptions Options { get; }

    public ConsoleParts Parts { get; }

    public ConsoleAssets Assets => Parts.Assets;

    public SupervisionManager Manager => Parts.Manager;

    public SO_SupervisorClients Registry => Assets.Clients;

    /// <summary>Work done at the start of every frame (keep-alives of stand-in devices).</summary>
    public List<Action> FrameWork { get; } = new();

    /// <summary>Registers a device as its announcement would: "IP;name".</summary>
    public void Register(string ip, string name) => Parts.Registry.RegisterClient(ip + ";" + name);

    /// <summary>Drops a device as the end of its command connection would.</summary>
    public void Drop(string ip) => Parts.Registry.OnConnectionClosed(ip);

    public SceneObject? TileObject(string ip) => Manager.m_StreamClients.TryGetValue(ip, out var r) ? r.m_StreamTile : null;

    public SceneObject Tile(string ip) => TileObject(ip) ?? throw new Xunit.Sdk.XunitException("no tile for " + ip);

    public StreamTile StreamTileOf(string ip) => Tile(ip).GetComponent<StreamTile>()!;

    public TileControls Controls(string ip) => TileControls.Find(Tile(ip));

    public void Dispose() => Rig.Dispose();

    private sealed class EveryFrame : Component
    {
        public ConsoleFixture? Fixture;

        protected override void OnTick()
        {
            if (Fixture == null) return;
            foreach (var work in Fixture.FrameWork.ToArray()) work();
        }
    }
}

/// <summary>
/// A device's stream endpoint stand-in: a UDP socket on the device's own loopback address and the
/// client port, joining the console's stream server by handshake and keeping every text it is sent.
/// </summary>
internal sealed class StreamPeer : IDisposable
{
    private readonly Socket _socket;
    private readonly IPEndPoint _server;
    private readonly ConcurrentQueue<string> _texts = new();
    private readonly Thread _reader;
    private volatile bool _stop;

    public StreamPeer(string address, int clientPort, int serverPort)
    {
        Address = address;
        _server = new IPEndPoint(IPAddress.Loopback, serverPort);
        _socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        _socket.Bind(new IPEndPoint(IPAddress.Parse(address), clientPort));
        _socket.ReceiveTimeout = 200;
        _reader = new Thread(Read) { IsBackground = true, Name = "StreamPeer " + address };
        _reader.Start();
    }

    public string Address { get; }

    /// <summary>The texts received, in order.</summary>
    public IReadOnlyList<string> Texts => _texts.ToArray();

    /// <summary>The join request and keep-alive of the transport: one byte 0x5D.</summary>
    public void Handshake() => _socket.SendTo(new byte[] { 0x5D }, _server);

    /// <summary>A data datagram to the server only: kind 0 (bytes), send type Server.</summary>
    public void SendData(byte[] payload)
    {
        var datagram = new byte[2 + payload.Length];
        datagram[0] = 0;
        datagram[1] = 1;
        payload.CopyTo(datagram, 2);
        _socket.SendTo(datagram, _server);
    }

    private void Read()
    {
        var buffer = new byte[65536];
        while (!_stop)
        {
            int n;
            try { n = _socket.Receive(buffer); }
            catch (SocketException) { continue; }
            catch (ObjectDisposedException) { return; }
            // Text datagrams: kind 1, a send-type byte, then the UTF-8 text.
            if (n >= 2 && buffer[0] == 1) _texts.Enqueue(Encoding.UTF8.GetString(buffer, 2, n - 2));
        }
    }

    public void Dispose()
    {
        _stop = true;
        _reader.Join(1000);
        _socket.Dispose();
    }
}
