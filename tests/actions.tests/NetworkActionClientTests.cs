/*
 * Connects one NetworkActionClient to a FakeActionServer and moves the rig's tick count by hand,
 * so that silence can be made without waiting for it. The constructor wires both sides and gathers
 * what the client raises in _texts and _bytes, the bytes as hex. Each test calls Connect first,
 * then sends frames or moves the ticks. It judges the outcome by the server's count of accepted
 * connections, by whether a connection was closed, and by what was raised.
 */
using System.Buffers.Binary;
using System.Text;
using Engine;

namespace Qelvo.Actions.Tests;

/// <summary>
/// A real action client facing a stand-in server on loopback: the silence check and its one
/// reconnection at a time (across the tick count's wrap), and frames the client refuses.
/// </summary>
public class NetworkActionClientTests : IDisposable
{
    private readonly Rig _rig = new();
    private readonly int _port = Ports.FreePair();
    private readonly FakeActionServer _fake;
    private readonly NetworkActionClient _client;
    private readonly List<string> _texts = new();
    private readonly List<string> _bytes = new();

    public NetworkActionClientTests()
    {
        // The client is given _port but connects to the port above it, so the fake server must
        // listen on _port + 1.
        _fake = new FakeActionServer(_port + 1);
        _client = new SceneObject("Peer").AddComponent<NetworkActionClient>();
        _client.IP = "127.0.0.1";
        _client.ServerListenPort = _port;
        _client.OnReceivedStringDataEvent.AddListener(_texts.Add);
        _client.OnReceivedByteDataEvent.AddListener(b => _bytes.Add(Convert.ToHexString(b)));
    }

    public void Dispose()
    {
        _rig.Dispose();
        _fake.Dispose();
    }

    /// <summary>Frames of 50 ms with a heartbeat before each, so the connection never falls silent meanwhile.</summary>
    private bool KeepAliveUntil(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Rig.Patience;
        while (!condition() && DateTime.UtcNow < deadline)
        {
            // Before the first accept there is no connection to send a heartbeat on.
            if (_fake.Accepted > 0) _fake.Send(FakeActionServer.Heartbeat);
            _rig.Frames(1);
            Thread.Sleep(1);
        }
        // The condition is evaluated once more after the deadline, so a time-out gives false and
        // not an exception.
        return condition();
    }

    private void Connect()
    {
        Assert.True(_rig.PumpUntil(() => _fake.Accepted == 1 && _fake.Latest.Received == 1, 0.05f), "the first connection did not come");
        // triggerQuitApp is true while a connection is being replaced, so a test must not start
        // until it has fallen.
        Assert.True(KeepAliveUntil(() => _client.isConnected && !_client.triggerQuitApp));
    }

    /// <summary>Sets the tick count and waits, without frames, until a heartbeat has been read at that count.</summary>
    private void HeartbeatAt(int ticks)
    {
        _rig.Clock.SetTickCount(ticks);
        _fake.Send(FakeActionServer.Heartbeat);
        Assert.True(Rig.Settle(() => _client.LastReceivedTimeMS == ticks));
    }

    /// <summary>
    /// The anchors put the later jump of 4000 ticks at awkward places. From int.MaxValue - 2000 it
    /// wraps to int.MinValue + 1999, and from -3000 it passes zero to reach 1000. The measured
    /// silence must come out the same each time.
    /// </summary>
    [Theory]
    [InlineData(1000)]
    [InlineData(int.MaxValue - 2000)]
    [InlineData(-3000)]
    public void Silence_over_the_threshold_reconnects_once_and_not_again_while_that_runs(int anchor)
    {
        Connect();
        HeartbeatAt(anchor);

        _rig.Tick(4000);
        _rig.PumpFor(TimeSpan.FromMilliseconds(150));
        Assert.Equal(1, _fake.Accepted);
        Assert.True(_client.isConnected);

        // 4000 ms of silence was tolerated; 1100 more makes 5100, which is over the threshold.
        _rig.Tick(1100);
        Assert.False(_client.isConnected);
        Assert.True(_client.triggerQuitApp);
        Assert.True(_rig.PumpUntil(() => _fake.Accepted == 2 && _client.isReachedServer, 0.05f));
        Assert.True(_rig.PumpUntil(() => _fake.FirstConnection.Closed), "the silent connection was not closed");

        // Still silent, but the reconnection that runs has its five seconds.
        _rig.Tick(6000);
        Assert.True(_rig.PumpUntil(() => !_client.triggerQuitApp, 0.05f));
        // The 6000 ticks brought no third connection while the second was being set up. It comes
        // only in the next wait, after triggerQuitApp has fallen.
        Assert.Equal(2, _fake.Accepted);
        Assert.True(_rig.PumpUntil(() => _fake.Accepted == 3, 0.05f));
    }

    /// <summary>
    /// The lengths are read as signed, so two cases are negative. 64 * 1024 * 1024 + 1 is
    /// 67,108,865, one byte above 64 MiB.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(64 * 1024 * 1024 + 1)]
    [InlineData(int.MaxValue)]
    public void A_frame_length_out_of_bounds_ends_that_connection_and_the_next_one_works(int length)
    {
        Connect();
        var junk = new byte[300];
        // Seeding with the length gives each case the same junk on each run.
        new Random(length).NextBytes(junk);
        _fake.Send(FakeActionServer.Frame("Junk", junk));
        // A frame with a valid length of 3 that holds "Nor", too short for a four-letter tag. It
        // must raise nothing.
        _fake.Send(new byte[] { 3, 0, 0, 0, (byte)'N', (byte)'o', (byte)'r' });
        var header = new byte[4];
        BinaryPrimitives.WriteInt32LittleEndian(header, length);
        _fake.Send([.. header, .. junk]);

        Assert.True(_rig.PumpUntil(() => _fake.Latest.Closed));
        Assert.True(_rig.Logs.Any($"frame length {length} is out of bounds"));
        Assert.Empty(_texts);
        Assert.Empty(_bytes);
        // The bad frame costs the connection but not the client, which must live on to reconnect.
        Assert.True(_client.IsAlive);

        // Reconnecting is left to the silence check, so the ticks have to pass the threshold
        // first.
        _rig.Tick(_client.TimeoutThresholdMS + 100);
        Assert.True(_rig.PumpUntil(() => _fake.Accepted == 2 && _fake.Latest.Received == 1, 0.05f));
        _fake.Send(FakeActionServer.Frame("Norm", Encoding.UTF8.GetBytes("back ✓")));
        _fake.Send(FakeActionServer.Frame("Byte", new byte[] { 0xAB }));
        Assert.True(_rig.PumpUntil(() => _bytes.Count == 1));
        Assert.Equal(["back ✓"], _texts);
        Assert.Equal(["AB"], _bytes);
    }

    [Fact]
    public void A_pause_closes_the_connection_keeps_it_closed_and_running_again_reconnects()
    {
        Connect();
        _client.OnApplicationPause(true);
        _rig.Frames(1, 0f);
        Assert.True(_rig.PumpUntil(() => _fake.Latest.Closed));
        Assert.False(_client.isConnected);

        // The silence is now well over the threshold, yet a paused client must not reconnect.
        _rig.Tick(_client.TimeoutThresholdMS + 1000);
        _rig.PumpFor(TimeSpan.FromMilliseconds(100));
        _rig.Frames(20);
        Assert.Equal(1, _fake.Accepted);

        // The pause ends while the focus is lost, so the client stays closed until the focus
        // returns too.
        _client.OnApplicationFocus(false);
        _client.OnApplicationPause(false);
        _rig.Frames(20);
        Assert.Equal(1, _fake.Accepted);
        _client.OnApplicationFocus(true);
        Assert.True(_rig.PumpUntil(() => _fake.Accepted == 2, 0.05f));
    }

    [Fact]
    public void Frames_that_arrive_while_the_device_sleeps_raise_nothing()
    {
        Connect();
        bool sleeping = true;
        int asked = 0;
        // DeviceSleeping is static, so the old probe is kept and put back in the finally block;
        // otherwise later tests would run with this one.
        var probe = NetworkActionClient.DeviceSleeping;
        NetworkActionClient.DeviceSleeping = () =>
        {
            asked++;
            return sleeping;
        };
        try
        {
            _fake.Send(FakeActionServer.Frame("Norm", Encoding.UTF8.GetBytes("asleep")));
            _fake.Send(FakeActionServer.Frame("Byte", new byte[] { 1 }));
            // The probe is asked once for each of the two frames. Waiting for both calls shows
            // that the frames were handled and dropped, not still under way.
            Assert.True(_rig.PumpUntil(() => asked == 2));
            sleeping = false;
            _fake.Send(FakeActionServer.Frame("Norm", Encoding.UTF8.GetBytes("awake")));
            Assert.True(_rig.PumpUntil(() => _texts.Count > 0));
            Assert.Equal(["awake"], _texts);
            Assert.Empty(_bytes);
        }
        finally
        {
            NetworkActionClient.DeviceSleeping = probe;
        }
    }
}
