using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    public const string DeviceLabelPath = TileControls.DeviceLabelPath;

    // What the tile template lacks, reported once.
    private readonly HashSet<string> _reportedTemplateGaps = new(StringComparer.Ordinal);

    // Registry addresses that give no stream number; reported once each.
    private readonly HashSet<string> _rejectedIPs = new(StringComparer.Ordinal);

    /// <summary>
    /// Gives every registered device a tile and takes the tile of every device that left the
    /// registry. Runs every frame; does nothing while the registry map is absent.
    /// </summary>
    public void Reconcile()
    {
        var clients = m_SupervisorServiceClients?.m_Clients;
        if (clients == null) return;
        RefileChangedLabels();
        AskForParity();
        MakeExpectedTiles(clients);
        MakeNotPairedTiles(clients);

        foreach (var ip in clients.Keys)
        {
            if (m_StreamClients.ContainsKey(ip)) continue;
            if (!StreamNumber.TryFromIP(ip, out var port))
            {
                if (_rejectedIPs.Add(ip)) Log.Error("Supervisor Manager : no stream number for the address " + LogText.Sanitize(ip) + ", no tile made");
                continue;
            }
            Log.Info("Supervisor Manager : Instantiate Server Node for " + ip);
            InstantiateServerNode(new StreamClientConfig(ip, port.ToString(CultureInfo.InvariantCulture)));
        }

        List<string>? gone = null;
        foreach (var ip in m_StreamClients.Keys)
            if (!clients.ContainsKey(ip) && !IsExpected(ip) && !KeepsNotPairedTile(ip)) (gone ??= new List<string>()).Add(ip);
        if (gone != null)
        {
            foreach (var ip in gone) DestroyTile(ip);
        }
        if (_rejectedIPs.Count > 0) _rejectedIPs.RemoveWhere(ip => !clients.ContainsKey(ip));
        RefreshReregisteredTiles(clients);
        RefreshOnlineStates(clients);
    }

    private void DestroyTile(string ip)
    {
        Log.Info("Supervisor Manager : Destroy Server Node for " + ip);
        var record = m_StreamClients[ip];
        ForgetStreamSubscriptions(ip);
        // Destruction waits for the end of the frame, after drawing: hidden now, a tile
        // whose device left after this pass is drawn in one frame, never in two.
        if (record.m_StreamTile != null && !record.m_StreamTile.IsDestroyed) record.m_StreamTile.SetActive(false);
        Objects.Destroy(record.m_StreamTile);
        Objects.Destroy(record.m_ServerNode);
        m_SelectedStreamClients?.Value.Remove(record);
        if (m_SelectedDevicesCount != null) m_SelectedDevicesCount.Value = m_SelectedStreamClients?.Value.Count ?? 0;
        m_StreamClients.Remove(ip);
        _notPairedTiles.Remove(ip);
    }

    // The registry entry each tile last showed. A device that leaves and registers again within
    // one frame (its service restarted, perhaps under another name) keeps its tile, which must
    // then show the new entry's name at once.
    private readonly Dictionary<string, SupervisionClient> _shownEntries = new(StringComparer.Ordinal);
    private readonly List<string> _unshown = new();

    private void RefreshReregisteredTiles(Dictionary<string, SupervisionClient> clients)
    {
        foreach (var (ip, record) in m_StreamClients)
        {
            if (!clients.TryGetValue(ip, out var entry)) continue;
            bool known = _shownEntries.TryGetValue(ip, out var shown);
            if (known && shown == entry) continue;
            _shownEntries[ip] = entry;
            // A new tile shows its name when it starts.
            if (!known) continue;
            var tile = record.m_StreamTile?.GetComponentInChildren<StreamTile>(includeInactive: true);
            if (tile != null && tile.IsAlive) tile.DisplayDeviceName();
        }
        if (_shownEntries.Count == m_StreamClients.Count) return;
        _unshown.Clear();
        foreach (var ip in _shownEntries.Keys)
            if (!m_StreamClients.ContainsKey(ip)) _unshown.Add(ip);
        foreach (var ip in _unshown) _shownEntries.Remove(ip);
    }

    /// <summary>Makes the tile and the server node of one device and wires its stream to them.</summary>
    public void InstantiateServerNode(StreamClientConfig config)
    {
        if (m_ServerNodeTemplate == null || m_StreamTileTemplate == null)
        {
            Log.Error("Supervisor Manager : the server node or tile template is missing, no tile for " + config.IP);
            return;
        }
        var ip = config.IP;

        var serverNode = m_ServerNodeTemplate.Instantiate();
        serverNode.Name = "ServerNode_[" + ip + "]";

        var tile = m_StreamTileTemplate.Instantiate();
        tile.Name = "MosaicPanel_" + ip;
        var controls = TileControls.Find(tile);
        var missing = controls.Missing();
        if (missing.Length > 0 && _reportedTemplateGaps.Add(missing))
            Log.Warning("Supervisor Manager : the tile template lacks " + missing + "; those parts of the tiles do nothing");
        controls.SetDeviceLabel(ip);
        var streamTile = tile.GetComponentInChildren<StreamTile>(includeInactive: true);
        if (streamTile != null)
        {
            streamTile.m_DeviceIP = ip;
            streamTile.m_NetworkMap = m_NetworkMap;
        }

        var record = new StreamClient(ip, tile, serverNode);
        m_StreamClients[ip] = record;

        controls.SetSelectedWithoutNotice(false);
        controls.OnClicked(() => OnTileClicked(tile));
        controls.OnSelectionChanged(on => OnTileSelectionChanged(tile, on));

        var decoder = serverNode.GetComponentInChildren<GameViewDecoder>(includeInactive: true);
        if (decoder == null)
        {
            Log.Error("Supervisor Manager : the server node of " + ip + " holds no GameViewDecoder");
        }
        else
        {
            decoder.label = int.TryParse(config.AttributedPort, NumberStyles.Integer, CultureInfo.InvariantCulture, out var label) ? label : 0;
            var meter = tile.GetComponentInChildren<StreamRateMeter>(includeInactive: true);
            if (meter != null) meter.m_Label = decoder.label;
            // Each datagram goes to the decoder of the label it carries, the one that would keep it.
            AddStreamRoute(ip, decoder, meter);
            var tileImage = controls.Picture;
            decoder.OnReceivedTexture.AddListener(texture =>
            {
                meter?.CountPicture();
                ShowPicture(record, texture, tileImage);
            });
        }

        if (m_GridLayout != null) tile.SetParent(m_GridLayout, worldPositionStays: false);
    }

    private void ShowPicture(StreamClient record, Texture texture, RawImage? tileImage)
    {
        if (m_FullscreenEnabled != null && m_FullscreenEnabled.Value)
        {
            // Tile pictures freeze while full screen is on.
            if (m_FullscreenImage != null && record == m_FullscreenStreamClient)
                m_FullscreenImage.Texture = texture;
            return;
        }
        if (tileImage != null && tileImage.IsAlive) tileImage.Texture = texture;
    }

    private void ForgetStreamSubscriptions(string ip) => RemoveStreamRoute(ip);

    /// <summary>The record whose tile is <paramref name="streamTile"/>; the empty record, with an error, when there is none.</summary>
    public StreamClient GetStreamClient(SceneObject streamTile)
    {
        foreach (var record in m_StreamClients.Values)
            if (record.m_StreamTile == streamTile) return record;
        Log.Error(string.Format(CultureInfo.InvariantCulture, "Stream tile {0} not present in map", streamTile));
        return default;
    }
}
