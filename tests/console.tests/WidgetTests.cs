/*
 * Tests small components one at a time: each is attached to a scene object, given shared assets
 * made with SharedAssets.Create, and then driven by frames, presses or value changes. Authored
 * serves the components that need their references in place when they come alive. Some react
 * within the call that changes a value, others when a frame runs, and whether a test steps the rig
 * before asserting shows which is expected. Each test case gets its own ConsoleRig, but a few
 * settings are static and are put back in finally blocks.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Variables;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>The small components that bind shared assets to the console's controls and labels.</summary>
public class WidgetTests : IDisposable
{
    private readonly ConsoleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>An object whose components are set up before it comes alive, as an authored scene's are.</summary>
    private static SceneObject Authored(string name, Action<SceneObject> build)
    {
        var o = new SceneObject(name);
        // Deactivating comes before build, because a component added to an active object could
        // come alive while its references are still null. The later SetActive(true) starts the
        // components with their fields filled in.
        o.SetActive(false);
        build(o);
        o.SetActive(true);
        return o;
    }

    /// <summary>
    /// The range is 0 to 10. A step that would leave it does nothing, so 10 stays 10 on "inc". A
    /// value already outside is not pulled to the limit but may move one step toward the range: 15
    /// becomes 14 on "dec" and stays 15 on "inc"; -3 becomes -2 on "inc" and stays -3 on "dec".
    /// </summary>
    [Theory]
    [InlineData(5, "inc", 6)]
    [InlineData(10, "inc", 10)]
    [InlineData(0, "dec", 0)]
    [InlineData(1, "dec", 0)]
    [InlineData(15, "inc", 15)]
    [InlineData(15, "dec", 14)]
    [InlineData(-3, "inc", -2)]
    [InlineData(-3, "dec", -3)]
    public void ChangeSOIntValue_steps_within_its_range_and_only_back_toward_it_from_outside(int start, string step, int expected)
    {
        var value = SharedAssets.Create<SO_Int>("Value", a => a.InitialValue = start);
        // Authored is not needed here: the step methods are called by hand after the fields have
        // been set.
        var stepper = new SceneObject("Stepper").AddComponent<ChangeSOIntValue>();
        stepper.m_SOInt = value;
        stepper.m_MinValue = 0;
        stepper.m_MaxValue = 10;

        if (step == "inc") stepper.IncrementSOIntValue();
        else stepper.DecrementSOIntValue();

        Assert.Equal(expected, value.Value);
    }

    [Fact]
    public void The_quality_drop_down_writes_the_quality_name_of_its_entry_every_frame()
    {
        var chosen = SharedAssets.Create<SO_String>("Quality");
        Dropdown? dropdown = null;
        Authored("Quality", o =>
        {
            dropdown = o.AddComponent<Dropdown>();
            // The options are filled in from the same array the result is compared with, so entry
            // i of the control stands for name i.
            dropdown.AddOptions(SupervisionCommands.QualityNames);
            o.AddComponent<DropdownSOString>().m_SOString = chosen;
        });
        string[] seen = new string[7];
        for (int i = 0; i < 7; i++)
        {
            dropdown!.Value = i;
            // The component copies the selection when a frame runs, so each index needs its own
            // frame before the asset is read.
            _rig.Frames(1);
            seen[i] = chosen.Value!;
        }

        Assert.Equal(SupervisionCommands.QualityNames, seen);
        // The enum must list its names in the order of the command names. Reordering one list
        // alone would make an entry select a different quality from the one it displays.
        Assert.Equal(Enum.GetNames<DropdownSOString.StreamQuality>(), SupervisionCommands.QualityNames);
        // An index with no enum member comes back as its number in text, which is also what
        // ToString gives for an undefined enum value.
        Assert.Equal("7", DropdownSOString.QualityName(7));
        Assert.Equal("-1", DropdownSOString.QualityName(-1));
    }

    /// <summary>
    /// The width is 200 times the slider value and the height is the width times the aspect ratio,
    /// which is therefore height over width. For 1.5 and 0.5625 that is 300 wide and 300 * 0.5625 =
    /// 168.75 high.
    /// </summary>
    [Theory]
    [InlineData(1f, 0.5625f, 200f, 112.5f)]
    [InlineData(1.5f, 0.5625f, 300f, 168.75f)]
    [InlineData(2f, 1f, 400f, 400f)]
    public void The_cell_size_follows_the_slider_value_in_the_aspect_ratio(float slider, float aspect, float width, float height)
    {
        var o = new SceneObject("Mosaic");
        var grid = o.AddComponent<GridLayoutGroup>();
        var sizer = o.AddComponent<UpdateGridLayoutCellSize>();
        sizer.m_Grid = grid;
        sizer.m_AspectRatio = aspect;

        sizer.SetCellSize(slider);

        Assert.Equal(new Vector2(width, height), grid.CellSize);
    }

    [Fact]
    public void Labels_show_shared_values_every_frame_and_the_overlay_names_the_chosen_device()
    {
        var count = SharedAssets.Create<SO_Int>("Count", a => a.InitialValue = 3);
        var text = SharedAssets.Create<SO_String>("Text", a => a.InitialValue = "Connected devices : 2");
        var chosenIP = SharedAssets.Create<SO_String>("ChosenIP");
        var registry = SharedAssets.Create<SO_SupervisorClients>("Registry");
        // The client is put into the dictionary by hand, so the overlay can look up a name without
        // any device having announced itself.
        registry.m_Clients["10.0.0.5"] = new SupervisionClient("10.0.0.5", "tablet-5", null);
        Text intLabel = null!, stringLabel = null!, overlayLabel = null!;
        Authored("Labels", o =>
        {
            // The three texts sit on objects of their own, while the components that fill them
            // share the object being built.
            intLabel = new SceneObject("Int").AddComponent<Text>();
            stringLabel = new SceneObject("String").AddComponent<Text>();
            overlayLabel = new SceneObject("Overlay").AddComponent<Text>();
            var a = o.AddComponent<SOIntLabel>();
            a.m_SOInt = count;
            a.m_TextLabel = intLabel;
            a.m_LabelText = "Selected devices";
            var b = o.AddComponent<SOStringLabel>();
            b.m_StringLabel = text;
            b.m_TextLabel = stringLabel;
            var c = o.AddComponent<OverlayCanvas>();
            c.m_SelectedDeviceIP = chosenIP;
            c.m_SupervisorClients = registry;
            c.m_TextLabel = overlayLabel;
        });

        chosenIP.Value = "10.0.0.5";
        _rig.Frames(1);
        // The integer label joins its own caption and the value with " : ", whereas the string
        // label below shows the shared text unchanged.
        Assert.Equal("Selected devices : 3", intLabel.Value);
        Assert.Equal("Connected devices : 2", stringLabel.Value);
        Assert.Equal("tablet-5 (10.0.0.5)", overlayLabel.Value);

        count.Value = 4;
        // This address has no entry in the registry. The overlay then keeps its last text, as the
        // final assertion shows, while the count label goes on updating.
        chosenIP.Value = "10.0.0.6";
        _rig.Frames(1);
        Assert.Equal("Selected devices : 4", intLabel.Value);
        Assert.Equal("tablet-5 (10.0.0.5)", overlayLabel.Value);
    }

    [Fact]
    public void The_fifth_click_turns_the_debug_mode_on_and_so_does_every_later_one_while_it_is_off()
    {
        var debug = SharedAssets.Create<SO_Bool>("Debug");
        Button button = null!;
        Authored("Title", o =>
        {
            button = o.AddComponent<Button>();
            o.AddComponent<ActivateDebugMode>().m_DebugMode = debug;
        });

        // Four presses leave the flag off and the fifth turns it on. The count does not start
        // again after that, so a single press is enough once the flag has been switched off.
        for (int i = 0; i < 4; i++) button.Press();
        Assert.False(debug.Value);
        button.Press();
        Assert.True(debug.Value);
        // The sixth press finds the flag already on and must not log. The two expected messages
        // come from the fifth and the seventh press.
        button.Press();
        debug.Value = false;
        button.Press();

        Assert.True(debug.Value);
        Assert.Equal(2, _rig.Logs.Count("Debug Mode Activated"));
    }

    /// <summary>
    /// The control is interactable when exactly one of the two inputs is true, so both false and
    /// both true disable it.
    /// </summary>
    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, false)]
    public void A_control_is_interactable_while_the_flag_differs_from_reversed(bool value, bool reversed, bool expected)
    {
        // Starting from the opposite value makes the later assignment a real change. It also lets
        // the first assertion prove that the state is applied when the object comes alive, before
        // any change.
        var flag = SharedAssets.Create<SO_Bool>("Flag", a => a.InitialValue = !value);
        Button button = null!;
        Authored("Control", o =>
        {
            button = o.AddComponent<Button>();
            var driven = o.AddComponent<InteractableSOBoolDriven>();
            driven.m_SOBool = flag;
            driven.m_Reversed = reversed;
        });
        Assert.Equal(!expected, button.Interactable);

        // No frame is stepped after this, so the control has to follow the change itself rather
        // than a later update.
        flag.Value = value;

        Assert.Equal(expected, button.Interactable);
    }

    [Fact]
    public void The_error_listener_raises_for_main_thread_errors_while_it_is_enabled()
    {
        int raised = 0;
        var listener = new SceneObject("Errors").AddComponent<ErrorLogMessageListener>();
        listener.m_ErrorEvent.AddListener(() => raised++);

        // Of the three messages logged here one counts: the warning is below error level, and the
        // last one comes from another thread.
        Log.Warning("only a warning");
        Log.Error("a real error");
        var worker = new Thread(() => Log.Error("from a worker"));
        worker.Start();
        // Join ensures the worker has finished logging before the count is read; otherwise the
        // assertion could pass merely by being early.
        worker.Join();
        Assert.Equal(1, raised);

        listener.Enabled = false;
        Log.Error("while disabled");
        Assert.Equal(1, raised);
    }

    [Fact]
    public void Transform_references_are_set_from_one_object_and_followed_by_another()
    {
        var reference = SharedAssets.Create<SOTransform>("Anchor");
        var anchor = new SceneObject("Anchor");
        anchor.Transform.Position = new Vector3(1, 2, 3);
        anchor.Transform.Rotation = Quaternion.CreateFromYawPitchRoll(0.5f, 0, 0);
        var follower = new SceneObject("Follower");
        var apply = follower.AddComponent<ApplyTransformSOValue>();
        // The follower has no reference yet. A frame must pass without an error and leave it at
        // the origin.
        _rig.Frames(1);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);

        // Now the asset is assigned but still holds no transform, which must also leave the
        // follower where it is.
        apply.m_SOTransform = reference;
        _rig.Frames(1);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);

        anchor.AddComponent<SetTransformSOValue>().m_SOTransform = reference;
        // Two frames make the result independent of which object updates first: one may be needed
        // to store the transform and another to follow it.
        _rig.Frames(2);
        // The asset holds the anchor's own transform, not a copy of its values.
        Assert.Same(anchor.Transform, reference.Value);
        Assert.Equal(anchor.Transform.Position, follower.Transform.Position);
        Assert.Equal(anchor.Transform.Rotation, follower.Transform.Rotation);
    }

    [Fact]
    public void Small_components_act_on_their_own_lifecycle()
    {
        var debug = SharedAssets.Create<SO_Bool>("Debug");
        // The flag is static, so its value is saved here and restored in the finally block even
        // when an assertion fails; later tests would otherwise run with the wrong build kind.
        bool development = Application.IsDevelopmentBuild;
        try
        {
            Application.IsDevelopmentBuild = false;
            // One asset serves both cases. The release case must come first, since the development
            // case leaves the asset true.
            Authored("Release", o => o.AddComponent<DevelopmentBuildOnly>().m_DebugMode = debug);
            Assert.False(debug.Value);
            Application.IsDevelopmentBuild = true;
            Authored("Development", o => o.AddComponent<DevelopmentBuildOnly>().m_DebugMode = debug);
            Assert.True(debug.Value);
        }
        finally
        {
            Application.IsDevelopmentBuild = development;
        }

        int kept = 0;
        // The static hook is replaced by a counter, so nothing is done to a real screen. It must
        // be cleared again because it outlives the test.
        KeepScreenOn.ScreenKeeper = () => kept++;
        try
        {
            new SceneObject("Screen").AddComponent<KeepScreenOn>();
            _rig.Frames(1);
            // The component calls the hook on Android alone, so the expected count depends on the
            // system running the test.
            Assert.Equal(OperatingSystem.IsAndroid() ? 1 : 0, kept);
        }
        finally
        {
            KeepScreenOn.ScreenKeeper = null;
        }

        Assert.Equal("This is a text note", new SceneObject("Note").AddComponent<InspectorTextNote>().m_Text);

        new SceneObject("Quit").AddComponent<QuitApplication>().Quit();
        // The request is recorded on the rig's host, so the test process keeps running and can
        // check it.
        Assert.True(_rig.Host.QuitRequested);
    }

    [Fact]
    public void The_aspect_ratio_probe_logs_the_size_of_the_received_picture()
    {
        GameViewDecoder decoder = null!;
        Authored("Node", o =>
        {
            decoder = o.AddComponent<GameViewDecoder>();
            // The label must equal the one in the chunks sent below, because a decoder passes over
            // data that carries another label.
            decoder.label = 40007;
            decoder.FastMode = true;
            o.AddComponent<BindAspectRatioToTextureResolution>().m_GameViewDecoder = decoder;
        });
        // A frame without a received picture must neither fail nor log a size.
        _rig.Frames(1);
        Assert.False(_rig.Logs.Has("Width : 64"));

        // The chunks go straight to the decoder, without a network. The picture is ready after no
        // fixed number of frames, hence the pumping that follows.
        foreach (var chunk in Frames.Chunks(40007, 64, 36)) decoder.Action_ProcessImageData(chunk);
        Assert.True(_rig.PumpUntil(() => _rig.Logs.Has("Width : 64")));
        Assert.True(_rig.Logs.Has("Height : 36"));
    }
}
