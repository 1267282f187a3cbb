/*
 * Assembles the whole console from the options and hands back its parts. Build creates the shared
 * assets first, then gives the same instances to the device registry, the broker, the supervision
 * manager and the controls, so that a change made through one reaches the others without direct
 * calls. Events link the rest, such as announcements to the registry and logged errors to the
 * badge. The mosaic bar comes before the order bar, whose controls need its view. The root is
 * activated last, and ConsoleParts then exposes the pieces.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Conditions;
using Orvane.SO.Tools;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleApp;

/// <summary>What the console scene is made of, for the program and for tests.</summary>
internal sealed class ConsoleParts
{
    public required ConsoleAssets Assets { get; init; }
    public required ConsoleConditions Conditions { get; init; }
    public required QvNetworkManager Network { get; init; }
    public required SupervisionManager Manager { get; init; }
    public required UDPListener Listener { get; init; }
    public required TCPClientManager Registry { get; init; }
    public required StreamConnectionBroker Broker { get; init; }
    public required Button SelectAll { get; init; }
    public required Button DeselectAll { get; init; }
    public required Button Start { get; init; }
    public required Button Kill { get; init; }
    public required Button Restart { get; init; }
    public required Dropdown Quality { get; init; }
    public required Button SendQuality { get; init; }
    public required Slider CellSize { get; init; }
    public required GridLayoutGroup Mosaic { get; init; }
    public required ErrorBadge Errors { get; init; }
    public required Toggle AutoQuality { get; init; }
    /// <summary>
    /// Nullable parts are not required at construction. Build fills them all, but code that is
    /// handed a ConsoleParts still has to allow for null.
    /// </summary>
    public InputField? QualityBudget { get; init; }
    public required Toggle DebugMode { get; init; }
    public required Button Title { get; init; }
    /// <summary>
    /// The panel with the lines, not the canvas object named DebugLog above it; the panel is also
    /// what the dock is given as m_Panel.
    /// </summary>
    public required SceneObject DebugLog { get; init; }
    public required Text NoDeviceHint { get; init; }
    public required Text SelectHint { get; init; }
    public required MosaicBar MosaicBar { get; init; }
    public TileContextMenu? TileMenu { get; init; }
    public CaptureCenter? Captures { get; init; }
    public ConsoleLogPanel? Log { get; init; }
    public MosaicScroll? MosaicScroll { get; init; }
}

/// <summary>
/// The full console: the stream server with the supervision manager beside it, the announcement
/// listener and registry, the stream connection broker, the order bar, the mosaic and the
/// full-screen view. Built under an inactive root and switched on at the end, so every component
/// is created with its fields already set.
/// </summary>
internal static partial class ConsoleScene
{
    // Three slim strips above the mosaic: every pixel of height they take is taken from the pictures.
    public const float BarHeight = 34f;
    public const float InfoHeight = 22f;

    /// <summary>Height and top of the order bar's buttons, fields and drop-downs.</summary>
    public const float BarControlHeight = 28f;
    /// <summary>
    /// Centres the controls in the bar: (34 - 28) / 2 leaves 3 above and 3 below.
    /// </summary>
    public const float BarControlTop = (BarHeight - BarControlHeight) / 2;

    /// <summary>Where the mosaic's area starts, under the three strips.</summary>
    public const float MosaicTop = BarHeight + InfoHeight + MosaicBarHeight + 2;

    public static ConsoleParts Build(ConsoleOptions options)
    {
        // Errors from here on are this console's to show, whichever thread logs them.
        long errorsBefore = Log.Recent.ErrorCount;
        var assets = new ConsoleAssets(options.AutoQuality);
        var conditions = new ConsoleConditions(assets);
        // A static path, so it holds for the whole process. It must be set before BuildMosaicBar,
        // which looks for the groups file in the same folder.
        if (options.NamesFile != null) SupervisionManager.CustomNamesFilePath = options.NamesFile;

        var root = new SceneObject("Console");
        root.SetActive(false);
        root.AddComponent<KeepScreenOn>();
        root.AddComponent<InspectorTextNote>().m_Text =
            "Console scene: the stream server and supervision manager, the device registry, the broker, the order bar, the mosaic and the full-screen view.";

        // The device registry: announcements register devices, each with its command connection.
        var registryObject = UiKit.Node("SupervisorClients", root);
        var registry = registryObject.AddComponent<TCPClientManager>();
        registry.m_SupervisorClients = assets.Clients;
        registry.m_SupervisorClientsCount = assets.RegisteredDevicesCount;
        registry.m_ServicePort = options.ServicePort;
        var listener = registryObject.AddComponent<UDPListener>();
        listener.port = options.AnnouncePort;
        // Connected while the root is still inactive, so the first announcement already finds the
        // registry listening.
        listener.GetClientIP_Event.AddListener(registry.RegisterClient);
        listener.GetNotPaired_Event.AddListener(registry.NoteNotPaired);
        var broker = registryObject.AddComponent<StreamConnectionBroker>();
        broker.NT = StreamConnectionBroker.NetworkType.Server;
        // The option parser refuses a broker port equal to the announcement port; options built in
        // code must keep to that themselves.
        broker.port = options.BrokerPort;
        broker.m_Clients = assets.Clients;
        PlaceConfigurationRegistry(options, assets, registryObject);

        // The UI: the order bar, the information line, the mosaic.
        var canvasObject = UiKit.Node("ConsoleCanvas", root);
        canvasObject.AddComponent<Canvas>();
        RectTransform.Of(canvasObject).Stretch();
        canvasObject.AddComponent<Panel>().Color = UiKit.Background;

        // Insets are left 6, top 88 (34 + 22 + 30 + 2), right 6 and bottom 4. The no-device hint
        // uses the same ones, so it covers the same area.
        var mosaicObject = UiKit.Stretched("Mosaic", canvasObject, 6, MosaicTop, 6, 4);
        var mosaic = mosaicObject.AddComponent<GridLayoutGroup>();
        mosaic.Spacing = new Vector2(6, 6);
        var cellSize = mosaicObject.AddComponent<UpdateGridLayoutCellSize>();
        cellSize.m_Grid = mosaic;
        var mosaicScroll = ConsoleMosaicScroll.Build(canvasObject, mosaic);

        // Beside the mosaic, not in it: the manager clears the mosaic's children when it starts.
        var noDeviceObject = UiKit.Stretched("NoDeviceHint", canvasObject, 6, MosaicTop, 6, 4);
        var noDeviceHint = UiKit.AddText(noDeviceObject, "Waiting for devices to announce themselves on the network...", 20f, UiKit.Dim, TextAnchor.MiddleCenter);
        // NoDevice is the negation of a registered count of at least 1, so the hint goes away when
        // the first device registers.
        Show(noDeviceObject, conditions.NoDevice);

        var fullScreenParent = UiKit.Node("FullScreen", root);

        // The manager sits with the stream server it reads.
        var networkObject = UiKit.Node("QvNetworkManager", root);
        var network = networkObject.AddComponent<QvNetworkManager>();
        network.NetworkType = QvNetworkType.Server;
        network.ServerSettings.ServerListenPort = options.ServerPort;
        network.ClientSettings.ClientListenPort = options.ClientPort;
        // The stream server binds with address reuse: a second console on this machine would share
        // the stream port and take part of every device's stream, so it leaves its server off.
        var streamClaim = PortClaim.TryAcquire("stream", options.ServerPort);
        // A null claim means the port is taken. The console still builds its supervision part and
        // only leaves the stream server off; otherwise the claim is handed to a component, which
        // keeps it referenced after this method returns.
        if (streamClaim == null)
        {
            network.AutoInit = false;
            Log.Error("Console : another console on this machine holds the stream port " + options.ServerPort + "; this one's stream server stays off");
        }
        else networkObject.AddComponent<PortClaimHolder>().Claim = streamClaim;
        var manager = networkObject.AddComponent<SupervisionManager>();
        var defaultPicture = ConsoleTemplates.DefaultPicture();
        // The same parity option goes to the node template here and to m_AskForParity below.
        // Change them together, so that asking for parity chunks and using them stay in step.
        manager.m_ServerNodeTemplate = ConsoleTemplates.ServerNode(options.Parity);
        manager.m_StreamTileTemplate = ConsoleTemplates.Tile(assets, defaultPicture);
        manager.m_FullScreenCanvasTemplate = ConsoleTemplates.FullScreenView(assets);
        manager.m_FullScreenCanvasParent = fullScreenParent.Transform;
        manager.m_GridLayout = mosaicObject;
        manager.m_ConnectedDevicesCountSOString = assets.ConnectedDevicesText;
        manager.m_FullscreenDeviceSOString = assets.FullscreenDevice;
        manager.m_SelectedDevicesCount = assets.SelectedDevicesCount;
        manager.m_FullscreenEnabled = assets.Fullscreen;
        manager.m_AutoStreamQuality = assets.AutoQuality;
        manager.m_AskForParity = options.Parity;
        // Shared with the quality drop-down, so the choice made there reaches the manager through
        // this asset; the Set quality button passes no value.
        manager.m_SelectedStreamQuality = assets.SelectedQuality;
        manager.m_SupervisorServiceClients = assets.Clients;
        manager.m_SelectedStreamClients = assets.Selected;
        manager.m_ConnectedStreamClients = assets.Connected;
        networkObject.AddComponent<StreamPictureLog>().Manager = manager;
        var keeper = networkObject.AddComponent<StreamQualityKeeper>();
        keeper.m_Manager = manager;
        keeper.m_Profiles = StreamProfileSizes.LoadFromDataFolder();
        networkObject.AddComponent<TileDecodeSizes>().m_Manager = manager;
        // Without a frame log path the component is not added at all, so ordinary runs do no work
        // for it.
        if (options.FrameLog != null)
        {
            var frameLog = networkObject.AddComponent<FrameArrivalLog>();
            frameLog.Manager = manager;
            frameLog.Path = options.FrameLog;
        }

        // Made before the order bar because its View goes to the order buttons and the slider, and
        // its AutoQuality to the budget field.
        var mosaicBar = BuildMosaicBar(options, assets, canvasObject, manager, mosaic);

        var bar = UiKit.TopStrip("OrderBar", canvasObject, BarHeight);
        bar.AddComponent<Panel>().Color = UiKit.Bar;
        // Running left edge of the next control. Add moves it by the width plus 6, so calls must
        // follow the order on screen: Select all starts at 6, Deselect all at 6 + 96 + 6 = 108.
        float x = 6;
        Button Add(string name, string caption, float width, Action onClick)
        {
            var b = UiKit.Button(name, bar, caption, x, BarControlTop, width, BarControlHeight, onClick);
            x += width + 6;
            return b;
        }
        var selectAll = Add("SelectAll", "Select all", 96, manager.SelectAll);
        var deselectAll = Add("DeselectAll", "Deselect all", 110, manager.DeselectAll);
        x += 10;
        var start = Add("Start", "Start", 70, manager.StartApplication);
        var kill = Add("Kill", "Kill", 60, manager.Kill);
        var restart = Add("Restart", "Restart", 80, manager.Restart);
        Condition(start, assets, mosaicBar.View, SupervisorButton.ENABLED_CONDITION.NO_CLIENT_CONNECTED);
        Condition(kill, assets, mosaicBar.View, SupervisorButton.ENABLED_CONDITION.SOME_CLIENT_CONNECTED);
        Condition(restart, assets, mosaicBar.View, SupervisorButton.ENABLED_CONDITION.NONE);
        x += 10;

        var qualityObject = UiKit.At("Quality", bar, x, BarControlTop, 130, BarControlHeight);
        var quality = qualityObject.AddComponent<Dropdown>();
        quality.FontSize = 15f;
        quality.AddOptions(SupervisionCommands.QualityNames);
        var qualityName = qualityObject.AddComponent<DropdownSOString>();
        qualityName.m_SOString = assets.SelectedQuality;
        x += 136;
        var sendQuality = Add("SendQuality", "Set quality", 100, () => manager.UpdateStreamQuality());
        Condition(sendQuality, assets, mosaicBar.View, SupervisorButton.ENABLED_CONDITION.SOME_CLIENT_CONNECTED);
        x += 10;

        var cellSizeLabel = UiKit.At("CellSizeLabel", bar, x, BarControlTop, 64, BarControlHeight);
        UiKit.AddText(cellSizeLabel, "Tile size", 15f, UiKit.Dim);
        x += 66;
        var sliderObject = UiKit.At("CellSize", bar, x, (BarHeight - 20) / 2, 120, 20);
        var slider = sliderObject.AddComponent<Slider>();
        slider.MinValue = 0.5f;
        slider.MaxValue = 3f;
        // Set without notifying and before the listeners are attached. The opening 1.6 is applied
        // by the direct SetCellSize call below, so it does not reach StopAutoLayout as a move of
        // the slider by the operator does.
        slider.SetValueWithoutNotify(1.6f);
        slider.OnValueChanged.AddListener(cellSize.SetCellSize);
        slider.OnValueChanged.AddListener(_ => mosaicBar.View.StopAutoLayout());
        cellSize.SetCellSize(slider.Value);
        x += 130;

        var autoQuality = UiKit.Toggle(UiKit.At("AutoQuality", bar, x, BarControlTop, 120, BarControlHeight), "Auto quality");
        // The toggle, the manager, the quality chooser and the budget field use this one shared
        // value, so switching it here reaches them all.
        autoQuality.SceneObject.AddComponent<BooleanDrivenToggle>().m_Bool = assets.AutoQuality;
        var budget = BuildQualityBudget(bar, x + 124, options, assets, mosaicBar.AutoQuality);

        // Quit hangs on the canvas, anchored to its right edge, because the information line has a
        // fixed width of 1200. Its top of 35 and height of 20 put it inside that line's 34 to 56.
        var quit = UiKit.Anchored("Quit", canvasObject, new Vector2(1, 0), new Vector2(-6, BarHeight + 1), new Vector2(60, InfoHeight - 2));
        var quitButton = quit.AddComponent<Button>();
        UiKit.AddText(UiKit.Stretched("Caption", quit), "Quit", 16f, UiTheme.TextColor, TextAnchor.MiddleCenter);
        var quitter = quit.AddComponent<QuitApplication>();
        quitButton.OnClick.AddListener(quitter.Quit);

        // The information line: counts, a hidden debug switch on the title, the error badge, a hint.
        var info = UiKit.Node("Info", canvasObject);
        RectTransform.Of(info).SetRect(0, BarHeight, 1200, InfoHeight);
        var title = UiKit.At("Title", info, 8, 0, 130, InfoHeight);
        UiKit.AddText(title, "Orvane console", 15f, UiKit.Dim);
        var titleButton = title.AddComponent<Button>();
        // The box in the log header and the log dock use the same DebugMode value, so debug mode
        // switched on here shows there as well.
        title.AddComponent<ActivateDebugMode>().m_DebugMode = assets.DebugMode;
        title.AddComponent<DevelopmentBuildOnly>().m_DebugMode = assets.DebugMode;

        var connectedText = UiKit.AddText(UiKit.At("ConnectedDevices", info, 150, 0, 220, InfoHeight), string.Empty, 15f, UiKit.Caption);
        var connectedLabel = connectedText.SceneObject.AddComponent<SOStringLabel>();
        connectedLabel.m_StringLabel = assets.ConnectedDevicesText;
        connectedLabel.m_TextLabel = connectedText;
        var registeredText = UiKit.AddText(UiKit.At("RegisteredDevices", info, 380, 0, 220, InfoHeight), string.Empty, 15f, UiKit.Caption);
        var registeredLabel = registeredText.SceneObject.AddComponent<SOIntLabel>();
        registeredLabel.m_SOInt = assets.RegisteredDevicesCount;
        registeredLabel.m_TextLabel = registeredText;
        registeredLabel.m_LabelText = "Registered devices";
        var selectedText = UiKit.AddText(UiKit.At("SelectedDevices", info, 610, 0, 200, InfoHeight), string.Empty, 15f, UiKit.Caption);
        var selectedLabel = selectedText.SceneObject.AddComponent<SOIntLabel>();
        selectedLabel.m_SOInt = assets.SelectedDevicesCount;
        selectedLabel.m_TextLabel = selectedText;
        selectedLabel.m_LabelText = "Selected devices";

        // The badge and the hint are shown by their conditions; their slots are what a narrow window hides.
        var badgeObject = UiKit.Stretched("Errors", UiKit.At("ErrorsSlot", info, 820, 2, 110, InfoHeight - 4));
        var badgeFace = badgeObject.AddComponent<Panel>();
        badgeFace.Color = new Color(0.3f, 0.05f, 0.05f);
        var badgeButton = badgeObject.AddComponent<Button>();
        var badgeText = UiKit.AddText(UiKit.Stretched("Caption", badgeObject), string.Empty, 14f, ErrorBadge.ErrorColor, TextAnchor.MiddleCenter);
        var badge = badgeObject.AddComponent<ErrorBadge>();
        badge.m_Text = badgeText;
        badge.m_Face = badgeFace;
        badge.m_Ring = Log.Recent;
        // Starts the count at the ring's total taken at the top of Build, so errors logged while
        // building count and earlier ones do not: with 5 before and 7 now, 2 are this console's.
        badge.m_CountFrom = errorsBefore;
        // Closes the loop that shows the badge: the count goes into ErrorCount, ErrorsWaiting
        // holds from 1 up, and the condition set below switches the badge object on. A count of 0
        // hides it again.
        badge.OnCountChanged.AddListener(count => assets.ErrorCount.Value = count);
        // The mosaic and the no-device hint are passed as the objects that give up height while
        // the log is open; both cover the same area, so both must be listed.
        var log = ConsoleLogPanel.Build(root, assets, mosaicObject, noDeviceObject);
        var logButton = ConsoleLogButton.Build(bar, log.Dock);
        // Ties each label to its control, so that they are shown or hidden together. The unit text
        // is found by the name BuildQualityBudget gives it; rename it there alone and First throws
        // while the scene is built.
        BarOverflow.Over(bar, logButton.SceneObject)
            .ShownWith(cellSizeLabel, sliderObject)
            .ShownWith(budget.SceneObject, bar.Children.First(c => c.Name == "QualityBudgetUnit"));
        // Hidden, the badge's button cannot be clicked by chance.
        Show(badgeObject, conditions.ErrorsWaiting);
        // The listener sits on the always active line: the hidden badge must still hear errors.
        var errors = info.AddComponent<ErrorLogMessageListener>();
        errors.m_ErrorEvent.AddListener(badge.Raise);
        info.AddComponent<ErrorRingListener>().m_ErrorEvent.AddListener(badge.Raise);
        // One click both acknowledges the errors and opens the log at the newest, so that clearing
        // the badge also shows what it stood for.
        badgeButton.OnClick.AddListener(() =>
        {
            badge.Acknowledge();
            log.Dock.OpenAtNewestError(Log.Recent);
        });

        // Ends at 940 + 260 = 1200, the width of the information line; a wider hint needs a wider
        // line.
        var selectObject = UiKit.Stretched("SelectHint", UiKit.At("SelectHintSlot", info, 940, 0, 260, InfoHeight));
        var selectHint = UiKit.AddText(selectObject, "Select tiles to give them orders", 15f, UiKit.Dim);
        Show(selectObject, conditions.DevicesButNoneSelected);
        // Quit is named here because it lies over the information line without being its child, so
        // it would not be found among the line's children.
        BarOverflow.Over(info, quit);


        var tileMenu = ConsoleTileMenu.Build(root);
        var captures = ConsoleCaptures.Build(root, canvasObject, options, manager, tileMenu);

        // Anything added below this line would be enabled at once, before its fields are set; new
        // components and listeners belong above it.
        root.SetActive(true);
        return new ConsoleParts
        {
            TileMenu = tileMenu,
            MosaicScroll = mosaicScroll,
            Captures = captures,
            Assets = assets,
            Conditions = conditions,
            Network = network,
            Manager = manager,
            Listener = listener,
            Registry = registry,
            Broker = broker,
            SelectAll = selectAll,
            DeselectAll = deselectAll,
            Start = start,
            Kill = kill,
            Restart = restart,
            Quality = quality,
            SendQuality = sendQuality,
            CellSize = slider,
            Mosaic = mosaic,
            Errors = badge,
            AutoQuality = autoQuality,
            QualityBudget = budget,
            DebugMode = log.DebugMode,
            Title = titleButton,
            DebugLog = log.Panel,
            Log = log,
            NoDeviceHint = noDeviceHint,
            SelectHint = selectHint,
            MosaicBar = mosaicBar,
        };
    }

    /// <summary>Shows the object while the condition holds.</summary>
    private static void Show(SceneObject o, Operator condition) =>
        o.AddComponent<ConditionDrivenSceneObject>().m_Operator = condition;

    /// <summary>
    /// Gives an order button what it needs to decide whether it can be pressed: the selected and
    /// connected clients, the full-screen flag and the view. Because it takes the view, it can only
    /// be used once the mosaic bar exists.
    /// </summary>
    private static void Condition(Button button, ConsoleAssets assets, MosaicView view, SupervisorButton.ENABLED_CONDITION condition)
    {
        var c = button.SceneObject.AddComponent<SupervisorButton>();
        c.m_View = view;
        c.m_SelectedStreamClients = assets.Selected;
        c.m_ConnectedStreamClients = assets.Connected;
        c.m_Fullscreen = assets.Fullscreen;
        c.m_EnabledCondition = condition;
    }
}
