using System.Numerics;

namespace Engine;

/// <summary>
/// Builds the usual control objects in code, the way an author would put them together: each
/// returns the control, on a new object under <paramref name="parent"/> (a root object when none)
/// whose rectangle is <c>rect</c>, pinned to the parent's top-left corner. Move or stretch it
/// afterwards through its <see cref="RectTransform"/>.
/// </summary>
public static class UiFactory
{
    /// <summary>A root object with a canvas (its rectangle is the whole screen).</summary>
    public static Canvas Canvas(string name = "Canvas", int sortOrder = 0)
    {
        var o = new SceneObject(name);
        RectTransform.Of(o);
        var canvas = o.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        return canvas;
    }

    /// <summary>An empty UI object: a rectangle to group or lay out children in.</summary>
    public static SceneObject Child(SceneObject? parent, string name, Rect rect)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(o).SetRect(rect);
        return o;
    }

    /// <summary>An empty UI object filling its parent, less the margins.</summary>
    public static SceneObject Stretched(SceneObject? parent, string name, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        RectTransform.Of(o).Stretch(left, top, right, bottom);
        return o;
    }

    public static Image Image(SceneObject? parent, string name, Rect rect, Color color)
    {
        var image = Child(parent, name, rect).AddComponent<Image>();
        image.Color = color;
        return image;
    }

    public static RawImage RawImage(SceneObject? parent, string name, Rect rect, Texture? texture = null)
    {
        var image = Child(parent, name, rect).AddComponent<RawImage>();
        image.Texture = texture;
        return image;
    }

    public static Text Text(SceneObject? parent, string name, Rect rect, string value, float size = 18f,
        TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var text = Child(parent, name, rect).AddComponent<Text>();
        text.Value = value ?? string.Empty;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = color ?? UiTheme.TextColor;
        return text;
    }

    /// <summary>A button drawing its own face, with its caption on a child object named "Text".</summary>
    public static Button Button(SceneObject? parent, string name, Rect rect, string caption, Action? onClick = null, float size = 18f)
    {
        var button = Child(parent, name, rect).AddComponent<Button>();
        Caption(button.SceneObject, caption, size, TextAnchor.MiddleCenter, 4);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>A check box with its label on a child object named "Label"; in a group that forbids switching off it draws round.</summary>
    public static Toggle Toggle(SceneObject? parent, string name, Rect rect, string label, bool isOn = false, ToggleGroup? group = null, float size = 18f)
    {
        var toggle = Child(parent, name, rect).AddComponent<Toggle>();
        toggle.SetIsOnWithoutNotify(isOn);
        toggle.Group = group;
        if (!string.IsNullOrEmpty(label)) Caption(toggle.SceneObject, label, size, TextAnchor.MiddleLeft, 0, "Label", left: MathF.Min(rect.Height, 20f) + 10);
        return toggle;
    }

    public static Dropdown Dropdown(SceneObject? parent, string name, Rect rect, IEnumerable<string> options, int value = 0, float size = 18f)
    {
        var dropdown = Child(parent, name, rect).AddComponent<Dropdown>();
        dropdown.FontSize = size;
        dropdown.AddOptions(options);
        dropdown.SetValueWithoutNotify(value);
        return dropdown;
    }

    public static InputField InputField(SceneObject? parent, string name, Rect rect, string text = "", string placeholder = "", float size = 18f)
    {
        var field = Child(parent, name, rect).AddComponent<InputField>();
        field.FontSize = size;
        field.Placeholder = placeholder ?? string.Empty;
        field.SetTextWithoutNotify(text);
        return field;
    }

    public static Slider Slider(SceneObject? parent, string name, Rect rect, float min, float max, float value)
    {
        var slider = Child(parent, name, rect).AddComponent<Slider>();
        slider.MinValue = min;
        slider.MaxValue = max;
        slider.SetValueWithoutNotify(value);
        return slider;
    }

    public static GridLayoutGroup Grid(SceneObject? parent, string name, Rect rect, Vector2 cellSize, Vector2 spacing)
    {
        var grid = Child(parent, name, rect).AddComponent<GridLayoutGroup>();
        grid.CellSize = cellSize;
        grid.Spacing = spacing;
        return grid;
    }

    public static DebugLogOverlay LogOverlay(SceneObject? parent, string name, Rect rect, int maxLines = 12)
    {
        var overlay = Child(parent, name, rect).AddComponent<DebugLogOverlay>();
        overlay.MaxLines = maxLines;
        return overlay;
    }

    private static Text Caption(SceneObject owner, string value, float size, TextAnchor alignment, float margin, string name = "Text", float left = -1)
    {
        var o = Stretched(owner, name, left >= 0 ? left : margin, 0, margin, 0);
        var text = o.AddComponent<Text>();
        text.Value = value ?? string.Empty;
        text.FontSize = size;
        text.Alignment = alignment;
        text.Color = UiTheme.TextColor;
        return text;
    }
}
