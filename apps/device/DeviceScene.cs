using System.Numerics;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Device;

/// <summary>
/// Builds the supervised device's scene the way an author would in an editor: a small animated world seen by a
/// background camera, an overlay camera over it, the multi-camera encoder streaming both through a network
/// manager in the client role, the command handlers, the broker that asks the console for the label, a
/// screenshot key and a status corner; and for whoever stands at the device, a view turned by gyroscope or mouse
/// drag, pinch and key zoom, touch markers, and a sleep screen after a spell without input.
/// </summary>
public sealed class DeviceScene
{
    public const string SceneName = "Lobby";

    private DeviceScene() { }

    public required QvNetworkManager Manager { get; init; }
    public required GameViewEncoderMultiRenderCams Encoder { get; init; }
    public required QelvoCommandHandler Commands { get; init; }
    public required DebugCommandHandler Tuning { get; init; }
    public required SetQvNetworkSettings Settings { get; init; }
    public StreamConnectionBroker? Broker { get; init; }
    public required DemoScreenshot Screenshot { get; init; }
    public required StreamQualityProfileSet Profiles { get; init; }
    public required GyroController Gyro { get; init; }
    public required ZoomManager Zoom { get; init; }
    public required TouchVisualization Touches { get; init; }

    /// <summary>Takes a console's remote pointer and keys.</summary>
    public required RemoteInputHandler RemoteInput { get; init; }

    /// <summary>The touch markers' object, switched on and off by <see cref="DeviceKeys"/>.</summary>
    public required SceneObject TouchMarkers { get; init; }

    /// <summary>None in windowless mode and with a sleep time of 0.</summary>
    public EnergySavingManager? Energy { get; init; }

    public SceneObject? SleepPanel { get; init; }

    /// <summary>The streams beside the view that the options asked for.</summary>
    public required DeviceMedia Media { get; init; }

    public const string AsleepLine = "OrvaneDevice: asleep, no input for ";
    public const string AwakeLine = "OrvaneDevice: awake again";

    /// <summary>
    /// Registers the device's one scene, so that a reload (by the network manager, the sleep screen's schedule or
    /// gesture, or a scene button) builds it afresh with the same options, and builds it; with
    /// <see cref="DeviceOptions.Frames"/>, the run ends after that many frames, reloads or not.
    /// </summary>
    public static void RegisterAndBuild(DeviceOptions options, StreamQualityProfileSet profiles)
    {
        SceneRegistry.Register(SceneName, () => Build(options, profiles));
        SceneRegistry.Build(SceneName);
        if (options.Frames <= 0) return;
        // The run's budget counts across scene loads.
        var budget = new SceneObject("Run Budget") { SurvivesSceneLoad = true }.AddComponent<FrameBudget>();
        budget.m_Frames = options.Frames;
        budget.m_ScreenshotPath = options.Screenshot;
    }

    /// <summary>
    /// Objects are made inactive and switched on once every field is set, as a loaded scene would be, so that each
    /// component's creation sees its settings.
    /// </summary>
    public static DeviceScene Build(DeviceOptions options, StreamQualityProfileSet profiles)
    {
        var root = new SceneObject("Device");
        root.SetActive(false);

        var shapes = new List<SceneObject>();
        var mainCamera = BuildWorld(root, shapes);
        BuildOverlay(root, shapes);
        var (gyro, zoom) = BuildViewControls(mainCamera);

        var network = Child(root, "Network");
        var manager = network.AddComponent<QvNetworkManager>();
        manager.NetworkType = QvNetworkType.Client;
        manager.ServerSettings.ServerListenPort = options.ServerPort;
        manager.ClientSettings.ClientListenPort = options.ClientPort;

        var startProfile = StartProfile(options, profiles);
        var encoder = Child(root, "Encoder").AddComponent<GameViewEncoderMultiRenderCams>();
        encoder.m_GetCamerasFromSceneAutomatically = true;
        encoder.m_DefaultStreamQualityProfile = startProfile;
        encoder.label = options.Label;
        if (options.ParityPercent is int parity)
            encoder.ParityPercent = parity;
        // Road of a frame: every chunk becomes one data datagram to the console.
        encoder.SendChunksTo(manager);
        if (options.FrameLog != null)
        {
            var frameLog = Child(root, "FrameLog").AddComponent<SentFrameLog>();
            frameLog.Manager = manager;
            frameLog.Path = options.FrameLog;
            encoder.OnDataByteReadyEvent.AddListener(frameLog.OnChunk);
        }

        var commandsObject = Child(root, "Commands");
        var commands = commandsObject.AddComponent<QelvoCommandHandler>();
        commands.m_GameViewEncoder = encoder;
        commands.m_QvNetworkManager = manager;
        commands.streamQualityProfiles = profiles.Profiles.ToArray();
        commands.m_CurrentQuality = startProfile;
        var tuning = commandsObject.AddComponent<DebugCommandHandler>();
        tuning.m_GameViewEncoder = encoder;
        tuning.m_ParityFollowsConsole = options.ParityPercent == null;
        var settings = commandsObject.AddComponent<SetQvNetworkSettings>();
        settings.m_QvNetworkManager = manager;
        settings.m_GameViewEncoder = encoder;
        manager.OnReceivedStringDataEvent.AddListener(commands.HandleRemoteCommand);
        manager.OnReceivedStringDataEvent.AddListener(tuning.HandleDebugCommand);

        StreamConnectionBroker? broker = null;
        if (options.BrokerPort > 0)
        {
            broker = Child(root, "Broker").AddComponent<StreamConnectionBroker>();
            broker.NT = StreamConnectionBroker.NetworkType.Client;
            broker.port = options.BrokerPort;
            broker.ShowLog = false;
            var asking = broker;
            broker.GetStreamingLabel_Event.AddListener(settings.SetLabel);
            // Once labelled the device stops asking; losing the console makes it ask again.
            broker.GetStreamingLabel_Event.AddListener(_ => asking.Action_SetIsStreaming(true));
            manager.OnLostServerEvent.AddListener(_ => asking.Action_SetIsStreaming(false));
        }

        var tools = Child(root, "Tools");
        var screenshot = tools.AddComponent<DemoScreenshot>();
        screenshot.m_Folder = options.CapturesDir ?? UserFolders.Pictures;
        tools.AddComponent<ScreenshotKey>().m_Screenshot = screenshot;

        var media = DeviceMedia.Build(root, options, manager, mainCamera, broker);

        BuildStatusCorner(root, manager, encoder, commands);
        var (energy, sleepPanel) = BuildEnergySaving(root, options, shapes);
        var (touches, touchMarkers) = BuildTouchMarkers(root);
        var remoteInput = DeviceRemoteControl.Build(root, manager, gyro, zoom, shapes);
        var keys = tools.AddComponent<DeviceKeys>();
        keys.m_TouchMarkers = touchMarkers;
        keys.m_Zoom = zoom;

        root.SetActive(true);
        return new DeviceScene
        {
            Manager = manager,
            Encoder = encoder,
            Commands = commands,
            Tuning = tuning,
            Settings = settings,
            Broker = broker,
            Screenshot = screenshot,
            Profiles = profiles,
            Gyro = gyro,
            Zoom = zoom,
            Touches = touches,
            RemoteInput = remoteInput,
            TouchMarkers = touchMarkers,
            Energy = energy,
            SleepPanel = sleepPanel,
            Media = media,
        };
    }

    /// <summary>The main camera turns with the gyroscope, or by right-mouse drag where there is none, and zooms by pinch.</summary>
    private static (GyroController, ZoomManager) BuildViewControls(Camera mainCamera)
    {
        var gyro = mainCamera.SceneObject.AddComponent<GyroController>();
        var zoom = mainCamera.SceneObject.AddComponent<ZoomManager>();
        zoom.cam = mainCamera;
        return (gyro, zoom);
    }

    /// <summary>
    /// Without input for a while the world's objects go off and a panel covers the window. A windowless device has
    /// no input that could wake it, so it gets no manager: its stream keeps moving.
    /// </summary>
    private static (EnergySavingManager?, SceneObject?) BuildEnergySaving(SceneObject root, DeviceOptions options, List<SceneObject> shapes)
    {
        if (options.Windowless || options.SleepAfter <= 0f)
            return (null, null);

        var panel = new SceneObject("Sleep Panel");
        panel.SetParent(root, worldPositionStays: false);
        RectTransform.Of(panel).Stretch();
        // Over the status corner; the touch markers sit higher still.
        panel.AddComponent<Canvas>().SortOrder = 100;
        var shade = panel.AddComponent<Panel>();
        shade.Color = new Color(0.02f, 0.02f, 0.05f, 0.92f);
        var words = UiFactory.Stretched(panel, "Sleep Text").AddComponent<Text>();
        words.Value = "Sleeping\nhold any key, mouse button or finger down to wake";
        words.FontSize = 28f;
        words.Alignment = TextAnchor.MiddleCenter;
        words.Color = new Color(0.75f, 0.8f, 0.9f);
        panel.SetActive(false);

        var energyObject = Child(root, "Energy Saving");
        var energy = energyObject.AddComponent<EnergySavingManager>();
        energy.DMode = EnergySavingManager.DetectMode.ANY;
        energy.sleepThreshold = options.SleepAfter;
        // "No input for N s" means from the last key, click or touch, however short.
        energy.RestartTimerOnInput = true;
        energy.SleepModePanel = panel;
        energy.disableGrp = shapes.ToArray();
        // For whoever stands at an unattended device: a long hold builds the scene afresh.
        energy.ForceReloadAppGesture = true;
        float after = options.SleepAfter;
        energy.OnSleepModeEnter.AddListener(() => Log.Info(AsleepLine + after.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s"));
        energy.OnSleepModeExit.AddListener(() => Log.Info(AwakeLine));
        return (energy, panel);
    }

    /// <summary>A marker under every finger, over everything else; hidden until T shows it.</summary>
    private static (TouchVisualization, SceneObject) BuildTouchMarkers(SceneObject root)
    {
        var markers = new SceneObject("Touch Markers");
        markers.SetParent(root, worldPositionStays: false);
        RectTransform.Of(markers).Stretch();
        markers.AddComponent<Canvas>().SortOrder = 200;
        var touches = markers.AddComponent<TouchVisualization>();
        touches.fingerTemplate = new Template("Finger", () =>
        {
            var finger = new SceneObject("Finger");
            var rect = RectTransform.Of(finger).SetRect(0f, 0f, 56f, 56f);
            rect.Pivot = new Vector2(0.5f, 0.5f);
            var dot = finger.AddComponent<Image>();
            dot.Color = new Color(1f, 0.6f, 0.1f, 0.6f);
            // A marker must not take the touch it shows.
            dot.RaycastTarget = false;
            return finger;
        });
        markers.SetActive(false);
        return (touches, markers);
    }

    private static StreamQualityProfile? StartProfile(DeviceOptions options, StreamQualityProfileSet profiles)
    {
        if (options.Quality == null)
            return profiles.Default;
        var chosen = profiles.Find(options.Quality);
        if (chosen == null)
            Log.Error($"OrvaneDevice: no stream quality profile named {options.Quality}; starting with {profiles.Default?.Name ?? "the encoder's own settings"}");
        return chosen ?? profiles.Default;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.SetParent(parent, worldPositionStays: false);
        return child;
    }

    /// <summary>The background view: a floor and objects that keep moving, so no two frames are alike.</summary>
    private static Camera BuildWorld(SceneObject root, List<SceneObject> shapes)
    {
        var world = Child(root, "World");
        var cameraObject = Child(world, "Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.Transform.Position = new Vector3(0f, 3f, 9f);
        cameraObject.Transform.LookAt(new Vector3(0f, 0.8f, 0f));
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 0f;
        camera.FarClipPlane = 60f;
        camera.BackgroundColor = new Color(0.10f, 0.14f, 0.24f);
        cameraObject.AddComponent<SupervisorCamera>();
        // A slow sway of the whole view: even the smallest stream sees every frame change.
        var sway = cameraObject.AddComponent<DemoObjectAnimation>();
        sway.my = false;
        sway.mz = false;
        sway.speed = new Vector3(1.2f, 0f, 0f);
        sway.frequency = new Vector3(0.2f, 1f, 1f);

        var floor = Shape(world, "Floor", Primitives.Plane(), new Vector3(0f, 0f, 0f), Vector3.One, Color.White);
        floor.GetComponent<MeshRenderer>()!.Material!.MainTexture = Checkerboard(16, new Color(0.30f, 0.33f, 0.36f), new Color(0.55f, 0.58f, 0.60f));
        shapes.Add(floor);
        Animated(shapes, world, "Red Cube", Primitives.Cube(), new Vector3(-2.5f, 1f, 0f), new Color(0.9f, 0.2f, 0.2f),
            mx: true, my: false, mz: false, speed: new Vector3(1.5f, 0f, 0f), frequency: new Vector3(0.5f, 1f, 1f));
        Animated(shapes, world, "Green Sphere", Primitives.Sphere(), new Vector3(0f, 1.2f, -1f), new Color(0.2f, 0.8f, 0.3f),
            mx: false, my: true, mz: false, speed: new Vector3(0f, 0.8f, 0f), frequency: new Vector3(1f, 0.7f, 1f));
        Animated(shapes, world, "Blue Cube", Primitives.Cube(), new Vector3(2.5f, 0.8f, 0.5f), new Color(0.2f, 0.4f, 0.95f),
            mx: true, my: true, mz: true, speed: new Vector3(0.6f, 0.4f, 1.2f), frequency: new Vector3(0.3f, 0.9f, 0.45f));
        Animated(shapes, world, "Yellow Sphere", Primitives.Sphere(), new Vector3(-0.8f, 0.6f, 2f), new Color(0.95f, 0.85f, 0.2f),
            mx: true, my: false, mz: true, speed: new Vector3(2f, 0f, 0.8f), frequency: new Vector3(0.25f, 1f, 0.6f));
        Animated(shapes, world, "Purple Cube", Primitives.Cube(), new Vector3(1.2f, 2.4f, -2.5f), new Color(0.6f, 0.3f, 0.8f),
            mx: true, my: true, mz: false, speed: new Vector3(1f, 0.5f, 0f), frequency: new Vector3(0.8f, 1.3f, 1f));
        return camera;
    }

    /// <summary>
    /// The overlay: a second marked camera of greater depth that clears only depth, so its few objects draw over
    /// the background view. They sit far from the world, out of the main camera's reach.
    /// </summary>
    private static void BuildOverlay(SceneObject root, List<SceneObject> shapes)
    {
        var overlay = Child(root, "Overlay");
        var origin = new Vector3(200f, 0f, 0f);
        var cameraObject = Child(overlay, "Overlay Camera");
        cameraObject.Transform.Position = origin + new Vector3(0f, 0f, 6f);
        cameraObject.Transform.LookAt(origin);
        var camera = cameraObject.AddComponent<Camera>();
        camera.Depth = 1f;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.FarClipPlane = 20f;
        cameraObject.AddComponent<SupervisorCamera>();

        Animated(shapes, overlay, "Overlay Marker", Primitives.Cube(), origin + new Vector3(2.6f, 1.4f, 0f), new Color(1f, 0.55f, 0.1f),
            mx: false, my: true, mz: false, speed: new Vector3(0f, 0.25f, 0f), frequency: new Vector3(1f, 1f, 1f), scale: 0.5f);
        Animated(shapes, overlay, "Overlay Dot", Primitives.Sphere(), origin + new Vector3(-2.8f, -1.4f, 0f), new Color(0.1f, 0.9f, 0.9f),
            mx: true, my: false, mz: false, speed: new Vector3(0.4f, 0f, 0f), frequency: new Vector3(0.6f, 1f, 1f), scale: 0.4f);
    }

    /// <summary>A floor with detail: objects moving over it change the picture, and so the size of its JPEG.</summary>
    private static Texture2D Checkerboard(int squares, Color dark, Color light)
    {
        var texture = new Texture2D(squares, squares, TextureFormat.RGB24) { FilterMode = FilterMode.Point, WrapMode = WrapMode.Repeat };
        for (int y = 0; y < squares; y++)
        {
            for (int x = 0; x < squares; x++)
                texture.SetPixel(x, y, (x + y) % 2 == 0 ? dark : light);
        }
        texture.Apply();
        return texture;
    }

    private static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var shape = Child(parent, name);
        shape.Transform.Position = position;
        shape.Transform.LocalScale = scale;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        renderer.Material = new Material(Shader.Standard) { Color = color };
        return shape;
    }

    private static void Animated(List<SceneObject> shapes, SceneObject parent, string name, Mesh mesh, Vector3 position, Color color,
        bool mx, bool my, bool mz, Vector3 speed, Vector3 frequency, float scale = 1f)
    {
        var shape = Shape(parent, name, mesh, position, new Vector3(scale), color);
        shapes.Add(shape);
        var animation = shape.AddComponent<DemoObjectAnimation>();
        animation.mx = mx;
        animation.my = my;
        animation.mz = mz;
        animation.speed = speed;
        animation.frequency = frequency;
        animation.color = color;
    }

    private static void BuildStatusCorner(SceneObject root, QvNetworkManager manager, GameViewEncoderMultiRenderCams encoder,
        QelvoCommandHandler commands)
    {
        var ui = Child(root, "Status");
        var status = Child(ui, "Status Text").AddComponent<Text>();
        status.Rect = new Rect(10f, 10f, 520f, 240f);
        status.FontSize = 16f;
        status.Color = new Color(1f, 0.95f, 0.6f);
        var corner = ui.AddComponent<StatusCorner>();
        corner.m_Text = status;
        corner.m_Manager = manager;
        corner.m_Encoder = encoder;
        corner.m_Commands = commands;

        var debug = ui.AddComponent<GameViewEncoderMultiRenderCamsDebugMessage>();
        debug.m_GameEncoderMultiRenderCam = encoder;
        var lines = new Text[8];
        for (int i = 0; i < lines.Length; i++)
        {
            var line = Child(ui, "Encoder Line " + i).AddComponent<Text>();
            line.Rect = new Rect(10f, 260f + i * 20f, 360f, 20f);
            line.FontSize = 14f;
            line.Color = new Color(0.8f, 0.9f, 1f);
            lines[i] = line;
        }
        debug.m_GPUReadbackText = lines[0];
        debug.m_AsyncMode = lines[1];
        debug.m_FastMode = lines[2];
        debug.m_FPS = lines[3];
        debug.m_GZipMode = lines[4];
        debug.m_Quality = lines[5];
        debug.m_Resize = lines[6];
        debug.m_Resolution = lines[7];
    }
}
