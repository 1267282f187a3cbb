using Engine;

namespace Orvane.Supervisor;

public sealed partial class SupervisionManager
{
    /// <summary>
    /// Switches on the selection toggle of every tile the mosaic shows whose device is registered;
    /// hidden and offline tiles are left as they are. A toggle already on raises nothing, so no
    /// record is added twice.
    /// </summary>
    public void SelectAll() => SetAllSelected(true);

    /// <summary>Switches every tile's selection toggle off.</summary>
    public void DeselectAll() => SetAllSelected(false);

    private void SetAllSelected(bool on)
    {
        foreach (var record in m_StreamClients.Values.ToArray())
        {
            if (record.m_StreamTile == null || record.m_StreamTile.IsDestroyed) continue;
            if (on && (!IsShown(record) || !IsRegistered(record.m_IP))) continue;
            TileControls.Find(record.m_StreamTile).SetSelected(on);
        }
    }

    /// <summary>A tile the mosaic shows now: a filter, a group or the online switch hides a tile by switching it off.</summary>
    public static bool IsShown(StreamClient record) =>
        record.m_StreamTile != null && !record.m_StreamTile.IsDestroyed && record.m_StreamTile.ActiveSelf;

    private bool IsRegistered(string? ip) =>
        ip != null && m_SupervisorServiceClients?.m_Clients is { } clients && clients.ContainsKey(ip);

    /// <summary>How many selected tiles the mosaic hides now.</summary>
    public int SelectedHiddenCount()
    {
        int n = 0;
        var selection = m_SelectedStreamClients?.Value;
        if (selection == null) return 0;
        foreach (var record in selection)
            if (!IsShown(record)) n++;
        return n;
    }

    private void OnTileSelectionChanged(SceneObject tile, bool on)
    {
        var record = GetStreamClient(tile);
        var selection = m_SelectedStreamClients?.Value;
        // A tile without a record (an error already logged) has nothing to select.
        if (selection != null && record.m_IP != null)
        {
            if (on) selection.Add(record);
            else selection.Remove(record);
        }
        if (m_SelectedDevicesCount != null) m_SelectedDevicesCount.Value = selection?.Count ?? 0;
    }

    private void OnTileClicked(SceneObject tile)
    {
        var record = GetStreamClient(tile);
        m_FullscreenStreamClient = record;
        // The device is asked for the better picture before the view switches to it.
        if (m_AutoStreamQuality != null && m_AutoStreamQuality.Value && !string.IsNullOrEmpty(record.m_IP))
            SendToDevice(SupervisionCommands.UpdateQuality(SupervisionCommands.FullScreenQuality), record.m_IP);
        if (m_FullscreenDeviceSOString != null) m_FullscreenDeviceSOString.Value = record.m_IP;
        if (m_FullscreenEnabled != null) m_FullscreenEnabled.Value = true;
    }
}
