using Engine;

namespace Qelvo.Transport.Tests;

/// <summary>
/// A re-enabled endpoint restarts only once 3 seconds have passed since the scene was loaded, counted in real time:
/// a paused game (time scale 0) still restarts it, and a fast one (time scale 2) does not make it restart early.
/// </summary>
public class RestartClockTests : IDisposable
{
    private readonly TransportRig _rig = new();
    private readonly List<UdpPeer> _peers = new();

    public void Dispose()
    {
        Time.TimeScale = 1f;
        _rig.Dispose();
        foreach (var p in _peers) p.Dispose();
    }

    public static TheoryData<string, float, float, bool> Cases => new()
    {
        // role, time scale after the start, real seconds since the start when it is disabled, restarts
        { "server", 0f, 4f, true },
        { "server", 2f, 2f, false },
        { "client", 0f, 4f, true },
        { "client", 2f, 2f, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_re_enabled_endpoint_restarts_after_3_s_of_real_time_whatever_the_time_scale(string role, float timeScale, float disableAt, bool restarts)
    {
        // The client's discovery broadcasts, heard by a stand-in on the server port, tell that its loops run.
        var serverPort = role == "client" ? Peer("0.0.0.0", _rig.ServerPort) : null;
        var m = role == "server" ? _rig.NewServer() : _rig.NewClient();
        _rig.StartUp(m);
        Time.TimeScale = timeScale;
        _rig.Frames(1, disableAt - Time.RealtimeSinceStartup);
        Assert.Equal(timeScale == 0f, Time.GameTime < 3f);

        m.Enabled = false;
        Assert.True(Stopped(m));
        m.Enabled = true;
        _rig.Frames(12, 0.05f);

        Assert.Equal(!restarts, Stopped(m));
        if (role == "server")
        {
            Assert.Equal(restarts, _rig.PumpUntil(() => m.Server!.Server != null));
            return;
        }
        serverPort!.Drain();
        _rig.Tick(2001);
        Assert.Equal(restarts, HeardHandshake(serverPort, TimeSpan.FromSeconds(restarts ? 10 : 0.5)));
    }

    private bool HeardHandshake(UdpPeer peer, TimeSpan patience)
    {
        var deadline = DateTime.UtcNow + patience;
        while (DateTime.UtcNow < deadline)
        {
            if (peer.Receive(TimeSpan.FromMilliseconds(10)) is { Data: [0x5D] })
                return true;
            _rig.Frames(1, 0f);
        }
        return false;
    }

    [Fact]
    public void After_a_scene_load_the_3_s_count_from_the_load()
    {
        QvNetworkManager? m = null;
        SceneRegistry.Register("Streams", () => m = _rig.NewServer());
        try
        {
            _rig.Frames(1, 5f);
            Assert.Equal(SceneLoadRequest.Scheduled, SceneRegistry.Load("Streams"));
            _rig.Frames(1, 0.05f);
            Assert.NotNull(m);
            _rig.StartUp(m!);
            var server = m!.Server!;

            // Long past 3 s of the run, but not of the scene.
            m.Enabled = false;
            m.Enabled = true;
            _rig.Frames(12, 0.05f);
            Assert.True(server.stop);

            _rig.Frames(1, 2f);
            m.Enabled = false;
            m.Enabled = true;
            _rig.Frames(12, 0.05f);
            Assert.False(server.stop);
            Assert.True(_rig.PumpUntil(() => server.Server != null));
        }
        finally
        {
            SceneRegistry.Unregister("Streams");
        }
    }

    private static bool Stopped(QvNetworkManager m) => m.Server?.stop ?? m.Client!.stop;

    private UdpPeer Peer(string address, int port)
    {
        var p = new UdpPeer(address, port);
        _peers.Add(p);
        return p;
    }
}
