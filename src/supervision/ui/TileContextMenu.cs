using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// What can be done to one tile, opened by a right-click on it: a column of entries at the
/// pointer. It starts with Rename, Select (Deselect on a selected tile), Full screen and Reset;
/// more are added with <see cref="AddEntry(string, Action{StreamTile}, Func{StreamTile, bool}?)"/>
/// and show in the order they were added. A left press outside the menu, a right-click on
/// nothing, Escape, or the end of the tile closes it; a right-click on another tile moves it
/// there. Put it on an object of its own under the console's root: it brings its own canvas.
/// </summary>
public sealed class TileContextMenu : Component
{
    /// <summary>Above the mosaic and the full-screen view, below the log.</summary>
    public const int SortOrder = 15;

    public const float EntryWidth = 170f;
    public const float EntryHeight = 28f;

    public const string Rename = "Rename";
    public const string Select = "Select";
    public const string FullScreen = "Full screen";
    public const string ResetEntry = "Reset";

    /// <summary>
    /// One line of the menu. <see cref="Caption"/> names it (and is what <see cref="Choose"/>
    /// takes); <see cref="Label"/>, when set, is the text shown for a given tile instead.
    /// </summary>
    public sealed record Entry(string Caption, Action<StreamTile> Action, Func<StreamTile, bool>? IsEnabled = null, Func<StreamTile, string>? Label = null)
    {
        public string LabelFor(StreamTile tile) => Label?.Invoke(tile) ?? Caption;

        public bool EnabledFor(StreamTile tile) => IsEnabled?.Invoke(tile) ?? true;
    }

    private readonly List<Entry> _entries = new();
    private SceneObject? _shown;
    private SceneObject? _panel;
    private readonly List<Button> _buttons = new();
    private readonly List<Text> _captions = new();
    // A right-click that lands on the menu's own blocker reopens the menu where it fell, one frame
    // later, once the pass sees what lies under the pointer without the blocker.
    private bool _reopenPending;

    public TileContextMenu()
    {
        AddEntry(Rename, tile => tile.GetComponent<InPlaceNameEditor>()?.Open(), tile => tile.GetComponent<InPlaceNameEditor>() != null);
        AddEntry(new Entry(Select, tile => TileControls.Find(tile.SceneObject).SetSelected(!TileControls.Find(tile.SceneObject).IsSelected),
            tile => TileControls.Find(tile.SceneObject).Selection?.IsInteractable ?? false,
            tile => TileControls.Find(tile.SceneObject).IsSelected ? "Deselect" : Select));
        AddEntry(FullScreen, tile => TileControls.Find(tile.SceneObject).Button?.Press(),
            tile => TileControls.Find(tile.SceneObject).Button?.IsInteractable ?? false);
        AddEntry(ResetEntry, tile => tile.Reset());
    }

    public IReadOnlyList<Entry> Entries => _entries;

    /// <summary>The tile the open menu acts on; none while it is closed.</summary>
    public StreamTile? Target { get; private set; }

    public bool IsOpen => Target != null;

    /// <summary>The menu's rectangle on the screen while it is open.</summary>
    public Rect? Bounds => IsOpen && _panel != null ? RectTransform.Of(_panel).Rect : null;

    /// <summary>Adds an entry at the end of the menu; <paramref name="isEnabled"/> greys it out for the tiles it returns false for.</summary>
    public Entry AddEntry(string caption, Action<StreamTile> action, Func<StreamTile, bool>? isEnabled = null) =>
        AddEntry(new Entry(caption, action, isEnabled));

    public Entry AddEntry(Entry entry)
    {
        _entries.Add(entry);
        return entry;
    }

    /// <summary>Opens the menu on <paramref name="tile"/> with its top-left corner at <paramref name="at"/>, moved in so that it fits the screen.</summary>
    public void Open(StreamTile tile, Vector2 at)
    {
        if (tile == null || !tile.IsAlive) return;
        EnsureBuilt();
        Target = tile;
        for (int i = 0; i < _entries.Count; i++)
        {
            var entry = _entries[i];
            _captions[i].Value = Guarded(() => entry.LabelFor(tile), entry.Caption);
            _buttons[i].Interactable = Guarded(() => entry.EnabledFor(tile), false);
        }
        float height = _entries.Count * EntryHeight + 4;
        float x = Math.Clamp(at.X, 0, MathF.Max(0, Screen.Width - EntryWidth - 4));
        float y = Math.Clamp(at.Y, 0, MathF.Max(0, Screen.Height - height));
        RectTransform.Of(_panel!).SetRect(x, y, EntryWidth + 4, height);
        _shown!.SetActive(true);
    }

    public void Close()
    {
        Target = null;
        _shown?.SetActive(false);
    }

    /// <summary>Runs the entry of that caption on the open menu's tile, as a click on it would, and closes the menu. False when the menu is closed or the entry is missing or greyed out.</summary>
    public bool Choose(string caption)
    {
        var tile = Target;
        if (tile == null) return false;
        int index = _entries.FindIndex(e => e.Caption == caption);
        if (index < 0 || index >= _buttons.Count || !_buttons[index].IsInteractable) return false;
        _buttons[index].Press();
        return true;
    }

    protected override void OnTick()
    {
        var events = UiEvents.Of(Scene);
        events.Update();
        if (Target != null && (!Target.IsAlive || !Target.SceneObject.ActiveInHierarchy)) Close();
        if (IsOpen && Input.GetKeyDown(Key.Escape)) Close();

        bool reopen = _reopenPending;
        _reopenPending = false;
        if (!reopen && !Input.GetMouseButtonDown(MouseButton.Right)) return;
        var hovered = events.Hovered;
        if (IsOpen && _shown != null && IsBelow(hovered, _shown))
        {
            Close();
            _reopenPending = !reopen;
            return;
        }
        var tile = TileUnder(hovered);
        if (tile == null) Close();
        else Open(tile, Input.MousePosition);
    }

    private static StreamTile? TileUnder(SceneObject? hovered)
    {
        for (var o = hovered; o != null; o = o.Parent)
        {
            var tile = o.GetComponent<StreamTile>();
            if (tile != null && tile.IsAlive) return tile;
        }
        return null;
    }

    private static bool IsBelow(SceneObject? o, SceneObject ancestor)
    {
        for (; o != null; o = o.Parent)
            if (o == ancestor) return true;
        return false;
    }

    private void EnsureBuilt()
    {
        if (_shown == null)
        {
            RectTransform.Of(SceneObject);
            if (GetComponent<Canvas>() == null) AddComponent<Canvas>().SortOrder = SortOrder;
            _shown = UiFactory.Stretched(SceneObject, "Shown");
            // Catches the press that closes the menu, so it does not also act on what lies below.
            var blocker = UiFactory.Stretched(_shown, "Blocker");
            blocker.AddComponent<PointerNotices>().OnPointerDown.AddListener(_ => Close());
            _panel = UiFactory.Child(_shown, "Entries", new Rect(0, 0, EntryWidth + 4, EntryHeight));
            _panel.AddComponent<Panel>().Color = new Color(0.12f, 0.13f, 0.16f, 0.97f);
        }
        while (_buttons.Count < _entries.Count)
        {
            int index = _buttons.Count;
            var button = UiFactory.Button(_panel, "Entry" + index, new Rect(2, 2 + index * EntryHeight, EntryWidth, EntryHeight - 2), string.Empty, () => Run(index), 15f);
            var caption = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true)!;
            caption.Alignment = TextAnchor.MiddleLeft;
            _buttons.Add(button);
            _captions.Add(caption);
        }
    }

    private void Run(int index)
    {
        var tile = Target;
        Close();
        if (tile == null || !tile.IsAlive || index >= _entries.Count) return;
        var entry = _entries[index];
        try { entry.Action(tile); }
        catch (Exception e) { Log.Error("Tile menu : \"" + entry.Caption + "\" failed on " + tile.m_DeviceIP + ": " + e); }
    }

    private T Guarded<T>(Func<T> read, T fallback)
    {
        try { return read(); }
        catch (Exception e)
        {
            Log.Error("Tile menu : an entry could not be shown: " + e);
            return fallback;
        }
    }
}
