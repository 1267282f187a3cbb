/*
 * Drives a SendStreamParameters component on a running console and checks which text messages
 * reach a simulated device. The constructor first connects the device, then wires the sender to
 * five shared assets; each test assigns asset values and compares the messages with Received().
 * The end of a batch is found by a marker sent through the same network manager, so the checks
 * rely on messages arriving in the order they were sent.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Variables;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>Tuning parameters sent to the devices whenever their shared assets change.</summary>
public class StreamParameterTests : IDisposable
{
    private readonly ConsoleFixture _console = new();
    private readonly StreamPeer _device;
    private readonly SO_Bool _fastMode = SharedAssets.Create<SO_Bool>("StreamFastMode");
    private readonly SO_Bool _gzip = SharedAssets.Create<SO_Bool>("StreamGZipMode", a => a.InitialValue = true);
    private readonly SO_Int _fps = SharedAssets.Create<SO_Int>("StreamFPS", a => a.InitialValue = 30);
    private readonly SO_String _resize = SharedAssets.Create<SO_String>("StreamResize", a => a.InitialValue = "Full");
    private readonly SO_Vector3 _resolution = SharedAssets.Create<SO_Vector3>("StreamResolution", a => a.InitialValue = new Vector3(640, 360, 1));
    private readonly SendStreamParameters _sender;

    public StreamParameterTests()
    {
        _device = new StreamPeer("127.0.0.71", _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_device.Handshake);
        // The console must list the device as connected before a test changes a value, so that the
        // messages have a receiver.
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains("127.0.0.71")));
        var o = new SceneObject("Parameters");
        // The object stays inactive until the fields are filled, so the component does not start
        // with empty ones.
        o.SetActive(false);
        _sender = o.AddComponent<SendStreamParameters>();
        _sender.m_NetworkManager = _console.Parts.Network;
        _sender.m_BoolParameters = [_fastMode, _gzip];
        _sender.m_IntParameters = [_fps];
        _sender.m_StringParameters = [_resize];
        _sender.m_Vector3Parameters = [_resolution];
        o.SetActive(true);
    }

    public void Dispose()
    {
        _device.Dispose();
        _console.Dispose();
    }

    private int _marks;

    /// <summary>What the device got since the last look, up to a marker sent behind the changes.</summary>
    private IReadOnlyList<string> Received()
    {
        var mark = "MARK " + ++_marks;
        _console.Parts.Network.SendToOthers(mark);
        Assert.True(_console.Rig.PumpUntil(() => _device.Texts.Contains(mark)));
        var texts = _device.Texts.ToList();
        // The first call reads from index 0. The second, with _marks at 2, starts right behind
        // "MARK 1" and stops before "MARK 2", so messages already looked at are not returned
        // again.
        int from = _marks == 1 ? 0 : texts.IndexOf("MARK " + (_marks - 1)) + 1;
        return texts.GetRange(from, texts.IndexOf(mark) - from);
    }

    [Fact]
    public void A_changed_parameter_sends_one_message_for_itself_and_an_unchanged_one_sends_nothing()
    {
        _fastMode.Value = true;
        // _gzip starts as true, so this changes nothing, and neither does the second 45 below:
        // five assignments give three messages.
        _gzip.Value = true;
        _fps.Value = 45;
        _fps.Value = 45;
        _resize.Value = "Half";

        Assert.Equal(["StreamFastMode_True", "StreamFPS_45", "StreamResize_Half"], Received());
    }

    [Fact]
    public void Vectors_closer_than_the_tolerance_count_as_unchanged_and_go_out_as_the_asset_holds_them()
    {
        // In single precision 640.000001f is the same number as 640, so this vector equals the
        // initial one and no message is expected for it.
        _resolution.Value = new Vector3(640.000001f, 360, 1);
        _resolution.Value = new Vector3(1280, 720.5f, 2);

        Assert.Equal(["StreamResolution_1280_720.5_2"], Received());
        Assert.Equal(new Vector3(1280, 720.5f, 2), _resolution.Value);
    }

    [Fact]
    public void Without_a_network_manager_nothing_is_sent_and_one_warning_says_so()
    {
        _sender.m_NetworkManager = null;
        _fastMode.Value = true;
        _fps.Value = 10;

        // The marker goes through the console's own network manager, not the sender's field, so
        // Received() works here too.
        Assert.Empty(Received());
        Assert.Equal(1, _console.Rig.Logs.Count("SendStreamParameters : no network manager, parameters are not sent"));

        // The values were not marked as sent: they go out once a manager is there.
        _sender.m_NetworkManager = _console.Parts.Network;
        // This change also brings out the pending _fastMode, in the order of m_BoolParameters.
        // StreamFPS_10 is not expected: a changed bool does not send a pending int.
        _gzip.Value = false;
        Assert.Equal(["StreamFastMode_True", "StreamGZipMode_False"], Received());
    }
}
