using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.ActionsDemo;

/// <summary>
/// Builds one peer the way an author would in an editor: a camera on the shared cube, the
/// network-actions client whose pushed commands the demo component executes on the cube and on
/// itself, the keys, a status line and, on the hosting peer, the action server.
/// </summary>
public sealed class ActionsPeer
{
    public const string SceneName = "ActionsDemo";

    private ActionsPeer() { }

    public required NetworkActionClient Client { get; init; }
    public NetworkActionServer? Server { get; init; }
    public required NetworkActionDemo Demo { get; init; }
    public required SharedCube Cube { get; init; }
    public required PeerKeys Keys { get; init; }
    public required Image Swatch { get; init; }

    /// <summary>Commands executed here, as the server pushed them (without the "Cmd" prefix).</summary>
    public int ExecutedCommands { get; private set; }

    public static readonly Color StartColor = new(0.85f, 0.85f, 0.88f);
    private static readonly Color TextColor = new(0.92f, 0.93f, 0.95f);
    private static readonly Color DimColor = new(0.65f, 0.66f, 0.70f);

    /// <summary>
    /// The peer's objects are made inactive and switched on once every field is set, as a loaded
    /// scene would be, so each component starts with its settings.
    /// </summary>
    public static ActionsPeer Build(ActionsDemoOptions options)
    {
        var root = new SceneObject("Peer " + options.Name);
        root.SetActive(false);

        var cameraObject = Child(root, "Camera");
        cameraObject.Tag = "MainCamera";
        var camera = cameraObject.AddComponent<Camera>();
        camera.BackgroundColor = new Color(0.10f, 0.11f, 0.14f);
        cameraObject.Transform.LocalPosition = new Vector3(0f, 0.5f, 6.5f);
        cameraObject.Transform.LookAt(Vector3.Zero);

        var canvas = UiFactory.Canvas("Canvas " + options.Name);
        canvas.SceneObject.SetParent(root, worldPositionStays: false);

        var cubeObject = Child(root, "Shared Cube");
        var renderer = cubeObject.AddComponent<MeshRenderer>();
        renderer.Mesh = Primitives.Cube();
        renderer.Material = new Material(Shader.Standard) { Color = StartColor, Name = "Shared Cube" };
        var cube = cubeObject.AddComponent<SharedCube>();
        cube.m_Renderer = renderer;
        cube.m_Camera = camera;
        cube.m_Caption = UiFactory.Text(canvas.SceneObject, "Cube Caption", new Rect(0, 0, 420, 28), "(T sets this text)", 20f, TextAnchor.MiddleCenter, TextColor);

        var status = UiFactory.Text(canvas.SceneObject, "Status", new Rect(10, 8, 1200, 24), string.Empty, 17f, TextAnchor.MiddleLeft, TextColor);
        var help = UiFactory.Text(canvas.SceneObject, "Keys", new Rect(10, 8, 1200, 22), PeerKeys.Help, 14f, TextAnchor.MiddleLeft, DimColor);
        var bottom = RectTransform.Of(help.SceneObject);
        bottom.AnchorAt(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(10f, -30f), new Vector2(1200f, 22f));

        var demoObject = Child(root, "Network Action Demo");
        var demo = demoObject.AddComponent<NetworkActionDemo>();
        demo.demoImg = UiFactory.Image(canvas.SceneObject, "Swatch", new Rect(10, 40, 28, 28), new Color(0.3f, 0.3f, 0.33f));
        demo.demoText = UiFactory.Text(canvas.SceneObject, "Demo Text", new Rect(46, 40, 900, 28), "(1-9 and H show here)", 17f, TextAnchor.MiddleLeft, TextColor);
        demo.NetworkObjects = [cubeObject, demoObject];

        NetworkActionServer? server = null;
        if (options.Server)
        {
            server = Child(root, "Network Action Server").AddComponent<NetworkActionServer>();
            server.ServerListenPort = options.Port;
        }

        var clientObject = Child(root, "Network Action Client");
        var client = clientObject.AddComponent<NetworkActionClient>();
        client.IP = options.ServerIP;
        client.Action_SetServerListenPort(options.Port);

        var keys = clientObject.AddComponent<PeerKeys>();
        keys.m_Client = client;
        keys.m_Demo = demo;
        keys.m_Cube = cube;
        keys.m_PeerName = options.Name;
        foreach (var key in options.Press) keys.m_ScriptedKeys.Enqueue(key);

        var peerStatus = clientObject.AddComponent<PeerStatus>();
        peerStatus.m_Text = status;
        peerStatus.m_Client = client;
        peerStatus.m_Server = server;
        peerStatus.m_PeerName = options.Name;

        var peer = new ActionsPeer
        {
            Client = client,
            Server = server,
            Demo = demo,
            Cube = cube,
            Keys = keys,
            Swatch = demo.demoImg,
        };
        // What the server pushes: texts are commands to run here, bytes a message to show.
        client.OnReceivedStringDataEvent.AddListener(text =>
        {
            peer.ExecutedCommands++;
            var command = text.StartsWith(NetworkActionServer.CommandPrefix, StringComparison.Ordinal) ? text[NetworkActionServer.CommandPrefix.Length..] : text;
            Log.Info($"ActionsDemo {options.Name}: runs \"{Shorten(command)}\"");
            demo.Action_ProcessRpcMessage(text);
        });
        client.OnReceivedByteDataEvent.AddListener(demo.Action_ProcessByteData);

        root.SetActive(true);
        return peer;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var o = new SceneObject(name);
        o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    private static string Shorten(string text) => text.Length <= 100 ? text : text[..100] + "...";
}
