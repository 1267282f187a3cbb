using System.Globalization;
using System.Numerics;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// The receiving side of the simulated devices: one network manager and decoder per device on
/// the port pairs from 40000 up, and a mosaic of tiles showing their streams. A click on a tile
/// selects its device and moves the tile to the front.
/// </summary>
public sealed class ServerNode : Component
{
    /// <summary>First port, matching the simulating side's default start port.</summary>
    public const int BasePort = 40000;

    public static readonly Vector3 TileImageScale = new(1f, 0.5625f, 1f);

    /// <summary>Template of one receiving node: a network manager and a game view decoder.</summary>
    public Template? m_ServerNodeTemplate;

    public SceneObject? m_MosaicCanvas;

    /// <summary>Template of one tile: a button and an image.</summary>
    public Template? m_MosaicPanelTemplate;

    public QvNetworkManager? m_SelectedNetworkManager;

    public Dictionary<SceneObject, QvNetworkManager> m_MosaicPanelNetworkManangerMap = new();

    public int m_Size = 6;

    private readonly List<SceneObject> _nodes = new();

    public IReadOnlyList<SceneObject> Nodes => _nodes;

    protected override void OnStart()
    {
        if (m_ServerNodeTemplate == null || m_MosaicPanelTemplate == null)
        {
            Log.Error("ServerNode: a node or tile template is missing; nothing is received");
            return;
        }
        int size = Math.Clamp(m_Size, 0, (65535 - BasePort + 1) / 2);
        for (int i = 0; i < size; i++)
        {
            var node = m_ServerNodeTemplate.Instantiate();
            node.Name = string.Format(CultureInfo.InvariantCulture, "ServerNode_{0}", i);
            var manager = node.GetComponentInChildren<QvNetworkManager>(includeInactive: true);
            if (manager == null)
            {
                Log.Error($"ServerNode: {node.Name} has no network manager");
                continue;
            }
            manager.ServerSettings.ServerListenPort = BasePort + 2 * i;
            manager.ClientSettings.ClientListenPort = BasePort + 1 + 2 * i;
            _nodes.Add(node);

            var tile = m_MosaicPanelTemplate.Instantiate();
            tile.Name = string.Format(CultureInfo.InvariantCulture, "MosaicPanel_{0}", i);
            m_MosaicPanelNetworkManangerMap[tile] = manager;
            if (i == 0) m_SelectedNetworkManager = manager;
            var button = tile.GetComponentInChildren<Button>(includeInactive: true);
            button?.OnClick.AddListener(() => Select(tile));

            var image = tile.GetComponentInChildren<RawImage>(includeInactive: true);
            var decoder = node.GetComponentInChildren<GameViewDecoder>(includeInactive: true);
            if (decoder != null && image != null)
            {
                decoder.TestImg = image;
                image.Transform.LocalScale = TileImageScale;
            }
            Label(tile, node, manager, decoder);
            if (m_MosaicCanvas != null) tile.SetParent(m_MosaicCanvas, worldPositionStays: false);
        }
    }

    /// <summary>The name of a tile's label (<see cref="Text"/>): its node's name and port; a tile template may leave it out.</summary>
    public const string NameLabel = "NodeName";

    // A tile that carries a name label and a rate meter shows, like a console tile, which node it
    // is and how its stream runs.
    private static void Label(SceneObject tile, SceneObject node, QvNetworkManager manager, GameViewDecoder? decoder)
    {
        var name = FindText(tile, NameLabel);
        if (name != null)
            name.Value = string.Format(CultureInfo.InvariantCulture, "{0}  :{1}", node.Name, manager.ServerSettings.ServerListenPort);
        var meter = tile.GetComponentInChildren<StreamRateMeter>(includeInactive: true);
        if (meter == null || decoder == null) return;
        meter.m_Label = decoder.label;
        manager.OnReceivedByteDataEvent.AddListener(meter.CountChunk);
        decoder.OnReceivedTexture.AddListener(_ => meter.CountPicture());
    }

    private static Text? FindText(SceneObject root, string name)
    {
        foreach (var text in root.GetComponentsInChildren<Text>(includeInactive: true))
            if (text.SceneObject.Name == name) return text;
        return null;
    }

    /// <summary>Sends the whole command text (for example "UPDATE_QUALITY_MEDIUM") to the selected device.</summary>
    public void UpdateStreamQuality(string profile)
    {
        if (m_SelectedNetworkManager == null || !m_SelectedNetworkManager.IsAlive) return;
        m_SelectedNetworkManager.SendToOthers(profile);
    }

    private void Select(SceneObject tile)
    {
        if (!m_MosaicPanelNetworkManangerMap.TryGetValue(tile, out var manager)) return;
        m_SelectedNetworkManager = manager;
        MoveToFront(tile);
    }

    // The engine keeps children in the order they were attached: moving every other sibling to
    // the back leaves the tile first and the rest in their order.
    private static void MoveToFront(SceneObject tile)
    {
        var parent = tile.Parent;
        if (parent == null) return;
        foreach (var sibling in parent.Children.ToArray())
        {
            if (sibling == tile) continue;
            sibling.SetParent(null, worldPositionStays: false);
            sibling.SetParent(parent, worldPositionStays: false);
        }
    }
}
