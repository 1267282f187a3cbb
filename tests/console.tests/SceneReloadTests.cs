/*
 * Reloads the console scene in one process and checks that the new console shares nothing with the
 * old one but its ports. The constructor registers the scene with a callback that collects the
 * parts of each console built, then builds the first. Tests announce devices by real UDP datagrams
 * and look for them in the newest entry of that list, so the same helper serves before and after
 * the reload.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>The console scene reloaded by its network manager: a fresh console on the same ports, that works.</summary>
public class SceneReloadTests : IDisposable
{
    private readonly ConsoleRig _rig = new();
    /// <summary>
    /// Grows by one entry per build, in order, so the last is the console now running.
    /// </summary>
    private readonly List<ConsoleParts> _built = new();
    private readonly ConsoleOptions _options;

    public SceneReloadTests()
    {
        _options = new ConsoleOptions
        {
            ServerPort = Ports.FreeUdp(),
            ClientPort = Ports.FreeUdp(),
            AnnouncePort = Ports.FreeUdp(),
            BrokerPort = Ports.FreeUdp(),
            ServicePort = Ports.FreeTcp(),
            NamesFile = Path.Combine(_rig.Folder, CustomDeviceNamesFile.FileName),
        };
        ConsoleScenes.Register(_options, _built.Add);
        Assert.True(SceneRegistry.Build(ConsoleScenes.ConsoleSceneName));
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>Announces a device from <paramref name="ip"/> until the newest console shows its tile.</summary>
    private bool Announce(string ip, string name) => _rig.PumpUntil(() =>
    {
        // The socket is bound to the device's own loopback address because the console files the
        // device under the datagram's source address. A new datagram goes out on each attempt, so
        // one sent before the listener is ready does no harm.
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Parse(ip), 0));
        s.SendTo(Encoding.ASCII.GetBytes(name), new IPEndPoint(IPAddress.Loopback, _options.AnnouncePort));
        _rig.Frames(3);
        return _built[^1].Manager.m_StreamClients.ContainsKey(ip);
    }, frameSeconds: 0.5f);

    [Fact]
    public void A_reloaded_console_starts_empty_with_fresh_assets_and_hears_announcements_on_the_same_port()
    {
        Assert.True(Announce("127.0.0.61", "before-reload"));
        var first = _built.Single();

        first.Network.Action_ReloadScene();
        _rig.Frames(1);

        Assert.Equal(2, _built.Count);
        var second = _built[1];
        Assert.False(first.Manager.IsAlive);
        Assert.False(first.Listener.IsAlive);
        Assert.True(first.Assets.Clients.IsDestroyed);
        Assert.NotSame(first.Assets.Clients, second.Assets.Clients);
        // The lookup by name must give the new console's asset, or later users of the name would
        // be left with the destroyed one.
        Assert.Same(second.Assets.Clients, SharedAssets.Find<SO_SupervisorClients>("SO_SupervisorClients"));
        Assert.Single(_rig.Host.Scene.FindObjectsOfType<SupervisionManager>());
        _rig.Frames(1);
        Assert.Empty(second.Manager.m_StreamClients);

        Assert.True(Announce("127.0.0.62", "after-reload"), "the reloaded console's listener never heard the announcement");
        Assert.False(second.Manager.m_StreamClients.ContainsKey("127.0.0.61"));
        // The chunks carry label 40062, 40000 plus the address's last number, which leads them to
        // the device at 127.0.0.62.
        foreach (var chunk in Frames.Chunks(40062)) second.Network.OnReceivedByteDataEvent.Invoke(chunk);
        Assert.True(_rig.PumpUntil(() => second.Manager.m_StreamClients["127.0.0.62"].m_ServerNode!.GetComponent<GameViewDecoder>()!.ReceivedTexture != null));
        Assert.DoesNotContain(_rig.Logs.Lines, l => l.Level == LogLevel.Error);
    }
}
