using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// The controls the supervision manager expects in a tile: a button and the tile picture on the
/// root, a selection toggle somewhere below it and the device label at "Panel/DeviceIP". A tile
/// that lacks one of them still works for the rest; what it lacks is reported once.
/// </summary>
public readonly struct TileControls
{
    public const string DeviceLabelPath = "Panel/DeviceIP";

    public TileControls(SceneObject tile)
    {
        Tile = tile;
        Button = tile.GetComponent<Button>();
        Picture = tile.GetComponent<RawImage>();
        Selection = tile.GetComponentInChildren<Toggle>(includeInactive: true);
        DeviceLabel = FindPath(tile, DeviceLabelPath)?.GetComponent<Text>();
    }

    public SceneObject Tile { get; }

    public Button? Button { get; }

    /// <summary>The tile picture, fed by the device's decoder.</summary>
    public RawImage? Picture { get; }

    public Toggle? Selection { get; }

    public Text? DeviceLabel { get; }

    public static TileControls Find(SceneObject tile) => new(tile);

    /// <summary>Names what the tile lacks; empty when it has everything.</summary>
    public string Missing()
    {
        var missing = new List<string>();
        if (Button == null) missing.Add("a button on its root");
        if (Picture == null) missing.Add("a picture on its root");
        if (Selection == null) missing.Add("a selection toggle");
        if (DeviceLabel == null) missing.Add("a text at " + DeviceLabelPath);
        return string.Join(", ", missing);
    }

    public void SetDeviceLabel(string text)
    {
        if (DeviceLabel != null) DeviceLabel.Value = text;
    }

    public bool IsSelected => Selection != null && Selection.IsOn;

    /// <summary>Switches the toggle as the operator would; a toggle already in that state raises nothing.</summary>
    public void SetSelected(bool on)
    {
        if (Selection != null) Selection.IsOn = on;
    }

    public void SetSelectedWithoutNotice(bool on) => Selection?.SetIsOnWithoutNotify(on);

    public void OnClicked(Action action) => Button?.OnClick.AddListener(action);

    public void OnSelectionChanged(Action<bool> action) => Selection?.OnValueChanged.AddListener(action);

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public static SceneObject? FindPath(SceneObject root, string path)
    {
        var current = root;
        foreach (var name in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.FindChild(name);
            if (current == null) return null;
        }
        return current;
    }
}
