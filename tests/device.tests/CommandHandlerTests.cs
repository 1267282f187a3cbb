/*
 * Sends texts to a device's two command handlers and checks the settings, log lines and quit
 * requests that result. QelvoCommandHandler takes the quality and kill commands,
 * DebugCommandHandler the single stream settings, and both write to the same kind of encoder.
 * Device assembles the first handler with its encoder and network manager; the tuning tests add
 * the second themselves. The last tests cover the components that apply label and ports and that
 * stop the encoder when the server is lost.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// Each test creates its DeviceRig before any scene object and disposes it at the end, because the
/// engine state it relies on is shared by the whole process.
/// </summary>
public class CommandHandlerTests
{
    /// <summary>
    /// The order of these names counts: a profile's width is 100 plus its index here, and the
    /// quality test works out the expected resolution from the same index.
    /// </summary>
    private static readonly string[] QualityNames = Enum.GetNames<StreamQuality>();

    /// <summary>Profiles told apart by their width (100 + index), not loaded as shared assets.</summary>
    private static StreamQualityProfile[] Profiles() =>
        QualityNames.Select((name, i) => new StreamQualityProfile { Name = name, m_Width = 100 + i, m_Height = 50, m_StreamFPS = 10 }).ToArray();

    /// <summary>
    /// Returns a device whose references are all set before it comes alive; the root stays inactive
    /// until then. AutoInit is off, so a manager found initialised later was started by the command
    /// under test and not by activation.
    /// </summary>
    private static (QelvoCommandHandler Handler, GameViewEncoderMultiRenderCams Encoder, QvNetworkManager Manager) Device(DeviceRig rig)
    {
        var root = new SceneObject("Device");
        root.SetActive(false);
        var encoder = root.AddComponent<GameViewEncoderMultiRenderCams>();
        var manager = root.AddComponent<QvNetworkManager>();
        manager.AutoInit = false;
        manager.NetworkType = QvNetworkType.Client;
        var handler = root.AddComponent<QelvoCommandHandler>();
        handler.m_GameViewEncoder = encoder;
        handler.m_QvNetworkManager = manager;
        handler.streamQualityProfiles = Profiles();
        root.SetActive(true);
        return (handler, encoder, manager);
    }

    /// <summary>
    /// Columns are the command, the profile it selects and the error it logs, where null means
    /// none. Names are matched with their case, so "medium" fails. "UPDATE_QUALITY" lacks the final
    /// underscore, so nothing is removed and the whole text is looked up. A line break is logged as
    /// a backslash and an n, which keeps a command from producing a log line of its own.
    /// "SET_QUALITY_MEDIUM" is no quality command and passes without an error.
    /// </summary>
    public static TheoryData<string, string?, string?> QualityCommands => new()
    {
        { "UPDATE_QUALITY_MEDIUM", "MEDIUM", null },
        // Every occurrence of the prefix goes before the lookup.
        { "UPDATE_QUALITY_UPDATE_QUALITY_LOW", "LOW", null },
        { "UPDATE_QUALITY_ULTRA_HIGHUPDATE_QUALITY_", "ULTRA_HIGH", null },
        { "UPDATE_QUALITY_medium", null, "No profile found for : medium" },
        { "UPDATE_QUALITY_FAST", null, "No profile found for : FAST" },
        { "UPDATE_QUALITY", null, "No profile found for : UPDATE_QUALITY" },
        { "UPDATE_QUALITY_X\nChange streaming quality to : HIGH", null, "No profile found for : X\\nChange" },
        { "SET_QUALITY_MEDIUM", null, null },
    };

    [Theory]
    [MemberData(nameof(QualityCommands))]
    public void Quality_commands_select_the_profile_of_that_name_or_log_why_not(string command, string? selected, string? error)
    {
        using var rig = new DeviceRig();
        var (handler, encoder, manager) = Device(rig);

        handler.HandleRemoteCommand(command);

        if (selected != null)
        {
            int index = Array.IndexOf(QualityNames, selected);
            Assert.Equal(selected, handler.m_CurrentQuality?.Name);
            // The width identifies the profile, so this shows that the settings of the selected
            // one, and not just its name, reached the encoder.
            Assert.Equal(new Vector2(100 + index, 50), encoder.Resolution);
            Assert.True(rig.Logged("Change streaming quality to : " + selected, LogLevel.Info));
            // A quality change also starts a transport that was not started yet.
            Assert.True(manager.Initialised);
            Assert.Equal(QvNetworkType.Client, manager.NetworkType);
        }
        else
        {
            Assert.Null(handler.m_CurrentQuality);
            // 512 by 512 is the resolution the encoder starts with, so a refused command has
            // changed nothing.
            Assert.Equal(new Vector2(512f, 512f), encoder.Resolution);
            Assert.False(manager.Initialised);
        }
        if (error != null)
            Assert.True(rig.Logged(error, LogLevel.Error), $"no error \"{error}\"");
        Assert.False(rig.Host.QuitRequested);
    }

    /// <summary>
    /// Only the start of the text counts, with its case: whatever follows KILL is not compared, so
    /// a command naming another product quits as well. "kill" and "PLEASE_KILL" do not.
    /// </summary>
    [Theory]
    [InlineData("KILL", true)]
    [InlineData("KILL_OrvaneDevice", true)]
    [InlineData("KILL_SomeOtherProduct", true)]
    [InlineData("kill", false)]
    [InlineData("PLEASE_KILL", false)]
    [InlineData("", false)]
    public void A_text_starting_with_KILL_quits_with_exit_code_0(string command, bool quits)
    {
        using var rig = new DeviceRig();
        var (handler, _, _) = Device(rig);

        handler.HandleRemoteCommand(command);

        Assert.Equal(quits, rig.Host.QuitRequested);
        // The exit code is 0 in the cases that do not quit too, so it is the quit flag above that
        // tells them apart.
        Assert.Equal(0, rig.Host.ExitCode);
        Assert.Equal(quits, rig.Logged("Kill command received"));
    }

    /// <summary>
    /// Reads a setting by name as an object, which lets one theory compare booleans, numbers, enum
    /// values and vectors. An unknown name throws, so a mistyped row cannot pass unnoticed.
    /// </summary>
    private static object? Field(GameViewEncoder e, string name) => name switch
    {
        "FastMode" => e.FastMode,
        "EnableGPUReadback" => e.EnableGPUReadback,
        "AsyncMode" => e.AsyncMode,
        "GZipMode" => e.GZipMode,
        "StreamFPS" => e.StreamFPS,
        "Quality" => e.Quality,
        "Resize" => e.Resize,
        "Resolution" => e.Resolution,
        _ => throw new ArgumentException(name),
    };

    /// <summary>
    /// Numbers outside the limits are cut to them: a rate of 75 becomes 60, a quality of -3 becomes
    /// 0, and 100000 by -20 becomes 4096 by 1. Text that is no usable number leaves the start
    /// value, 20 for the rate and 40 for the quality; "1,5" and "NaN" count as such. Quality drops
    /// its fraction, so 99.9 gives 99. Resize takes a member's exact name or its number, so "half"
    /// and 7 are refused. A resolution with one bad or missing part is ignored as a whole.
    /// </summary>
    public static TheoryData<string, string, object> TuningMessages => new()
    {
        { "StreamFastMode_True", "FastMode", true },
        { "StreamGPUReadback_false", "EnableGPUReadback", false },
        { "StreamAsyncMode_TRUE", "AsyncMode", true },
        { "StreamGZipMode_True", "GZipMode", true },
        { "StreamGZipMode_yes", "GZipMode", false },
        { "StreamFPS_12.5", "StreamFPS", 12.5f },
        { "StreamFPS_75", "StreamFPS", 60f },
        { "StreamFPS_-4", "StreamFPS", 0f },
        { "StreamFPS_1,5", "StreamFPS", 20f },
        { "StreamFPS_NaN", "StreamFPS", 20f },
        { "StreamFPS", "StreamFPS", 20f },
        { "StreamQuality_-3", "Quality", 0 },
        { "StreamQuality_99.9", "Quality", 99 },
        { "StreamQuality_250", "Quality", 100 },
        { "StreamQuality_high", "Quality", 40 },
        { "StreamResize_Half", "Resize", GameViewResize.Half },
        { "StreamResize_3", "Resize", GameViewResize.OneEighth },
        { "StreamResize_half", "Resize", GameViewResize.Quarter },
        { "StreamResize_7", "Resize", GameViewResize.Quarter },
        { "StreamResolution_1280_720", "Resolution", new Vector2(1280f, 720f) },
        { "StreamResolution_100000_-20", "Resolution", new Vector2(4096f, 1f) },
        { "StreamResolution_1280", "Resolution", new Vector2(512f, 512f) },
        { "StreamResolution_wide_720", "Resolution", new Vector2(512f, 512f) },
    };

    [Theory]
    [MemberData(nameof(TuningMessages))]
    public void Tuning_messages_set_their_field_within_its_limits(string message, string field, object expected)
    {
        using var rig = new DeviceRig();
        var encoder = new SceneObject("Encoder").AddComponent<GameViewEncoderMultiRenderCams>();
        var tuning = encoder.SceneObject.AddComponent<DebugCommandHandler>();
        tuning.m_GameViewEncoder = encoder;

        tuning.HandleDebugCommand(message);

        Assert.Equal(expected, Field(encoder, field));
        // A refused resize leaves Quarter in place, so the rows expecting Quarter are taken as the
        // ones that must log the error. A new row that validly asks for Quarter would break this
        // rule.
        bool badResize = message.StartsWith("StreamResize", StringComparison.Ordinal) && expected.Equals(GameViewResize.Quarter);
        Assert.Equal(badResize, rig.Logged(DebugCommandHandler.ResizeParseError, LogLevel.Error));
    }

    /// <summary>
    /// The start value is 7, so a result of 7 means the request had no effect: the number could not
    /// be read or the device does not follow the console. Otherwise the value is kept within 0 to
    /// 50, so 80 gives 50 and -3 gives 0.
    /// </summary>
    [Theory]
    [InlineData(true, "StreamParity_12", 12)]
    [InlineData(true, "StreamParity_80", 50)]
    [InlineData(true, "StreamParity_-3", 0)]
    [InlineData(true, "StreamParity_lots", 7)]
    [InlineData(false, "StreamParity_12", 7)]
    public void A_console_s_parity_request_is_followed_only_by_a_device_told_to_follow_it(bool follows, string message, int expected)
    {
        using var rig = new DeviceRig();
        var encoder = new SceneObject("Encoder").AddComponent<GameViewEncoderMultiRenderCams>();
        encoder.ParityPercent = 7;
        var tuning = encoder.SceneObject.AddComponent<DebugCommandHandler>();
        tuning.m_GameViewEncoder = encoder;
        tuning.m_ParityFollowsConsole = follows;

        tuning.HandleDebugCommand(message);

        Assert.Equal(expected, encoder.ParityPercent);
    }

    [Fact]
    public void Random_texts_never_throw_and_leave_every_setting_within_its_limits()
    {
        using var rig = new DeviceRig();
        var (handler, encoder, _) = Device(rig);
        var tuning = encoder.SceneObject.AddComponent<DebugCommandHandler>();
        tuning.m_GameViewEncoder = encoder;
        // The fixed seed repeats the same 3000 texts on each run, so a failing one can be found
        // again.
        var random = new Random(20240611);
        string[] starts = ["", "UPDATE_QUALITY_", "StreamFPS_", "StreamQuality_", "StreamResize_", "StreamResolution_", "StreamGZipMode_"];
        // The characters can form signs, exponents, "NaN" and "Infinity", along with line breaks
        // and control characters. There is no K among them, nor in the prefixes, so no text can
        // start with KILL and the last assertion must hold.
        const string alphabet = "0123456789.-+eE_,;: aZ\n\u00e9\u0000\u202eNaNInfinity";

        for (int i = 0; i < 3000; i++)
        {
            var text = new System.Text.StringBuilder(starts[random.Next(starts.Length)]);
            // Most texts get 0 to 23 random characters; each hundredth may get up to 4999, to try
            // very long input.
            int length = random.Next(0, i % 100 == 0 ? 5000 : 24);
            for (int k = 0; k < length; k++)
                text.Append(alphabet[random.Next(alphabet.Length)]);
            // Both handlers get the same text and share one encoder whose settings carry over
            // between rounds, so the limits must hold after any sequence of commands.
            handler.HandleRemoteCommand(text.ToString());
            tuning.HandleDebugCommand(text.ToString());

            // This also catches NaN, which .NET orders below all other numbers and so outside the
            // range.
            Assert.InRange(encoder.StreamFPS, 0f, 60f);
            Assert.InRange(encoder.Quality, 0, 100);
            // A number converted to the enum without a check could give a value with no member,
            // which a range check on numbers would not show as clearly.
            Assert.True(Enum.IsDefined(encoder.Resize));
            Assert.InRange(encoder.Resolution.X, 1f, DebugCommandHandler.MaxResolution);
            Assert.InRange(encoder.Resolution.Y, 1f, DebugCommandHandler.MaxResolution);
        }
        Assert.False(rig.Host.QuitRequested);
    }

    [Fact]
    public void Network_settings_apply_the_label_and_a_valid_stream_port_pair()
    {
        using var rig = new DeviceRig();
        var root = new SceneObject("Device");
        root.SetActive(false);
        var encoder = root.AddComponent<GameViewEncoderQelvo>();
        var manager = root.AddComponent<QvNetworkManager>();
        manager.AutoInit = false;
        var settings = root.AddComponent<SetQvNetworkSettings>();
        settings.m_GameViewEncoder = encoder;
        settings.m_QvNetworkManager = manager;
        root.SetActive(true);

        settings.SetLabel(40037);
        // One port sets the pair: the server listens on the given port and the client on the port
        // 1000 above it, here 40037 and 41037.
        settings.SetStreamingPort(40037);
        Assert.Equal(40037, encoder.label);
        Assert.Equal((40037, 41037), (manager.ServerSettings.ServerListenPort, manager.ClientSettings.ClientListenPort));

        // 65000 is a valid port by itself, but its partner would be 66000, above the highest port,
        // 65535. The request is refused as a whole, as is 0, and the earlier pair stays.
        settings.SetStreamingPort(65000);
        settings.SetStreamingPort(0);
        Assert.Equal((40037, 41037), (manager.ServerSettings.ServerListenPort, manager.ClientSettings.ClientListenPort));
        Assert.True(rig.Logged("stream port 65000", LogLevel.Error));
    }

    [Fact]
    public void Network_settings_refuse_a_component_that_is_no_encoder()
    {
        using var rig = new DeviceRig();
        var root = new SceneObject("Device");
        root.SetActive(false);
        var settings = root.AddComponent<SetQvNetworkSettings>();
        // The field accepts this component although it is no encoder, so the mistake has to be
        // found at run time. Both references end up null, and SetLabel must cope with that without
        // throwing.
        settings.m_GameViewEncoder = root.AddComponent<DebugUtils>();
        root.SetActive(true);

        settings.SetLabel(5);

        Assert.Null(settings.m_GameViewEncoder);
        Assert.Null(settings.m_IGameViewEncoder);
        Assert.True(rig.Logged(SetQvNetworkSettings.NotAnEncoderError, LogLevel.Error));
    }

    [Fact]
    public void Losing_the_server_disables_the_encoder()
    {
        using var rig = new DeviceRig();
        var root = new SceneObject("Device");
        root.SetActive(false);
        var encoder = root.AddComponent<GameViewEncoderQelvo>();
        var manager = root.AddComponent<QvNetworkManager>();
        manager.AutoInit = false;
        var stopper = root.AddComponent<StopGameEncoderWhenServerIsDisconnected>();
        stopper.m_GameViewEncoder = encoder;
        stopper.m_QvNetworkManager = manager;
        root.SetActive(true);
        // A step before the loss lets the components start, so that the stopper is ready to hear
        // from the manager.
        rig.Step();

        // The loss is reported by hand, so the test needs neither a server nor an open connection.
        manager.OnLostServer("127.0.0.1");

        Assert.False(encoder.Enabled);
        Assert.True(rig.Logged("Server lost, disable GameViewEncoder", LogLevel.Info));
    }
}
