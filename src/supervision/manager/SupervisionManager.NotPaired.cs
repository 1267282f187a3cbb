using System.Globalization;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// A keyed console lists the devices it heard but will not register (their service is plain or holds another key)
/// in tiles marked "Not paired": no picture, no selection, no orders. Such a tile's stream is never routed, so
/// when its device pairs after all, the tile makes way for a fresh one.
/// </summary>
public sealed partial class SupervisionManager
{
    private readonly HashSet<string> _notPairedTiles = new(StringComparer.Ordinal);
    private readonly List<string> _pairedSince = new();

    // Offline tiles of the network map whose device turned out not paired, named and marked as such once.
    private readonly Dictionary<string, string> _namedNotPaired = new(StringComparer.Ordinal);
    private readonly List<string> _noLongerNotPaired = new();

    /// <summary>True for a tile made for a device that is still listed as not paired.</summary>
    public bool IsNotPairedTile(string ip) => _notPairedTiles.Contains(ip);

    private bool KeepsNotPairedTile(string ip) =>
        _notPairedTiles.Contains(ip) && m_SupervisorServiceClients != null && m_SupervisorServiceClients.IsNotPaired(ip);

    private void MakeNotPairedTiles(Dictionary<string, SupervisionClient> clients)
    {
        if (_notPairedTiles.Count > 0)
        {
            _pairedSince.Clear();
            foreach (var ip in _notPairedTiles)
                if (clients.ContainsKey(ip) && m_StreamClients.ContainsKey(ip)) _pairedSince.Add(ip);
            foreach (var ip in _pairedSince) DestroyTile(ip);
        }
        var notPaired = m_SupervisorServiceClients?.m_NotPaired;
        RenameOfflineNotPaired(notPaired);
        if (notPaired == null || notPaired.Count == 0) return;
        foreach (var ip in notPaired.Keys)
        {
            if (m_StreamClients.ContainsKey(ip) || clients.ContainsKey(ip)) continue;
            if (!StreamNumber.TryFromIP(ip, out var port)) continue;
            Log.Info("Supervisor Manager : Not paired tile for " + LogText.Sanitize(ip));
            InstantiateServerNode(new StreamClientConfig(ip, port.ToString(CultureInfo.InvariantCulture)));
            // Whatever this device streams is not shown.
            RemoveStreamRoute(ip);
            _notPairedTiles.Add(ip);
        }
    }

    /// <summary>
    /// A device the network map expects already has its offline tile when it is heard and found not paired; that tile
    /// then shows the name it announced and why it is not paired, as a tile made for it would.
    /// </summary>
    private void RenameOfflineNotPaired(Dictionary<string, NotPairedDevice>? notPaired)
    {
        if (_namedNotPaired.Count > 0)
        {
            _noLongerNotPaired.Clear();
            foreach (var ip in _namedNotPaired.Keys)
                if (notPaired == null || !notPaired.ContainsKey(ip)) _noLongerNotPaired.Add(ip);
            foreach (var ip in _noLongerNotPaired)
            {
                _namedNotPaired.Remove(ip);
                RefreshOfflineTile(ip);
            }
        }
        if (notPaired == null) return;
        foreach (var (ip, device) in notPaired)
        {
            if (_notPairedTiles.Contains(ip) || !m_StreamClients.ContainsKey(ip)) continue;
            var seen = device.DeviceName + "\n" + device.Why;
            if (_namedNotPaired.TryGetValue(ip, out var named) && named == seen) continue;
            _namedNotPaired[ip] = seen;
            RefreshOfflineTile(ip);
        }
    }

    private void RefreshOfflineTile(string ip)
    {
        if (!m_StreamClients.TryGetValue(ip, out var record) || record.m_StreamTile is not { IsDestroyed: false } tile) return;
        var streamTile = tile.GetComponentInChildren<StreamTile>(includeInactive: true);
        if (streamTile == null || !streamTile.IsAlive) return;
        streamTile.UpdateTexture();
        streamTile.UpdateConnectionStatusText();
        streamTile.DisplayOfflineName();
    }
}
