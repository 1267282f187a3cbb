/*
 * Gives orders through the supervision manager, the quality button and custom commands, and checks
 * what two selected devices receive. Each device has two ends on loopback: a FakeService for the
 * command connection and a StreamPeer for the stream connection. The constructor connects all of
 * them and selects both devices, so each test starts with a selection ready. An order changes the
 * registry's status at once, while its texts arrive only as frames are pumped, which is why
 * statuses are asserted directly and texts through PumpUntil.
 */
using Engine;
using Orvane.SO.Variables;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>Start, kill, restart, quality and custom orders to the selected devices, on loopback.</summary>
public class OrderTests : IDisposable
{
    private const string A = "127.0.0.31", B = "127.0.0.32";
    /// <summary>
    /// The log line that marks a write to a service. It must match the logged text exactly, or the
    /// order test below records no writes.
    /// </summary>
    private const string SentLine = "Client sent his message - should be received by server";

    private readonly ConsoleFixture _console = new();
    private readonly FakeService _serviceA, _serviceB;
    private readonly StreamPeer _a, _b;
    /// <summary>
    /// Saved before the constructor changes the name, so that Dispose can put it back.
    /// </summary>
    private readonly string _product = Application.ProductName;

    public OrderTests()
    {
        // The product name becomes the suffix of the service texts, as in START_Demo, so it is
        // fixed here.
        Application.ProductName = "Demo";
        _serviceA = new FakeService(A, _console.Options.ServicePort);
        _serviceB = new FakeService(B, _console.Options.ServicePort);
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        _console.FrameWork.Add(_b.Handshake);
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        // Waits for both ends of each command connection and for the stream connections, because
        // an order given earlier could miss a device.
        Assert.True(_console.Rig.PumpUntil(() =>
            _serviceA.Connected && _serviceB.Connected && TcpConnected(A) && TcpConnected(B)
            && _console.Assets.Connected.Value.Contains(A) && _console.Assets.Connected.Value.Contains(B)));
        // Selection works on tiles, which appear only in a frame after registration, so it comes
        // after the pumping.
        _console.Manager.SelectAll();
    }

    public void Dispose()
    {
        // Application.ProductName is static and would otherwise stay "Demo" for later tests.
        Application.ProductName = _product;
        _a.Dispose();
        _b.Dispose();
        _serviceA.Dispose();
        _serviceB.Dispose();
        _console.Dispose();
    }

    private bool TcpConnected(string ip) => _console.Registry.m_Clients.TryGetValue(ip, out var d) && d.m_TcpClient!.m_Connected;

    private SupervisionClientStatus Status(string ip) => _console.Registry.m_ClientStatus[ip];

    /// <summary>
    /// The last value is the text expected on the stream connection, or null where the application
    /// is told nothing. A restart sends KILL there, the same as a kill.
    /// </summary>
    public static TheoryData<string, SupervisionClientStatus, string, string?> Orders => new()
    {
        { "start", SupervisionClientStatus.START, "START_Demo", null },
        { "kill", SupervisionClientStatus.KILL, "KILL_Demo", "KILL" },
        { "restart", SupervisionClientStatus.RESTART, "RESTART_Demo", "KILL" },
    };

    [Theory]
    [MemberData(nameof(Orders))]
    public void An_order_sets_every_status_then_writes_to_every_service_then_tells_every_application(
        string order, SupervisionClientStatus status, string serviceText, string? streamText)
    {
        // At each service write, the statuses of all selected devices are set already.
        var statusesAtWrites = new List<(SupervisionClientStatus, SupervisionClientStatus)>();
        // Takes a snapshot of both statuses while the write is being logged, which a check after
        // the order could no longer show.
        void OnLine(string message, string stack, LogLevel level)
        {
            if (message == SentLine) statusesAtWrites.Add((Status(A), Status(B)));
        }
        Log.MessageReceived += OnLine;
        try
        {
            switch (order)
            {
                case "start": _console.Manager.StartApplication(); break;
                case "kill": _console.Manager.Kill(); break;
                default: _console.Manager.Restart(); break;
            }
        }
        finally
        {
            // The log event is static, so the handler is removed even when the order throws;
            // otherwise it would go on reading this test's registry.
            Log.MessageReceived -= OnLine;
        }

        // One entry for each of the two services. If statuses were set device by device between
        // writes, the first entry for a kill would be (KILL, IDLE). No frame has run yet, so the
        // writes happen within the call.
        Assert.Equal([(status, status), (status, status)], statusesAtWrites);
        Assert.True(_console.Rig.PumpUntil(() => _serviceA.Received == serviceText && _serviceB.Received == serviceText),
            $"services got \"{_serviceA.Received}\" and \"{_serviceB.Received}\"");
        if (streamText == null)
        {
            // A start sends no stream text. MARK is sent afterwards as a fence: once it is there,
            // an earlier text would be too.
            _console.Parts.Network.SendToTarget("MARK", A);
            Assert.True(_console.Rig.PumpUntil(() => _a.Texts.Contains("MARK")));
            Assert.Equal(["MARK"], _a.Texts);
        }
        else
        {
            Assert.True(_console.Rig.PumpUntil(() => _a.Texts.Contains(streamText) && _b.Texts.Contains(streamText)));
        }
    }

    /// <summary>
    /// In game time the orders come at 0 s and 3 s. The first order's timer runs out at 5 s and
    /// sets IDLE, although the second order is then only 2 s old.
    /// </summary>
    [Fact]
    public void Two_kill_orders_three_seconds_apart_end_with_the_first_timer_two_seconds_after_the_second_order()
    {
        _console.Manager.Kill();
        _console.Rig.Frames(60, 0.05f);
        Assert.Equal(SupervisionClientStatus.KILL, Status(A));
        _console.Manager.Kill();

        // 38 frames of 0.05 s bring the time to 4.9 s, just before the first timer ends; the 4
        // frames after them bring it to 5.1 s, just past it.
        _console.Rig.Frames(38, 0.05f);
        Assert.Equal(SupervisionClientStatus.KILL, Status(A));
        _console.Rig.Frames(4, 0.05f);
        Assert.Equal(SupervisionClientStatus.IDLE, Status(A));
        Assert.Equal(SupervisionClientStatus.IDLE, Status(B));

        // The second order's timer ends too; a restart after it has no timer of its own.
        _console.Rig.Frames(60, 0.05f);
        _console.Manager.Restart();
        // 7 s is longer than the 5 s a kill takes to return to IDLE, so a timer on restart, or one
        // left from the kills, would have shown by now.
        _console.Rig.Frames(140, 0.05f);
        Assert.Equal(SupervisionClientStatus.RESTART, Status(A));
    }

    [Fact]
    public void A_selected_device_that_left_the_registry_is_skipped_and_the_others_still_get_the_order()
    {
        // No frame runs between the drop and the kill, so the manager still has B selected while
        // the registry no longer knows it.
        _console.Drop(B);

        _console.Manager.Kill();

        Assert.Equal(SupervisionClientStatus.KILL, Status(A));
        // The status entry of B outlives its registration, and the skipped order leaves it
        // unchanged.
        Assert.Equal(SupervisionClientStatus.IDLE, Status(B));
        Assert.True(_console.Rig.PumpUntil(() => _serviceA.Received == "KILL_Demo" && _a.Texts.Contains("KILL")));
    }

    [Fact]
    public void The_quality_chosen_in_the_drop_down_goes_to_every_selected_device()
    {
        _console.Parts.Quality.Value = 4;
        // One frame runs between the choice and the checks, so that the drop-down's new value has
        // reached SelectedQuality and the button.
        _console.Rig.Frames(1);
        Assert.Equal("HIGH", _console.Assets.SelectedQuality.Value);
        Assert.True(_console.Parts.SendQuality.Interactable);

        _console.Parts.SendQuality.Press();

        // Logged by the press itself, before any frame has carried the text to the devices.
        Assert.True(_console.Rig.Logs.Has("UPDATE_QUALITY_HIGH"));
        Assert.True(_console.Rig.PumpUntil(() => _a.Texts.Contains("UPDATE_QUALITY_HIGH") && _b.Texts.Contains("UPDATE_QUALITY_HIGH")));
    }

    [Fact]
    public void Custom_commands_carry_their_integer_arguments_and_go_to_the_full_screen_device_alone_while_it_is_shown()
    {
        var first = SharedAssets.Create<SO_Int>("First", p => p.InitialValue = 3);
        var second = SharedAssets.Create<SO_Int>("Second", p => p.InitialValue = -1);
        var holder = new SceneObject("Commands");
        // The object stays inactive while the fields are filled, so that the components start with
        // their manager, name and parameters in place.
        holder.SetActive(false);
        var withArguments = holder.AddComponent<SupervisorCustomCommands>();
        withArguments.m_SupervisionManager = _console.Manager;
        withArguments.m_CommandName = "LIGHT";
        withArguments.m_Parameters = [first, second];
        var bare = holder.AddComponent<SupervisorCustomCommands>();
        bare.m_SupervisionManager = _console.Manager;
        bare.m_CommandName = "RECENTER";
        holder.SetActive(true);

        // Name and values are joined with underscores: LIGHT with 3 and -1 gives LIGHT_3_-1, and a
        // command without parameters is sent as its bare name.
        withArguments.SendCustomCommand();
        bare.SendCustomCommand();
        Assert.True(_console.Rig.Logs.Has("LIGHT_3_-1"));
        Assert.True(_console.Rig.PumpUntil(() => _b.Texts.Count == 2 && _a.Texts.Count == 2));
        Assert.Equal(["LIGHT_3_-1", "RECENTER"], _a.Texts);
        Assert.Equal(["LIGHT_3_-1", "RECENTER"], _b.Texts);

        // Turned off so that automatic quality orders cannot mix with the texts counted below.
        _console.Assets.AutoQuality.Value = false;
        // Pressing the tile's button shows B in full screen. Both devices are still selected, yet
        // the next command must reach B only.
        _console.Controls(B).Button!.Press();
        bare.SendCustomCommand();
        _console.Parts.Network.SendToTarget("MARK", A);
        Assert.True(_console.Rig.PumpUntil(() => _b.Texts.Count == 3 && _a.Texts.Contains("MARK")));
        Assert.Equal("RECENTER", _b.Texts[2]);
        // MARK follows directly after the first two commands, so the second RECENTER was not sent
        // to A.
        Assert.Equal(["LIGHT_3_-1", "RECENTER", "MARK"], _a.Texts);
    }
}
