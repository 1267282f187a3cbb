using Engine;

namespace Orvane.Supervisor;

public sealed partial class StreamTile
{
    public const string NotInNetworkMapText = "not in network map";

    /// <summary>A slate darker than the default picture: an offline tile shows no picture at all.</summary>
    public static readonly Color OfflinePictureColor = new(0.11f, 0.11f, 0.13f, 1f);

    /// <summary>The devices the network map expects; null: no map, so no offline state and no mark.</summary>
    public NetworkMapDevices? m_NetworkMap;

    private bool _showsOffline;

    /// <summary>Not registered, but expected by the network map: the tile waits for it.</summary>
    public bool IsOffline => m_NetworkMap != null && !TryGetDevice(out _) && m_NetworkMap.Contains(m_DeviceIP);

    /// <summary>The offline text for a device the map expects, or null.</summary>
    private string? OfflineText() =>
        IsOffline ? m_NetworkMap!.OfflineText(m_DeviceIP, Time.RealtimeSinceStartupAsDouble) : null;

    /// <summary>A registered device that a loaded map does not list says so on its status line.</summary>
    private string WithNetworkMapMark(string text)
    {
        var map = m_NetworkMap;
        if (map == null || !map.IsLoaded || map.Contains(m_DeviceIP) || !TryGetDevice(out _)) return text;
        return text.Length == 0 ? NotInNetworkMapText : text + "\n" + NotInNetworkMapText;
    }

    /// <summary>The operator's name for an offline device, from the name it announced when last seen; its address when never seen.</summary>
    public void DisplayOfflineName()
    {
        if (DisplayNotPairedName() || !IsOffline || m_DeviceIPLabel == null) return;
        var last = m_NetworkMap!.LastName(m_DeviceIP);
        string shown = m_DeviceIP;
        if (last != null) shown = SupervisionManager.m_DeviceCustomNames.TryGetValue(last, out var custom) && custom.Length > 0 ? custom : last;
        m_DeviceIPLabel.Value = shown;
    }

    /// <summary>True when the tile is offline and now shows its empty slate; a tile coming back gets its colour back.</summary>
    private bool ShowOfflinePicture()
    {
        if (m_TileImage == null) return false;
        if (IsOffline || IsNotPaired)
        {
            m_TileImage.Texture = null;
            m_TileImage.Color = OfflinePictureColor;
            _showsOffline = true;
            return true;
        }
        if (_showsOffline)
        {
            m_TileImage.Color = Color.White;
            _showsOffline = false;
        }
        return false;
    }
}
