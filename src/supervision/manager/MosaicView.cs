using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// What the mosaic shows and in which order: the operator's search text (shown name or address),
/// one group or all, and the switch that hides offline tiles decide which tiles are shown (the
/// others are switched off, keeping their selection); the sort decides their order among the
/// grid's children. While <see cref="AutoLayout"/> is on it also sizes the cells so that the shown
/// tiles fill the grid's area. Runs every frame on the main thread.
/// </summary>
public sealed class MosaicView : Component
{
    public const string SortPreferenceKey = "Orvane.Console.MosaicSort";

    public SupervisionManager? m_Manager;
    public GridLayoutGroup? m_Grid;
    public DeviceGroups? m_Groups;

    private string _filter = string.Empty;
    private readonly Dictionary<SceneObject, int> _arrival = new();
    private int _nextArrival;
    private readonly List<MosaicEntry> _entries = new();
    private readonly List<MosaicEntry> _order = new();
    private readonly HashSet<string> _shown = new(StringComparer.Ordinal);

    /// <summary>The search text; empty shows every tile.</summary>
    public string Filter
    {
        get => _filter;
        set => _filter = value ?? string.Empty;
    }

    public MosaicSort Sort { get; set; }

    /// <summary>The group shown alone; null shows all.</summary>
    public string? ShownGroup { get; set; }

    /// <summary>Hides the tiles of expected devices that are not registered.</summary>
    public bool OnlyOnline { get; set; }

    /// <summary>The view sizes the cells itself; the tile-size slider turns this off.</summary>
    public bool AutoLayout { get; set; } = true;

    public int ShownCount { get; private set; }

    public int TotalCount { get; private set; }

    public int SelectedHiddenCount { get; private set; }

    /// <summary>The layout chosen last while <see cref="AutoLayout"/> was on.</summary>
    public MosaicLayout Layout { get; private set; }

    /// <summary>Every tile in mosaic order, shown or not, as of the last arrangement.</summary>
    public IReadOnlyList<MosaicEntry> Order => _order;

    public bool IsShown(string ip) => _shown.Contains(ip);

    /// <summary>"12 of 255": how many tiles the wall shows out of all.</summary>
    public string CountText => ShownCount + " of " + TotalCount;

    /// <summary>Sets the sort and keeps it in the preferences store for the next run.</summary>
    public void SetSort(MosaicSort sort)
    {
        Sort = sort;
        Preferences.SetInt(SortPreferenceKey, (int)sort);
    }

    /// <summary>The sort kept by an earlier run.</summary>
    public static MosaicSort SavedSort()
    {
        int value = Preferences.GetInt(SortPreferenceKey, (int)MosaicSort.Arrival);
        return Enum.IsDefined(typeof(MosaicSort), value) ? (MosaicSort)value : MosaicSort.Arrival;
    }

    /// <summary>Names, statuses and streams change on their own: the wall is looked at again this often even when nothing asked.</summary>
    public const float RefreshSeconds = 0.25f;

    private float _lastArranged = float.NegativeInfinity;
    private int _arrangedTiles = -1;
    private string _arrangedFilter = string.Empty;
    private (MosaicSort, string?, bool, int) _arrangedChoices;

    // A wall of 255 tiles costs a walk of every tile's parts: done when a choice or the tiles change, and a few times a second.
    protected override void OnTick()
    {
        var manager = m_Manager;
        if (manager == null) return;
        var choices = (Sort, ShownGroup, OnlyOnline, m_Groups?.Version ?? 0);
        if (manager.m_StreamClients.Count == _arrangedTiles && choices == _arrangedChoices
            && string.Equals(_filter, _arrangedFilter, StringComparison.Ordinal) && Time.GameTime - _lastArranged < RefreshSeconds)
        {
            if (AutoLayout) FitCells();
            return;
        }
        Arrange();
    }

    /// <summary>Applies the filter, the group, the online switch and the sort to the tiles now.</summary>
    public void Arrange()
    {
        var manager = m_Manager;
        if (manager == null) return;
        _lastArranged = Time.GameTime;
        _arrangedTiles = manager.m_StreamClients.Count;
        _arrangedFilter = _filter;
        _arrangedChoices = (Sort, ShownGroup, OnlyOnline, m_Groups?.Version ?? 0);
        _entries.Clear();
        var grid = m_Grid?.SceneObject ?? manager.m_GridLayout;
        if (grid != null)
        {
            // Tiles are appended to the grid when made: the first look in hierarchy order is their arrival.
            foreach (var child in grid.Children)
                if (!child.IsDestroyed && !_arrival.ContainsKey(child)) _arrival[child] = _nextArrival++;
        }
        foreach (var (ip, record) in manager.m_StreamClients)
        {
            var tile = record.m_StreamTile;
            if (tile == null || tile.IsDestroyed) continue;
            if (!_arrival.TryGetValue(tile, out var arrival)) _arrival[tile] = arrival = _nextArrival++;
            _entries.Add(new MosaicEntry(ip, ShownName(tile, ip), HealthOf(manager, ip), arrival));
        }
        if (_arrival.Count > _entries.Count * 2 + 16) ForgetGoneTiles(manager);

        MosaicOrder.Sort(_entries, Sort);
        _order.Clear();
        _order.AddRange(_entries);
        _shown.Clear();
        int index = 0;
        foreach (var entry in _order)
        {
            var tile = manager.m_StreamClients[entry.IP].m_StreamTile!;
            bool show = MosaicOrder.Matches(entry.Name, entry.IP, _filter)
                && (ShownGroup == null || (m_Groups != null && m_Groups.IsIn(entry.IP, ShownGroup)))
                && !(OnlyOnline && entry.Health == TileHealth.Offline);
            if (show) _shown.Add(entry.IP);
            if (tile.ActiveSelf != show) tile.SetActive(show);
            // A hidden tile does not tick: its rates are measured here, for the tiles listing.
            if (!show) tile.GetComponent<StreamRateMeter>()?.Measure();
            if (tile.Parent != null && tile.GetSiblingIndex() != index) tile.SetSiblingIndex(index);
            index++;
        }
        TotalCount = _order.Count;
        ShownCount = _shown.Count;
        SelectedHiddenCount = manager.SelectedHiddenCount();
        if (AutoLayout) FitCells();
    }

    private void FitCells()
    {
        var grid = m_Grid;
        if (grid == null) return;
        var rect = RectTransform.Of(grid.SceneObject).Rect;
        var pad = grid.Padding;
        var area = new Vector2(rect.Width - pad.Left - pad.Right, rect.Height - pad.Top - pad.Bottom);
        if (!(area.X > 0) || !(area.Y > 0)) return;
        Layout = MosaicLayoutChooser.Choose(Math.Max(1, ShownCount), area, grid.Spacing.X);
        grid.CellSize = Layout.CellSize;
        grid.Constraint = GridConstraint.FixedColumnCount;
        grid.ConstraintCount = Layout.Columns;
        // The width the cells leave is shared on both sides, so a small wall sits in the middle.
        grid.ChildAlignment = TextAnchor.UpperCenter;
    }

    /// <summary>Lets the grid place as many of the slider's cells as fit, as before the view chose sizes.</summary>
    public void StopAutoLayout()
    {
        AutoLayout = false;
        if (m_Grid == null) return;
        m_Grid.Constraint = GridConstraint.Flexible;
        m_Grid.ChildAlignment = TextAnchor.UpperLeft;
    }

    private static string ShownName(SceneObject tile, string ip)
    {
        var label = TileControls.Find(tile).DeviceLabel?.Value;
        return string.IsNullOrEmpty(label) ? ip : label;
    }

    /// <summary>What the tile tells of its device, for the sort by status and the tiles listing.</summary>
    public static TileHealth HealthOf(SupervisionManager manager, string ip)
    {
        var clients = manager.m_SupervisorServiceClients?.m_Clients;
        if (clients == null || !clients.TryGetValue(ip, out var device))
            return manager.m_NetworkMap != null && manager.m_NetworkMap.Contains(ip) ? TileHealth.Offline : TileHealth.ConnectionError;
        var statuses = manager.m_SupervisorServiceClients!.m_ClientStatus;
        if (statuses != null && statuses.TryGetValue(ip, out var s) && s == SupervisionClientStatus.KILL) return TileHealth.Killed;
        if (manager.m_ConnectedStreamClients != null && manager.m_ConnectedStreamClients.Value.Contains(ip)) return TileHealth.Streaming;
        bool connected = device.m_TcpClient != null && device.m_TcpClient.IsAlive && device.m_TcpClient.m_Connected;
        return connected ? TileHealth.NoPicture : TileHealth.ConnectionError;
    }

    private void ForgetGoneTiles(SupervisionManager manager)
    {
        var live = new HashSet<SceneObject>();
        foreach (var record in manager.m_StreamClients.Values)
            if (record.m_StreamTile != null) live.Add(record.m_StreamTile);
        foreach (var tile in _arrival.Keys.ToArray())
            if (!live.Contains(tile)) _arrival.Remove(tile);
    }
}
