using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    /// <summary>The devices the network map expects; null or empty: tiles only for registered devices.</summary>
    public NetworkMapDevices? m_NetworkMap;

    // Whether each tile's device was registered at the last look, to act on changes only.
    private readonly Dictionary<string, bool> _online = new(StringComparer.Ordinal);
    private readonly List<string> _offGrid = new();

    /// <summary>True while the tile's device is registered; a map device's tile stays, offline, when it is not.</summary>
    public bool IsOnline(string ip) => _online.TryGetValue(ip, out var on) && on;

    /// <summary>A tile stays when its device leaves the registry as long as the map expects it.</summary>
    private bool IsExpected(string ip) => m_NetworkMap != null && m_NetworkMap.Contains(ip);

    /// <summary>Gives each expected device that is not registered a tile of its own, in the map's order.</summary>
    private void MakeExpectedTiles(Dictionary<string, SupervisionClient> clients)
    {
        var map = m_NetworkMap;
        if (map == null) return;
        foreach (var ip in map.Expected)
        {
            if (m_StreamClients.ContainsKey(ip) || clients.ContainsKey(ip)) continue;
            if (!StreamNumber.TryFromIP(ip, out var port)) continue;
            Log.Info("Supervisor Manager : Offline tile for " + ip + " of the network map");
            InstantiateServerNode(new StreamClientConfig(ip, port.ToString(CultureInfo.InvariantCulture)));
        }
    }

    /// <summary>Notes who is seen, and turns tiles offline or back alive in place when their device leaves or registers.</summary>
    private void RefreshOnlineStates(Dictionary<string, SupervisionClient> clients)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        foreach (var (ip, record) in m_StreamClients)
        {
            bool online = clients.TryGetValue(ip, out var entry);
            if (online) m_NetworkMap?.MarkSeen(ip, entry.m_DeviceName, now);
            if (_online.TryGetValue(ip, out var was) && was == online) continue;
            _online[ip] = online;
            ApplyOnline(record, online);
        }
        if (_online.Count == m_StreamClients.Count) return;
        _offGrid.Clear();
        foreach (var ip in _online.Keys)
            if (!m_StreamClients.ContainsKey(ip)) _offGrid.Add(ip);
        foreach (var ip in _offGrid) _online.Remove(ip);
    }

    // An offline tile takes no selection and no orders: its toggle and its full-screen button are off.
    private static void ApplyOnline(StreamClient record, bool online)
    {
        var tile = record.m_StreamTile;
        if (tile == null || tile.IsDestroyed) return;
        var controls = TileControls.Find(tile);
        if (!online) controls.SetSelected(false);
        if (controls.Selection != null) controls.Selection.Interactable = online;
        if (controls.Button != null) controls.Button.Interactable = online;
        var streamTile = tile.GetComponentInChildren<StreamTile>(includeInactive: true);
        if (streamTile == null || !streamTile.IsAlive) return;
        streamTile.UpdateTexture();
        streamTile.UpdateConnectionStatusText();
        if (online) streamTile.DisplayDeviceName();
        else streamTile.DisplayOfflineName();
    }
}
