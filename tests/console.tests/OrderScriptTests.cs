/*
 * Runs order files through the OrderScript component against a console fixture with two registered
 * devices. The constructor connects a StreamPeer for each device and waits for both; a test then
 * writes its script to a file, attaches the component and pumps frames until the expected effect
 * shows. Results are read from the texts the peers received, the registry's statuses, the shared
 * assets and the log. The last test uses no script: it feeds picture chunks straight into the
 * network event and reads the log lines they cause.
 */
using Engine;
using Orvane.ConsoleApp;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// The console driven by a file of orders, with stand-in devices on loopback, and the log lines
/// that tell which stream shows under which label at which size.
/// </summary>
public class OrderScriptTests : IDisposable
{
    private const string A = "127.0.0.61", B = "127.0.0.62";

    /// <summary>
    /// Field initialisers run before the constructor body, so the ports in Options are there when
    /// the peers are built.
    /// </summary>
    private readonly ConsoleFixture _console = new();
    private readonly StreamPeer _a, _b;

    public OrderScriptTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        // The handshake is added to the frame work, so a peer gets connected only while frames are
        // being pumped.
        _console.FrameWork.Add(_a.Handshake);
        _console.FrameWork.Add(_b.Handshake);
        _console.Register(A, "alpha");
        _console.Register(B, "beta");
        // Both devices must be connected before a script starts, or its first orders could go out
        // with no peer there to record them.
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains(A) && _console.Assets.Connected.Value.Contains(B)));
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _console.Dispose();
    }

    private void RunScript(string text) => RunScript(System.Text.Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// Takes raw bytes so that a test can write content that is not valid UTF-8.
    /// </summary>
    private void RunScript(byte[] content)
    {
        var path = Path.Combine(_console.Rig.Folder, "orders.txt");
        File.WriteAllBytes(path, content);
        // Path and parts are assigned after AddComponent, so the script depends on the component
        // not reading them before a later frame.
        var script = new SceneObject("OrderScript").AddComponent<OrderScript>();
        script.ScriptPath = path;
        script.Parts = _console.Parts;
    }

    private bool Warned(string fragment) =>
        _console.Rig.Logs.Lines.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(fragment, StringComparison.Ordinal));

    [Fact]
    public void Orders_go_through_the_console_s_controls_in_order_and_a_wait_holds_the_rest_back_on_game_time()
    {
        // The script covers a comment line, an indented order and a final kill with nothing
        // selected. Only the first kill may reach the device.
        RunScript("""
            # the first device only
            select 127.0.0.61
            quality MEDIUM
            wait 2
              kill
            deselect 127.0.0.61
            kill
            """);

        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Has("Console : script order: wait 2")));
        Assert.True(_console.Rig.PumpUntil(() => _a.Texts.Contains("UPDATE_QUALITY_MEDIUM")));
        Assert.Equal(SupervisionClientStatus.IDLE, _console.Registry.m_ClientStatus[A]);
        // 30 frames of 0.05 s are 1.5 s of game time, less than the 2 s wait, so the kill must
        // still be held back.
        _console.Rig.Frames(30, 0.05f);
        Assert.Equal(SupervisionClientStatus.IDLE, _console.Registry.m_ClientStatus[A]);

        Assert.True(_console.Rig.PumpUntil(() => _a.Texts.Contains("KILL")));
        Assert.Equal(SupervisionClientStatus.KILL, _console.Registry.m_ClientStatus[A]);
        // Comparing the whole list proves the order of the two texts and that the second kill sent
        // nothing more.
        Assert.Equal(["UPDATE_QUALITY_MEDIUM", "KILL"], _a.Texts);
        // With nothing selected the Kill button cannot be pressed, and neither can the script.
        Assert.True(_console.Rig.PumpUntil(() => Warned("(kill): the Kill button cannot be pressed now")));
        Assert.Equal(SupervisionClientStatus.IDLE, _console.Registry.m_ClientStatus[B]);
        Assert.Equal("MEDIUM", _console.Assets.SelectedQuality.Value);
        // The script moves the drop-down itself: entry 3 is MEDIUM, as entry 4 is HIGH.
        Assert.Equal(3, _console.Parts.Quality.Value);

        // MARK is sent last, so once it has arrived, any earlier text to B would be in the list
        // before it. A list of MARK alone shows that B was sent nothing.
        _console.Parts.Network.SendToTarget("MARK", B);
        Assert.True(_console.Rig.PumpUntil(() => _b.Texts.Contains("MARK")));
        Assert.Equal(["MARK"], _b.Texts);
    }

    /// <summary>
    /// Each row holds a script line and the start of the reason expected after it in the warning.
    /// </summary>
    public static TheoryData<string, string> BadLines => new()
    {
        { "select 127.0.0.99", "no tile for 127.0.0.99" },
        { "quality SUPER", "no quality SUPER" },
        { "kill now", "kill takes 0 arguments" },
        { "wait -1", "wait takes seconds from 0 to 3600" },
        { "wait soon", "wait takes seconds from 0 to 3600" },
        { "launch", "not an order" },
        { "fullscreen", "fullscreen takes 1 argument" },
    };

    [Theory]
    [MemberData(nameof(BadLines))]
    public void A_line_that_is_no_order_is_reported_and_the_next_order_still_runs(string line, string reason)
    {
        RunScript(line + "\nselect-all\n");

        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.SelectedDevicesCount.Value == 2));
        Assert.True(Warned("script line 1 (" + line + "): " + reason), string.Join("\n", _console.Rig.Logs.Lines));
        Assert.DoesNotContain(_console.Rig.Logs.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void Random_bytes_and_an_overlong_line_are_reported_and_the_orders_after_them_still_run()
    {
        // The fixed seed gives the same noise on each run, so a failure can be repeated.
        var random = new Random(20240611);
        var noise = new byte[20000];
        random.NextBytes(noise);
        var content = new List<byte>(noise);
        // Ends the last noise line, so that the 5000 characters after it form a line of their own.
        content.Add((byte)'\n');
        content.AddRange(System.Text.Encoding.ASCII.GetBytes(new string('x', 5000) + "\n"));
        content.AddRange(System.Text.Encoding.ASCII.GetBytes("fullscreen " + B + "\n"));
        RunScript(content.ToArray());

        // About one random byte in 256 is a newline, so some 78 noise lines are to be expected
        // before the fullscreen order, and the longer patience leaves time for them.
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Fullscreen.Value, patience: TimeSpan.FromSeconds(30)));
        Assert.Equal(B, _console.Assets.FullscreenDevice.Value);
        Assert.True(Warned("is longer than " + OrderScript.MaxLineLength + " characters; dropped"));
        Assert.DoesNotContain(_console.Rig.Logs.Lines, l => l.Level == LogLevel.Error);
        // What reaches the log of a line from the file stays on one line.
        Assert.DoesNotContain(_console.Rig.Logs.Lines, l => l.Text.StartsWith("Console : script", StringComparison.Ordinal) && l.Text.Contains('\r'));
    }

    [Fact]
    public void A_device_s_first_picture_and_each_change_of_its_size_are_logged_with_its_label()
    {
        var network = _console.Parts.Network;
        void Feed(int width, int height)
        {
            foreach (var chunk in Frames.Chunks(40061, width, height)) network.OnReceivedByteDataEvent.Invoke(chunk);
        }
        const string Small = "Console : pictures from 127.0.0.61 under label 40061 at 64x36";
        const string Large = "Console : pictures from 127.0.0.61 under label 40061 at 128x72";

        Feed(64, 36);
        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Has(Small)));
        Feed(64, 36);
        Feed(128, 72);
        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Has(Large)));
        // The small size was fed twice in a row but logged once, because only a first picture or a
        // changed size is reported.
        Assert.Equal(1, _console.Rig.Logs.Count(Small));

        // A device that leaves and comes back is announced again with its first picture.
        _console.Drop(A);
        // These frames let the manager see the device gone and remove its tile. With drop and
        // registration in the same frame the old tile would be kept, and this would not be a fresh
        // arrival.
        _console.Rig.Frames(2);
        _console.Register(A, "alpha");
        // The new tile appears a frame after the registration, so it has to be given time before
        // pictures are fed.
        _console.Rig.Frames(2);
        Feed(64, 36);
        Assert.True(_console.Rig.PumpUntil(() => _console.Rig.Logs.Count(Small) == 2));
        Assert.DoesNotContain(_console.Rig.Logs.Lines, l => l.Text.Contains("from 127.0.0.62", StringComparison.Ordinal));
    }
}
