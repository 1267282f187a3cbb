/*
 * Checks the two sides of the harness first apart, then together. The simulating side is tested
 * through ClientManager, from its flags to the ports and cameras it lays out; the receiving side
 * through the scene HarnessScene builds, with its nodes, tiles and selection. The last test builds
 * both sides in one process and pumps frames until pictures have reached each node.
 */
using System.Net;
using System.Net.Sockets;
using System.Numerics;
using Engine;
using Orvane.Harness;
using Orvane.Supervisor;

namespace Qelvo.Actions.Tests;

/// <summary>
/// The multi-client harness: the simulating side's command line, cameras and port pairs, the
/// sphere spiral, the receiving side's nodes and tiles, and four simulated devices streaming
/// into four receiving nodes over loopback.
/// </summary>
public class HarnessTests : IDisposable
{
    private readonly Rig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Names must match in case and number of dashes, and the last of repeated flags wins. A
    /// missing or unreadable value keeps the default, 40000 or 1. In the last case "-startPort" is
    /// no number for -renderTextures, but it is still read as a flag of its own, so 41000 counts.
    /// </summary>
    [Theory]
    [InlineData("-startPort 41000 -renderTextures 3", 41000, 3)]
    [InlineData("-renderTextures 2 -renderTextures 7", 40000, 7)]
    [InlineData("-startPort", 40000, 1)]
    [InlineData("-renderTextures x", 40000, 1)]
    [InlineData("--startPort 5 -startport 6 -StartPort 7", 40000, 1)]
    [InlineData("-renderTextures -startPort 41000", 41000, 1)]
    public void The_simulating_side_reads_its_two_flags_exactly(string line, int startPort, int size)
    {
        var manager = new ClientManager();
        manager.ReadCommandLine(line.Split(' '));
        Assert.Equal((startPort, size), (manager.m_StartPort, manager.m_Size));
    }

    [Fact]
    public void Three_render_textures_from_41000_make_three_port_pairs_and_cameras_on_the_sphere()
    {
        // Replaces the process's real arguments, so it has to be set before the manager becomes
        // active. The first entry stands where the program name would.
        ClientManager.CommandLineSource = () => ["Harness", "-startPort", "41000", "-renderTextures", "3"];
        var holder = new SceneObject("Client Manager");
        // The holder stays inactive until the template is set, so the manager cannot start
        // building nodes without one.
        holder.SetActive(false);
        var manager = holder.AddComponent<ClientManager>();
        manager.m_ServerNodeTemplate = new Template("ClientNode", () =>
        {
            var node = new SceneObject("ClientNode");
            // Not started: the layout is what counts here, not the traffic.
            node.AddComponent<QvNetworkManager>().AutoInit = false;
            var encoder = new SceneObject("Encoder");
            encoder.SetParent(node, worldPositionStays: false);
            encoder.AddComponent<GameViewEncoder>().StreamFPS = 0f;
            return node;
        });
        holder.SetActive(true);
        _rig.Frames(2);

        var points = PointSphereDistribution.PointsOnSphere(3);
        Assert.Equal(3, manager.Nodes.Count);
        for (int i = 0; i < 3; i++)
        {
            var node = manager.Nodes[i];
            Assert.Equal("ClientNode_" + i, node.Name);
            var network = node.GetComponent<QvNetworkManager>()!;
            // Node i takes two neighbouring ports: 41000 and 41001, then 41002 and 41003, then
            // 41004 and 41005.
            Assert.Equal((41000 + 2 * i, 41001 + 2 * i), (network.ServerSettings.ServerListenPort, network.ClientSettings.ClientListenPort));
            var camera = manager.Cameras[i];
            Assert.Equal("Camera_" + i, camera.Name);
            Assert.Equal(i, camera.TargetDisplay);
            Assert.Same(node, camera.SceneObject.Parent);
            // Each encoder must film through the camera of its own node; a mix-up would send one
            // node's view out on another's ports.
            Assert.Same(camera, node.GetComponentInChildren<GameViewEncoder>()!.RenderCam);
            // Cameras sit on a sphere of radius 5 around the origin and look at its centre, so the
            // forward direction is the point's own direction reversed.
            AssertNear(5f * points[i], camera.Transform.Position);
            AssertNear(-Vector3.Normalize(points[i]), camera.Transform.Forward);
        }
    }

    /// <summary>
    /// One point is the smallest spiral; the larger counts check that heights stay evenly spaced.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(7)]
    [InlineData(128)]
    public void PointsOnSphere_gives_n_unit_points_climbing_the_golden_angle_spiral(int n)
    {
        var points = PointSphereDistribution.PointsOnSphere(n);
        Assert.Equal(n, points.Length);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(1f, points[i].Length(), 4);
            // Heights are the middles of n equal slices of -1 to 1: for n = 2 they are -0.5 and
            // 0.5. So no point lands on a pole, and a single point lies on the equator.
            Assert.Equal(2f * i / n - 1f + 1f / n, points[i].Y, 5);
            if (i > 0) Assert.True(points[i].Y > points[i - 1].Y);
        }
        if (n == 1) Assert.Equal(new Vector3(1f, 0f, 0f), points[0]);
        Assert.Empty(PointSphereDistribution.PointsOnSphere(0));
    }

    [Fact]
    public void A_six_node_server_listens_on_40000_to_40010_and_a_clicked_tile_selects_its_node()
    {
        NetworkSettings.BroadcastAddress = Rig.LoopbackBroadcast;
        var server = HarnessScene.BuildServer(new HarnessOptions { Mode = HarnessMode.Server, Size = 6 });
        // A function, not a list, because the nodes and their servers come up over several frames
        // and each check has to look afresh.
        var managers = () => server.Nodes.Select(n => n.GetComponent<QvNetworkManager>()!).ToList();
        Assert.True(_rig.PumpUntil(() => server.Nodes.Count == 6 && managers().All(m => m.Server?.Server != null), 0.05f));

        for (int i = 0; i < 6; i++)
        {
            Assert.Equal("ServerNode_" + i, server.Nodes[i].Name);
            Assert.Equal((40000 + 2 * i, 40001 + 2 * i), (managers()[i].ServerSettings.ServerListenPort, managers()[i].ClientSettings.ClientListenPort));
            // Binding a second socket to the port is the proof that the node really holds it: the
            // bind must fail, and with "address in use" rather than some other error.
            using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            var taken = Assert.Throws<SocketException>(() => probe.Bind(new IPEndPoint(IPAddress.Any, 40000 + 2 * i)));
            Assert.Equal(SocketError.AddressAlreadyInUse, taken.SocketErrorCode);
        }
        // A copy of the order before the click. The canvas reorders its children later, and
        // tiles[3] must still mean the fourth node's tile.
        var tiles = server.m_MosaicCanvas!.Children.ToList();
        Assert.Equal(Enumerable.Range(0, 6).Select(i => "MosaicPanel_" + i), tiles.Select(t => t.Name));
        for (int i = 0; i < 6; i++)
        {
            var image = tiles[i].GetComponentInChildren<RawImage>()!;
            Assert.Same(image, server.Nodes[i].GetComponentInChildren<GameViewDecoder>()!.TestImg);
            // 0.5625 is 9/16, the height of a widescreen picture of width 1.
            Assert.Equal(new Vector3(1f, 0.5625f, 1f), image.Transform.LocalScale);
            Assert.Same(managers()[i], server.m_MosaicPanelNetworkManangerMap[tiles[i]]);
        }
        // Before any click the first node is the selected one.
        Assert.Same(managers()[0], server.m_SelectedNetworkManager);

        tiles[3].GetComponent<Button>()!.Press();
        Assert.Same(managers()[3], server.m_SelectedNetworkManager);
        // The clicked tile moves to the front and the others keep their order among themselves.
        Assert.Equal(["MosaicPanel_3", "MosaicPanel_0", "MosaicPanel_1", "MosaicPanel_2", "MosaicPanel_4", "MosaicPanel_5"],
            server.m_MosaicCanvas.Children.Select(t => t.Name));
    }

    [Fact]
    public void Four_simulated_devices_stream_into_four_receiving_nodes()
    {
        // Set before either scene is built, so that the two sides find each other on this machine.
        NetworkSettings.BroadcastAddress = Rig.LoopbackBroadcast;
        var server = HarnessScene.BuildServer(new HarnessOptions { Mode = HarnessMode.Server, Size = 4 });
        var client = HarnessScene.BuildClient(new HarnessOptions
        {
            Windowless = true,
            CaptureSize = 64,
            ClientFlags = ["-renderTextures", "4"],
        });
        _rig.Frames(1);
        Assert.Equal(4, server.Nodes.Count);
        var frames = new int[4];
        for (int i = 0; i < 4; i++)
        {
            // Each listener needs its own copy: a for loop has one variable shared by its lambdas,
            // so they would all see i = 4 after the loop and index past the array.
            int node = i;
            server.Nodes[i].GetComponentInChildren<GameViewDecoder>()!.OnReceivedTexture.AddListener(_ => frames[node]++);
        }

        // Three pictures from each node, not a total, so one fast stream cannot hide a silent one.
        Assert.True(_rig.PumpUntil(() => frames.All(f => f >= 3), 0.05f), "frames per node: " + string.Join(", ", frames));
        Assert.Equal(4, client.Nodes.Count);
        // Exactly one connection per node shows that each device found its own port pair and that
        // no two share a node.
        Assert.All(server.Nodes, n => Assert.Equal(1, n.GetComponent<QvNetworkManager>()!.ServerSettings.ConnectionCount));
        Assert.All(server.m_MosaicCanvas!.Children, t => Assert.NotNull(t.GetComponentInChildren<RawImage>()!.Texture));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
    }
}
