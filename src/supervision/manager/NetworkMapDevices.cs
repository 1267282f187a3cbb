namespace Orvane.Supervisor;

/// <summary>
/// The devices the loaded network map expects, and when each was last seen registered in this run.
/// An empty or missing map expects nothing and marks nothing: a map that failed to load leaves the
/// wall as it is without one. Main thread only.
/// </summary>
public sealed class NetworkMapDevices
{
    private readonly Dictionary<string, double> _lastSeen = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _lastName = new(StringComparer.Ordinal);
    private readonly HashSet<string> _expected = new(StringComparer.Ordinal);
    private readonly List<string> _order = new();
    private int _seenCount = -1;
    private List<StreamClientConfig>? _seenList;

    /// <summary>The shared list the configuration registry fills.</summary>
    public SO_SupervisionConfigurations? m_SupervisionConfigurations;

    /// <summary>Addresses of the map in its order, each once, only those that give a stream number.</summary>
    public IReadOnlyList<string> Expected
    {
        get
        {
            Refresh();
            return _order;
        }
    }

    /// <summary>True once a map with at least one device is loaded.</summary>
    public bool IsLoaded => Expected.Count > 0;

    public bool Contains(string ip)
    {
        Refresh();
        return _expected.Contains(ip);
    }

    /// <summary>Notes that the device is registered now, under the name it announced.</summary>
    public void MarkSeen(string ip, string? deviceName, double now)
    {
        _lastSeen[ip] = now;
        if (!string.IsNullOrEmpty(deviceName)) _lastName[ip] = deviceName;
    }

    /// <summary>When the device was last seen registered in this run; null when never.</summary>
    public double? LastSeen(string ip) => _lastSeen.TryGetValue(ip, out var t) ? t : null;

    /// <summary>The name it announced when it was last registered; null when never seen.</summary>
    public string? LastName(string ip) => _lastName.TryGetValue(ip, out var n) ? n : null;

    /// <summary>"Offline, last seen 12 s ago" or "Offline, never seen".</summary>
    public string OfflineText(string ip, double now)
    {
        var seen = LastSeen(ip);
        return seen == null ? "Offline, never seen" : "Offline, last seen " + MosaicOrder.Ago(now - seen.Value) + " ago";
    }

    private int _checkedFrame = -1;

    // The registry replaces the list's content on a refresh; a changed list is rebuilt. Every tile
    // asks every frame, so the list is compared at most once a frame.
    private void Refresh()
    {
        var list = m_SupervisionConfigurations?.m_SupervisionConfigurations;
        if (list == _seenList && (list?.Count ?? 0) == _seenCount && (_checkedFrame == Engine.Time.FrameCount || !Changed(list)))
        {
            _checkedFrame = Engine.Time.FrameCount;
            return;
        }
        _checkedFrame = Engine.Time.FrameCount;
        _seenList = list;
        _seenCount = list?.Count ?? 0;
        _expected.Clear();
        _order.Clear();
        if (list == null) return;
        foreach (var config in list)
        {
            var ip = config?.IP?.Trim();
            if (string.IsNullOrEmpty(ip) || !StreamNumber.TryFromIP(ip, out _) || !System.Net.IPAddress.TryParse(ip, out _)) continue;
            if (_expected.Add(ip)) _order.Add(ip);
        }
        _snapshot = list.Select(c => c?.IP).ToArray();
    }

    private string?[] _snapshot = Array.Empty<string?>();

    private bool Changed(List<StreamClientConfig>? list)
    {
        if (list == null) return false;
        for (int i = 0; i < list.Count && i < _snapshot.Length; i++)
            if (!string.Equals(list[i]?.IP, _snapshot[i], StringComparison.Ordinal)) return true;
        return false;
    }
}
