/*
 * Builds the strip that searches, sorts, groups and filters the mosaic, and keeps it current while
 * the console runs. BuildMosaicBar creates the view, the groups and the quality chooser, with
 * controls whose listeners write straight into the view. It gathers them in a MosaicBar, which
 * MosaicBarState reads on each tick to refresh the count, the Clear button and the group list. The
 * manager must already exist and the custom names path must be set before the strip is built.
 * Static helpers put the selection in a group and select a group's members.
 */
using Engine;
using Orvane.SO.Tools;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>The mosaic's own strip under the information line: search, sort, groups, the online switch, and what drives them.</summary>
internal sealed class MosaicBar
{
    /// <summary>
    /// First entry of the group drop-down, standing for no group filter: choosing index 0 sets
    /// ShownGroup to null.
    /// </summary>
    public const string AllGroups = "All devices";

    public required MosaicView View { get; init; }
    public required DeviceGroups Groups { get; init; }
    public required NetworkMapDevices NetworkMap { get; init; }
    public required AutoQualityByTileSize AutoQuality { get; init; }
    public required InputField Search { get; init; }
    public required Button ClearSearch { get; init; }
    public required Text Count { get; init; }
    public required Dropdown Sort { get; init; }
    public required InputField GroupName { get; init; }
    public required Button GroupSelected { get; init; }
    public required Dropdown ShowGroup { get; init; }
    public required Button SelectGroup { get; init; }
    public required Toggle OnlyOnline { get; init; }
    public required Button Fit { get; init; }
    public MosaicBarState? State { get; set; }
}

internal static partial class ConsoleScene
{
    public const float MosaicBarHeight = 30f;

    /// <summary>Sort choices in the drop-down, in the order of <see cref="MosaicSort"/>.</summary>
    private static readonly string[] SortCaptions = ["Arrival", "Name", "Address", "Status"];

    /// <summary>
    /// The strip hangs under a root that is still inactive, so component fields may be set after
    /// AddComponent.
    /// </summary>
    private static MosaicBar BuildMosaicBar(ConsoleOptions options, ConsoleAssets assets, SceneObject canvas, SupervisionManager manager, GridLayoutGroup grid)
    {
        var networkMap = new NetworkMapDevices { m_SupervisionConfigurations = assets.NetworkMap };
        manager.m_NetworkMap = networkMap;
        // The groups file lives in the folder of the custom names file, so a names file in another
        // folder brings other groups with it.
        var folder = Path.GetDirectoryName(Path.GetFullPath(SupervisionManager.CustomNamesFilePath)) ?? ".";
        var groups = new DeviceGroups(Path.Combine(folder, DeviceGroups.FileName));
        groups.Load();

        var strip = UiKit.Node("MosaicBar", canvas);
        RectTransform.Of(strip).SetRect(0, BarHeight + InfoHeight, 1280, MosaicBarHeight);
        var view = strip.AddComponent<MosaicView>();
        view.m_Manager = manager;
        view.m_Grid = grid;
        view.m_Groups = groups;
        view.Sort = MosaicView.SavedSort();

        // Place advances x by the width plus 4, while controls made directly through UiKit advance
        // it by hand. Search takes 6 to 186, so Clear starts at 190; the last control, Fit, ends
        // at 1240 inside the 1280 wide strip.
        float x = 6, y = 2, h = MosaicBarHeight - 4;
        SceneObject Place(string name, float width)
        {
            var o = UiKit.At(name, strip, x, y, width, h);
            x += width + 4;
            return o;
        }

        var search = Place("Search", 180).AddComponent<InputField>();
        search.FontSize = 15f;
        search.CharacterLimit = 64;
        search.Placeholder = "Search name or address";
        search.OnValueChanged.AddListener(text => view.Filter = text);
        var clear = UiKit.Button("ClearSearch", strip, "Clear", x, y, 50, h, () => search.Text = string.Empty);
        x += 56;
        var count = UiKit.AddText(Place("Count", 110), string.Empty, 12f, UiKit.Caption);
        count.WordWrap = true;
        x += 4;

        var sortLabel = Place("SortLabel", 32);
        UiKit.AddText(sortLabel, "Sort", 15f, UiKit.Dim);
        var sort = Place("Sort", 100).AddComponent<Dropdown>();
        sort.FontSize = 15f;
        sort.AddOptions(SortCaptions);
        sort.SetValueWithoutNotify((int)view.Sort);
        // The index is cast straight to MosaicSort, so SortCaptions must keep that enum's order;
        // the clamp turns an index outside 0 to 3 into the nearest choice.
        sort.OnValueChanged.AddListener(i => view.SetSort((MosaicSort)Math.Clamp(i, 0, SortCaptions.Length - 1)));
        x += 4;

        var groupName = Place("GroupName", 110).AddComponent<InputField>();
        groupName.FontSize = 15f;
        groupName.CharacterLimit = DeviceGroups.MaxGroupNameLength;
        groupName.Placeholder = "group name";
        var showGroup = UiKit.At("ShowGroup", strip, x + 124, y, 130, h).AddComponent<Dropdown>();
        var groupSelected = UiKit.Button("GroupSelected", strip, "Group selected", x, y, 120, h, () => PutSelectedInGroup(manager, groups, groupName.Text));
        x += 124 + 134;
        showGroup.FontSize = 15f;
        showGroup.AddOptions([MosaicBar.AllGroups]);
        showGroup.OnValueChanged.AddListener(i => view.ShownGroup = i <= 0 ? null : showGroup.SelectedText);
        // A name typed in the group field wins over the group shown. With no usable name and all
        // devices shown, the argument is null and nothing gets selected.
        var selectGroup = UiKit.Button("SelectGroup", strip, "Select group", x, y, 104, h,
            () => SelectGroupMembers(manager, groups, DeviceGroups.CleanName(groupName.Text) ?? view.ShownGroup));
        x += 112;

        var onlyOnline = UiKit.Toggle(Place("OnlyOnline", 200), "Only show online devices");
        onlyOnline.OnValueChanged.AddListener(on => view.OnlyOnline = on);
        var fit = UiKit.Button("Fit", strip, "Fit", x, y, 44, h, () => view.AutoLayout = true);
        BarOverflow.Over(strip).ShownWith(sortLabel, sort.SceneObject);

        var quality = strip.AddComponent<AutoQualityByTileSize>();
        quality.m_Manager = manager;
        quality.m_View = view;
        quality.m_AutoStreamQuality = assets.AutoQuality;
        quality.m_FullscreenEnabled = assets.Fullscreen;
        // A budget given by option or environment wins over the saved one; otherwise the option's
        // value is only handed to the lookup of the saved budget. The options count in megabits
        // and the chooser in kilobits, so 40 becomes 40000.
        quality.BudgetKilobits = (options.QualityBudgetGiven ? options.QualityBudgetMegabits : AutoQualityByTileSize.SavedBudgetMegabits(options.QualityBudgetMegabits)) * 1000f;
        quality.m_BySize = options.TileSizeQuality;

        var bar = new MosaicBar
        {
            View = view, Groups = groups, NetworkMap = networkMap, AutoQuality = quality,
            Search = search, ClearSearch = clear, Count = count, Sort = sort, GroupName = groupName,
            GroupSelected = groupSelected, ShowGroup = showGroup, SelectGroup = selectGroup, OnlyOnline = onlyOnline, Fit = fit,
        };
        bar.State = strip.AddComponent<MosaicBarState>();
        bar.State.Bar = bar;
        bar.State.Fullscreen = assets.Fullscreen;
        return bar;
    }

    /// <summary>The configuration registry, loading the network map the options name into the shared list.</summary>
    private static void PlaceConfigurationRegistry(ConsoleOptions options, ConsoleAssets assets, SceneObject where)
    {
        // Keywords compare without regard to case and other text is taken as a path, so a map file
        // really called none has to be given as ./none. With service, the registry only gets the
        // shared list; packed turns on the local config but leaves the path as it is.
        var source = options.NetworkMap;
        if (string.Equals(source, ConsoleOptions.NoNetworkMap, StringComparison.OrdinalIgnoreCase)) return;
        var registry = where.AddComponent<SupervisionConfigurationsRegistry>();
        registry.m_SupervisionConfigurations = assets.NetworkMap;
        if (string.Equals(source, ConsoleOptions.NetworkMapFromService, StringComparison.OrdinalIgnoreCase)) return;
        registry.m_UseLocalConfig = true;
        if (!string.Equals(source, ConsoleOptions.NetworkMapPacked, StringComparison.OrdinalIgnoreCase)) registry.m_NetworkMapPath = source;
    }

    /// <summary>Puts every selected device, shown or hidden, in the named group.</summary>
    public static bool PutSelectedInGroup(SupervisionManager manager, DeviceGroups groups, string? name)
    {
        // False means nothing was assigned: the name cleaned to null, or there was no selection.
        // Records without an address are skipped, since groups are assigned by address.
        var clean = DeviceGroups.CleanName(name);
        var selection = manager.m_SelectedStreamClients?.Value;
        if (clean == null || selection == null || selection.Count == 0) return false;
        var ips = new List<string>();
        foreach (var record in selection)
            if (!string.IsNullOrEmpty(record.m_IP)) ips.Add(record.m_IP);
        groups.Assign(ips, clean);
        Log.Info("Console : " + ips.Count + " devices in group " + clean);
        return true;
    }

    /// <summary>Selects the shown, registered members of the group, as Select all does for the whole wall.</summary>
    public static int SelectGroupMembers(SupervisionManager manager, DeviceGroups groups, string? group)
    {
        if (group == null) return 0;
        int n = 0;
        foreach (var (ip, record) in manager.m_StreamClients)
        {
            // IsShown is tested before the tile is used, since the next line takes m_StreamTile as
            // non-null.
            if (!groups.IsIn(ip, group) || !SupervisionManager.IsShown(record) || !manager.IsOnline(ip)) continue;
            TileControls.Find(record.m_StreamTile!).SetSelected(true);
            n++;
        }
        return n;
    }
}

/// <summary>Keeps the mosaic bar's texts and lists up to date, and lets Escape empty the search.</summary>
internal sealed class MosaicBarState : Component
{
    public MosaicBar? Bar;

    /// <summary>While full screen is on, Escape leaves it and leaves the search alone.</summary>
    public Orvane.SO.Variables.SO_Bool? Fullscreen;

    /// <summary>
    /// Last tick's values: the press of Escape that closes full screen or ends another edit may be
    /// handled before this tick, when the current values no longer show it.
    /// </summary>
    private bool _wasFullscreen;
    private bool _otherWasEditing;

    /// <summary>
    /// Starts at -1 so that a Version of 0 or more counts as a change and the first refresh fills
    /// the list.
    /// </summary>
    private int _groupsVersion = -1;
    private bool _searchWasEditing;

    protected override void OnTick()
    {
        var bar = Bar;
        if (bar == null) return;
        var view = bar.View;
        bar.Count.Value = view.SelectedHiddenCount > 0
            ? view.CountText + "\n" + view.SelectedHiddenCount + " selected hidden"
            : view.CountText;
        bar.ClearSearch.Interactable = bar.Search.Text.Length > 0;

        // The field puts its old text back on Escape; the operator asked for an empty search. On the
        // wall itself Escape empties the search too, unless it just closed the full-screen view.
        bool editing = bar.Search.IsEditing;
        bool fullscreen = Fullscreen != null && Fullscreen.Value;
        // Escape in another field (a rename) cancels that edit only.
        var ui = UiEvents.Of(Scene);
        bool otherEditing = ui.Focused is InputField { IsEditing: true } field && field != bar.Search;
        // Suppose full screen is on at one tick and Escape turns it off before the next:
        // fullscreen is then false but _wasFullscreen is true, so onWall is false and the search
        // stays. An open drop-down blocks it too.
        bool onWall = !fullscreen && !_wasFullscreen && !otherEditing && !_otherWasEditing && ui.OpenDropdown == null;
        if (Input.GetKeyDown(Key.Escape) && (editing || _searchWasEditing || onWall))
            bar.Search.Text = string.Empty;
        _searchWasEditing = editing;
        _wasFullscreen = fullscreen;
        _otherWasEditing = otherEditing;

        RefreshGroups();
    }

    /// <summary>Rebuilds the group list of the drop-down when the groups changed, keeping the group shown.</summary>
    public void RefreshGroups()
    {
        var bar = Bar;
        if (bar == null) return;
        var view = bar.View;
        if (bar.Groups.Version != _groupsVersion)
        {
            _groupsVersion = bar.Groups.Version;
            var shown = view.ShownGroup;
            bar.ShowGroup.ClearOptions();
            var names = new List<string> { MosaicBar.AllGroups };
            names.AddRange(bar.Groups.Names);
            bar.ShowGroup.AddOptions(names);
            // With B shown and the list All devices, A, B, the index is 2. If B has gone, IndexOf
            // gives -1, the drop-down falls back to 0 and the filter is cleared to match.
            int at = shown == null ? 0 : names.IndexOf(shown);
            bar.ShowGroup.SetValueWithoutNotify(Math.Max(0, at));
            if (at < 0) view.ShownGroup = null;
        }
    }
}
