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
}
