/*
 * Follows one tile of a device that the network map lists but a keyed console cannot pair. The
 * constructor writes the map, builds the console on it, gives listener and registry a random site
 * key, and adds frame work that sends the device's name as a plain datagram. The test watches the
 * tile go from offline to not paired and, once _announcing is cleared, back to offline.
 */
using System.Net;
using System.Net.Sockets;
using Qelvo.Security;

namespace Orvane.ConsoleTests;

/// <summary>
/// A device the network map expects already has its offline tile when a keyed console hears it and finds it not
/// paired: that tile says so, under the name the device announced, and is offline again once it falls silent.
/// </summary>
public class NotPairedMapTileTests : IDisposable
{
    private const string Plain = "127.0.0.93";

    private readonly string _map = Path.Combine(Path.GetTempPath(), "orvane-not-paired-map-" + Guid.NewGuid().ToString("N") + ".json");
    private readonly ConsoleFixture _console;
    private readonly Socket _peer = new(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
    private bool _announcing = true;

    public NotPairedMapTileTests()
    {
        // The map has to be on disk before the fixture is built. With two dollar signs, single
        // braces stay JSON and only the doubled ones insert the address.
        File.WriteAllText(_map, $$"""{ "m_SupervisionConfigurations": [ { "IP": "{{Plain}}", "AttributedPort": "40093" } ] }""");
        _console = new ConsoleFixture(networkMap: _map);
        var key = SiteKey.CreateRandom();
        _console.Parts.Listener.SiteKey = key;
        _console.Parts.Registry.SiteKey = key;
        // Binding to the device's address makes the datagrams come from it; port 0 takes any free
        // port.
        _peer.Bind(new IPEndPoint(IPAddress.Parse(Plain), 0));
        var listener = new IPEndPoint(IPAddress.Loopback, _console.Options.AnnouncePort);
        _console.FrameWork.Add(() =>
        {
            if (_announcing) _peer.SendTo("plain-dev"u8.ToArray(), listener);
        });
    }

    public void Dispose()
    {
        _console.Dispose();
        _peer.Dispose();
        File.Delete(_map);
    }

    [Fact]
    public void The_offline_tile_of_a_mapped_device_names_it_and_says_why_it_is_not_paired()
    {
        _console.Rig.Frames(2);
        var tile = _console.StreamTileOf(Plain);
        Assert.Equal("Offline, never seen", tile.StatusText());
        Assert.Equal(Plain, tile.m_DeviceIPLabel!.Value);

        Assert.True(_console.Rig.PumpUntil(() => _console.Registry.IsNotPaired(Plain)));
        _console.Rig.Frames(3);
        // The tile the map created is reused, not replaced.
        Assert.Same(tile, _console.StreamTileOf(Plain));
        Assert.Equal("Not paired\nits service speaks the plain protocol", tile.StatusText());
        Assert.Equal("plain-dev", tile.m_DeviceIPLabel!.Value);
        Assert.False(_console.Controls(Plain).Selection!.Interactable);
        Assert.Empty(_console.Registry.m_Clients);

        _announcing = false;
        // Frames of half a second let the silence run out in fewer frames.
        Assert.True(_console.Rig.PumpUntil(() => !_console.Registry.IsNotPaired(Plain), frameSeconds: 0.5f, patience: TimeSpan.FromSeconds(60)));
        _console.Rig.Frames(2);
        Assert.StartsWith("Offline", tile.StatusText());
    }
}
