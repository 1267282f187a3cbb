/*
 * Puts together the object trees of the harness's client and server scenes. Each build method
 * creates its manager object inactive, fills in its fields and templates, and only then activates
 * it. The templates carry the factory methods for the nodes and tiles, which wire a network
 * manager to an encoder or a decoder. Nothing here runs the scenes: the returned component belongs
 * to a scene that the engine then ticks.
 */
using System.Numerics;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.Harness;

/// <summary>
/// Builds the harness scenes the way an author would in an editor. Client: an animated little
/// world and a client manager whose node template is a network manager in the client role with an
/// encoder streaming its camera to the server port. Server: a server node whose node template is a
/// network manager in the server role feeding a decoder, and a mosaic of tiles.
/// </summary>
public static class HarnessScene
{
    public const string ClientSceneName = "HarnessClient";
    public const string ServerSceneName = "HarnessServer";

    /// <summary>
    /// Builds the animated world first, because the manager is given its cube, then the manager
    /// that works from the node template.
    /// </summary>
    public static ClientManager BuildClient(HarnessOptions options)
    {
        // The flags are copied once and the same array is returned at every read. The source is
        // static, so a later build replaces it, and it has to be set before the manager is
        // activated below.
        var flags = options.ClientFlags.ToArray();
        ClientManager.CommandLineSource = () => flags;

        var world = new SceneObject("World");
        var cube = Shape(world, "Cube", Primitives.Cube(), Vector3.Zero, Vector3.One, new Color(0.8f, 0.3f, 0.2f));
        cube.AddComponent<RandomCubeColor>();
        var spin = cube.AddComponent<AxisRotation>();
        spin.axis = new Vector3(0.3f, 1f, 0.1f);
        spin.angular_speed = 45f;
        var moon = Shape(world, "Moon", Primitives.Sphere(12, 8), new Vector3(1.8f, 0f, 0f), new Vector3(0.4f), new Color(0.3f, 0.7f, 0.9f));
        var orbit = moon.AddComponent<Orbit>();
        // The orbit follows the cube object itself, so the cube must exist before the moon is set
        // up.
        orbit.m_Target = cube;
        orbit.m_AngularVelocity = 60f;
        var beacon = Shape(world, "Beacon", Primitives.Cube(), new Vector3(0f, -1.6f, 0f), new Vector3(0.3f), new Color(0.9f, 0.9f, 0.3f));
        var bob = beacon.AddComponent<Translate>();
        bob.m_Axis = Vector3.UnitY;
        bob.m_MaxTranslation = 0.6f;
        bob.m_Rate = 2f;
        beacon.AddComponent<Scaler>().m_AxisScale = Vector3.One;

        var managerObject = new SceneObject("Client Manager");
        // Inactive while it is being set up, so that the manager does not start without its cube
        // and template.
        managerObject.SetActive(false);
        var manager = managerObject.AddComponent<ClientManager>();
        manager.m_Cube = cube;
        // Copied to a local so that the template's factory holds just this number, not the whole
        // options record.
        int captureSize = options.CaptureSize;
        manager.m_ServerNodeTemplate = new Template("ClientNode", () => ClientNode(captureSize));
        managerObject.SetActive(true);
        return manager;
    }

    /// <summary>One simulated device: a client-role network manager, and an encoder below it whose every chunk goes to the server.</summary>
    private static SceneObject ClientNode(int captureSize)
    {
        // The network manager sits on the node and the encoder on a child, so moving or destroying
        // the node takes both along.
        var node = new SceneObject("ClientNode");
        var network = node.AddComponent<QvNetworkManager>();
        network.NetworkType = QvNetworkType.Client;
        network.DebugStatus = false;
        var encoderObject = new SceneObject("Encoder");
        encoderObject.SetParent(node, worldPositionStays: false);
        var encoder = encoderObject.AddComponent<GameViewEncoder>();
        encoder.CaptureMode = GameViewCaptureMode.RenderCam;
        encoder.Resolution = new Vector2(captureSize, captureSize);
        encoder.MatchScreenAspect = true;
        encoder.SendChunksTo(network);
        return node;
    }

    /// <summary>
    /// Builds the camera and the mosaic grid before the server node, which needs the grid as the
    /// place for its tiles.
    /// </summary>
    public static ServerNode BuildServer(HarnessOptions options)
    {
        // This method adds no meshes, so the camera contributes only the dark background behind
        // the tiles.
        var cameraObject = new SceneObject("Main Camera");
        cameraObject.Tag = "MainCamera";
        cameraObject.AddComponent<Camera>().BackgroundColor = new Color(0.08f, 0.09f, 0.12f);

        var canvas = UiFactory.Canvas("Mosaic Canvas");
        // Cells of 304 x 171 are 16:9 and match the size MosaicPanel gives its button. Four fit
        // across: 4 x 304 plus 3 gaps of 8 is 1240, within 1264; a fifth would need 1552. The
        // default six tiles therefore take two rows.
        var grid = UiFactory.Grid(canvas.SceneObject, "Mosaic", new Rect(8, 8, 1264, 704), new Vector2(304, 171), new Vector2(8, 8));

        var serverObject = new SceneObject("Server Node");
        // Inactive until the size, grid and both templates are set, for the same reason as the
        // client manager.
        serverObject.SetActive(false);
        var server = serverObject.AddComponent<ServerNode>();
        // The option parser accepts 0 here, as well as any positive number.
        server.m_Size = options.Size;
        server.m_MosaicCanvas = grid.SceneObject;
        server.m_ServerNodeTemplate = new Template("ServerNode", ServerNodeObject);
        server.m_MosaicPanelTemplate = new Template("MosaicPanel", MosaicPanel);
        serverObject.SetActive(true);
        return server;
    }

    /// <summary>One receiving node: a server-role network manager whose every chunk goes to the decoder below it.</summary>
    public static SceneObject ServerNodeObject()
    {
        var node = new SceneObject("ServerNode");
        var network = node.AddComponent<QvNetworkManager>();
        network.NetworkType = QvNetworkType.Server;
        network.DebugStatus = false;
        var decoderObject = new SceneObject("Decoder");
        decoderObject.SetParent(node, worldPositionStays: false);
        var decoder = decoderObject.AddComponent<GameViewDecoder>();
        network.OnReceivedByteDataEvent.AddListener(decoder.Action_ProcessImageData);
        // The flag belongs to this one call, so each node built logs its own first frame once,
        // however many pictures follow. The node's name is read when that frame arrives, so a name
        // given after creation is the one logged.
        bool first = true;
        decoder.OnReceivedTexture.AddListener(_ =>
        {
            if (!first) return;
            first = false;
            Log.Info($"Harness: {node.Name} shows its first frame");
        });
        return node;
    }

    private static SceneObject MosaicPanel()
    {
        // Made without a parent; whoever creates the tile has to place it in the grid.
        var button = UiFactory.Button(null, "MosaicPanel", new Rect(0, 0, 304, 171), string.Empty);
        var image = UiFactory.RawImage(button.SceneObject, "Image", new Rect(0, 0, 304, 171));
        // The picture covers the whole button, so it must not catch the pointer, or clicks would
        // miss the button.
        image.RaycastTarget = false;
        return button.SceneObject;
    }

    /// <summary>
    /// Makes one mesh object under the parent; position and scale are relative to that parent.
    /// </summary>
    private static SceneObject Shape(SceneObject parent, string name, Mesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var shape = new SceneObject(name);
        shape.SetParent(parent, worldPositionStays: false);
        shape.Transform.LocalPosition = position;
        shape.Transform.LocalScale = scale;
        var renderer = shape.AddComponent<MeshRenderer>();
        renderer.Mesh = mesh;
        // Each shape gets a material of its own, so recolouring one leaves the others as they are.
        renderer.Material = new Material(Shader.Standard) { Color = color, Name = name };
        return shape;
    }
}
