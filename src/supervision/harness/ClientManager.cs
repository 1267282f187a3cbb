using System.Globalization;
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Turns one machine into many simulated streaming devices: for each, a camera on a sphere
/// round the origin drawing on display i, and a node (network manager and encoder) on its own pair of ports,
/// starting at <see cref="m_StartPort"/>. Any text a device receives recolours the cube.
/// </summary>
public sealed class ClientManager : Component
{
    public const string StartPortFlag = "-startPort";
    public const string RenderTexturesFlag = "-renderTextures";

    /// <summary>Where the command line comes from; the process's own unless a host or test says otherwise.</summary>
    public static Func<string[]> CommandLineSource = Environment.GetCommandLineArgs;

    public SceneObject? m_Cube;

    /// <summary>Template of one simulated device: a network manager and a game view encoder below its root.</summary>
    public Template? m_ServerNodeTemplate;

    public float m_CameraDistance = 5f;

    /// <summary>Number of simulated devices.</summary>
    public int m_Size = 1;

    public int m_StartPort = 40000;

    private readonly List<SceneObject> _nodes = new();
    private readonly List<Camera> _cameras = new();

    static ClientManager()
    {
        EngineState.Resetting += () => CommandLineSource = Environment.GetCommandLineArgs;
    }

    public IReadOnlyList<SceneObject> Nodes => _nodes;

    public IReadOnlyList<Camera> Cameras => _cameras;

    protected override void OnCreate() => ReadCommandLine(CommandLineSource());

    /// <summary>"-startPort N" sets the first port, "-renderTextures N" the number of devices; a flag without a number after it is ignored.</summary>
    public void ReadCommandLine(IReadOnlyList<string> args)
    {
        for (int i = 0; i < args.Count; i++)
        {
            var flag = args[i];
            if (flag != StartPortFlag && flag != RenderTexturesFlag) continue;
            if (i + 1 >= args.Count) continue;
            if (!int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var value))
            {
                Log.Warning($"ClientManager: {flag} wants a number, not \"{args[i + 1]}\"");
                continue;
            }
            if (flag == StartPortFlag) m_StartPort = value;
            else m_Size = value;
            i++;
        }
    }

    protected override void OnStart()
    {
        if (m_ServerNodeTemplate == null)
        {
            Log.Error("ClientManager: no node template; no device is simulated");
            return;
        }
        int size = FittingSize();
        var points = PointSphereDistribution.PointsOnSphere(size);
        for (int i = 0; i < size; i++)
        {
            var cameraObject = new SceneObject(string.Format(CultureInfo.InvariantCulture, "Camera_{0}", i));
            var camera = cameraObject.AddComponent<Camera>();
            // In a window each device's view gets a region of its own (WindowDisplays).
            camera.TargetDisplay = i;
            cameraObject.Transform.Position = m_CameraDistance * points[i];
            cameraObject.Transform.LookAt(Vector3.Zero);

            var node = m_ServerNodeTemplate.Instantiate();
            node.Name = string.Format(CultureInfo.InvariantCulture, "ClientNode_{0}", i);
            var manager = node.GetComponentInChildren<QvNetworkManager>(includeInactive: true);
            if (manager != null)
            {
                manager.ServerSettings.ServerListenPort = m_StartPort + 2 * i;
                manager.ClientSettings.ClientListenPort = m_StartPort + 2 * i + 1;
                manager.OnReceivedStringDataEvent.AddListener(_ => RecolourCube());
            }
            else
            {
                Log.Error($"ClientManager: {node.Name} has no network manager");
            }
            var encoder = node.GetComponentInChildren<GameViewEncoder>(includeInactive: true);
            if (encoder != null) encoder.RenderCam = camera;
            else Log.Error($"ClientManager: {node.Name} has no game view encoder");
            cameraObject.SetParent(node, worldPositionStays: false);
            _nodes.Add(node);
            _cameras.Add(camera);
        }
    }

    // Every device needs two ports, and the last must still be a port.
    private int FittingSize()
    {
        if (m_Size <= 0) return 0;
        long last = m_StartPort + 2L * m_Size - 1;
        if (m_StartPort >= 1 && last <= 65535) return m_Size;
        int fit = m_StartPort >= 1 ? (int)Math.Max(0, (65535L - m_StartPort + 1) / 2) : 0;
        Log.Error($"ClientManager: {m_Size} devices from port {m_StartPort} run past the last port; simulating {fit}");
        return Math.Min(fit, m_Size);
    }

    private void RecolourCube()
    {
        if (m_Cube == null || m_Cube.IsDestroyed) return;
        m_Cube.GetComponent<RandomCubeColor>()?.ApplyRandomColor();
    }
}
