/*
 * Checks what a keyed console shows for devices it hears but cannot pair. Announce sends a
 * device's datagrams from its own loopback address on each frame, Feed hands stream chunks
 * straight to the console's network event, and KeyedService plays a device service that holds the
 * right key. The first test expects named tiles that can be neither selected nor streamed to. The
 * second takes one address through silence, a new plain announcement and finally pairing, so its
 * steps must stay in order.
 */
using System.Net;
using System.Net.Sockets;
using System.Runtime.CompilerServices;
using Orvane.Supervisor;
using Qelvo;
using Qelvo.Security;

namespace Orvane.ConsoleTests;

/// <summary>
/// A keyed console scene and the devices it hears but will not register: a plain service's, and one holding
/// another key. The console's endpoints are given the key directly; the process-wide one stays unset.
/// </summary>
public class NotPairedTileTests : IDisposable
{
    private const string Plain = "127.0.0.91", Other = "127.0.0.92";

    private readonly ConsoleFixture _console = new();
    private readonly SiteKey _key = SiteKey.CreateRandom();
    private readonly List<IDisposable> _peers = new();

    /// <summary>
    /// Listener and registry get the same key; the listener hears announcements, and the registry
    /// keeps the paired and the unpaired devices.
    /// </summary>
    public NotPairedTileTests()
    {
        _console.Parts.Listener.SiteKey = _key;
        _console.Parts.Registry.SiteKey = _key;
    }

    public void Dispose()
    {
        _console.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    private IPEndPoint Listener => new(IPAddress.Loopback, _console.Options.AnnouncePort);

    /// <summary>Announces every frame until the returned switch is turned off.</summary>
    private StrongBox<bool> Announce(string address, Func<byte[]> announcement)
    {
        var peer = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // The console tells devices apart by source address, so each socket is bound to the
        // address it speaks for.
        peer.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
        _peers.Add(peer);
        // The box is shared by the callback and the caller: setting Value to false stops the
        // sending, though the callback stays in the frame work.
        var on = new StrongBox<bool>(true);
        _console.FrameWork.Add(() =>
        {
            if (on.Value) peer.SendTo(announcement(), Listener);
        });
        return on;
    }

    private void Feed(int label)
    {
        foreach (var chunk in Frames.Chunks(label)) _console.Parts.Network.OnReceivedByteDataEvent.Invoke(chunk);
    }

    /// <summary>
    /// Both halves are needed: the manager has to class the address as not paired, and its tile has
    /// to exist in the scene.
    /// </summary>
    private bool HasNotPairedTiles(params string[] ips) => ips.All(ip => _console.Manager.IsNotPairedTile(ip) && _console.TileObject(ip) != null);

    [Fact]
    public void Devices_heard_but_not_paired_get_a_Not_paired_tile_with_their_name_no_picture_and_no_selection()
    {
        Announce(Plain, () => "plain-dev"u8.ToArray());
        var other = new TaggedExchange(SiteKey.CreateRandom(), TimeProvider.System);
        // The announcement is built anew for each frame, since it is passed as a function. Its key
        // is random and so differs from the console's.
        Announce(Other, () => other.Request(KeyedWire.Announcement, "other-dev"u8, out _)!);
        Assert.True(_console.Rig.PumpUntil(() => HasNotPairedTiles(Plain, Other)));
        // 25 frames of 0.1 seconds repeat the announcements for 2.5 seconds, yet the log check
        // below allows a single "Not paired" line.
        _console.Rig.Frames(25, 0.1f);

        Assert.Equal("Not paired\nits service speaks the plain protocol", _console.StreamTileOf(Plain).StatusText());
        Assert.Equal("Not paired\nits service holds another site key", _console.StreamTileOf(Other).StatusText());
        Assert.Equal("plain-dev", _console.StreamTileOf(Plain).m_DeviceIPLabel!.Value);
        Assert.Equal("other-dev", _console.StreamTileOf(Other).m_DeviceIPLabel!.Value);
        Assert.False(_console.Controls(Plain).Selection!.Interactable);
        _console.Manager.SelectAll();
        Assert.Empty(_console.Assets.Selected.Value);

        // Whatever such a device streams is shown nowhere.
        Feed(40091);
        _console.Rig.Frames(5);
        Assert.Null(_console.Controls(Plain).Picture!.Texture);
        Assert.Empty(_console.Registry.m_Clients);
        Assert.Equal(0, _console.Rig.Logs.CountStartingWith("Register : "));
        Assert.Equal(1, _console.Rig.Logs.CountStartingWith("Not paired : 127.0.0.91 [plain-dev]"));
    }

    [Fact]
    public void A_Not_paired_tile_goes_when_its_device_falls_silent_and_makes_way_for_a_live_tile_once_it_pairs()
    {
        var plain = Announce(Plain, () => "plain-dev"u8.ToArray());
        Assert.True(_console.Rig.PumpUntil(() => HasNotPairedTiles(Plain)));
        plain.Value = false;
        // Two frames of half a second cover each second of the forget time, and four more add two
        // seconds. A forget time of 10 seconds would give 24 frames, or 12 seconds.
        _console.Rig.Frames((int)(SO_SupervisorClients.NotPairedForgetSeconds * 2) + 4, 0.5f);
        Assert.Null(_console.TileObject(Plain));
        Assert.Empty(_console.Registry.m_NotPaired);

        // Plain again, then re-keyed: its service now proves the key.
        plain.Value = true;
        Assert.True(_console.Rig.PumpUntil(() => HasNotPairedTiles(Plain)));
        // Kept so the wait below can demand a different object: pairing replaces this tile and
        // does not convert it.
        var unpairedTile = _console.Tile(Plain);
        // The service has to listen before the first keyed announcement, because the console pairs
        // only with a service that proves the key.
        using var service = new KeyedService(Plain, _console.Options.ServicePort, _key);
        // Plain announcements stop first; otherwise the same address would send both kinds.
        plain.Value = false;
        var exchange = new TaggedExchange(_key, TimeProvider.System);
        Announce(Plain, () => exchange.Request(KeyedWire.Announcement, "plain-dev"u8, out _)!);
        Assert.True(_console.Rig.PumpUntil(() => _console.Registry.m_Clients.ContainsKey(Plain) && _console.TileObject(Plain) is { } t && t != unpairedTile));
        Assert.False(_console.Manager.IsNotPairedTile(Plain));
        Assert.True(_console.Controls(Plain).Selection!.Interactable);

        var decoder = _console.Manager.m_StreamClients[Plain].m_ServerNode!.GetComponentInChildren<GameViewDecoder>(includeInactive: true)!;
        Feed(40091);
        Assert.True(_console.Rig.PumpUntil(() => decoder.ReceivedTexture != null), "the paired device's tile takes no stream");
    }

    /// <summary>A service that proves <paramref name="key"/> to the first connection and then only listens.</summary>
    private sealed class KeyedService : IDisposable
    {
        private readonly TcpListener _listener;
        private readonly Thread _worker;
        /// <summary>
        /// Set by the worker once a client connects, and null until then, so Dispose has to allow
        /// for no connection.
        /// </summary>
        private TcpClient? _connection;

        public KeyedService(string address, int port, SiteKey key)
        {
            _listener = new TcpListener(IPAddress.Parse(address), port);
            // Has to be set before Start, which binds the socket.
            _listener.Server.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            _listener.Start();
            _worker = new Thread(() =>
            {
                try
                {
                    _connection = _listener.AcceptTcpClient();
                    var stream = _connection.GetStream();
                    var handshake = new ServiceHandshake(key);
                    var lengthField = new byte[TcpFraming.LengthFieldSize];
                    // The first frame read must earn a challenge; a refusal ends the worker
                    // without an answer. Otherwise the challenge goes out and the client's next
                    // frame is handed to TryAccept.
                    if (handshake.TryChallenge(TcpFraming.ReadFrame(stream, lengthField, 64, out _), out var challenge) != KeyedRefusal.None) return;
                    stream.Write(TcpFraming.Frame(challenge));
                    handshake.TryAccept(TcpFraming.ReadFrame(stream, lengthField, 64, out _), out _);
                    // Discards what arrives and keeps the connection open until the client closes
                    // it, when Read returns 0.
                    while (stream.Read(new byte[1024]) > 0) { }
                }
                catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or InvalidOperationException) { }
            }) { IsBackground = true, Name = "KeyedService " + address };
            _worker.Start();
        }

        /// <summary>
        /// Closing the connection and the listener breaks off a blocked Read or Accept; the worker
        /// swallows the resulting exception and ends. Join waits two seconds at most.
        /// </summary>
        public void Dispose()
        {
            _connection?.Dispose();
            _listener.Stop();
            _worker.Join(2000);
        }
    }
}
