using System.Numerics;
using Engine;

namespace Orvane.ConsoleApp;

/// <summary>
/// Small builders for the console's UI objects. Each object is made as a child of its parent at
/// once, so under an inactive root nothing is created or started until the root is switched on.
/// </summary>
internal static class UiKit
{
    public static readonly Color Background = new(0.09f, 0.09f, 0.11f);
    public static readonly Color Bar = new(0.16f, 0.17f, 0.20f);
    public static readonly Color Caption = new(0.92f, 0.92f, 0.94f);
    public static readonly Color Dim = new(0.65f, 0.66f, 0.70f);

    public static SceneObject Node(string name, SceneObject? parent)
    {
        var o = new SceneObject(name);
        if (parent != null) o.SetParent(parent, worldPositionStays: false);
        return o;
    }

    /// <summary>An object whose rectangle is pinned to the parent's top-left at (x, y).</summary>
    public static SceneObject At(string name, SceneObject parent, float x, float y, float width, float height)
    {
        var o = Node(name, parent);
        RectTransform.Of(o).SetRect(x, y, width, height);
        return o;
    }

    public static SceneObject Stretched(string name, SceneObject parent, float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        var o = Node(name, parent);
        RectTransform.Of(o).Stretch(left, top, right, bottom);
        return o;
    }

    /// <summary>A strip along the parent's top edge.</summary>
    public static SceneObject TopStrip(string name, SceneObject parent, float height)
    {
        var o = Node(name, parent);
        var rt = RectTransform.Of(o);
        rt.AnchorMin = new Vector2(0, 0);
        rt.AnchorMax = new Vector2(1, 0);
        rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(0, height);
        return o;
    }

    /// <summary>A box anchored to a corner or edge point of the parent (fractions from its top-left).</summary>
    public static SceneObject Anchored(string name, SceneObject parent, Vector2 anchor, Vector2 offset, Vector2 size)
    {
        var o = Node(name, parent);
        RectTransform.Of(o).AnchorAt(anchor, anchor, offset, size);
        return o;
    }

    public static Text AddText(SceneObject o, string value, float size, Color color, TextAnchor alignment = TextAnchor.MiddleLeft)
    {
        var t = o.AddComponent<Text>();
        t.Value = value;
        t.FontSize = size;
        t.Color = color;
        t.Alignment = alignment;
        return t;
    }

    /// <summary>A push button with a caption, pinned at (x, y) of the parent.</summary>
    public static Button Button(string name, SceneObject parent, string caption, float x, float y, float width, float height, Action? onClick = null)
    {
        var o = At(name, parent, x, y, width, height);
        var button = o.AddComponent<Button>();
        AddText(Stretched("Caption", o), caption, 16f, UiTheme.TextColor, TextAnchor.MiddleCenter);
        if (onClick != null) button.OnClick.AddListener(onClick);
        return button;
    }

    /// <summary>
    /// Makes the placed object a check box with its caption to the right; a click anywhere on it,
    /// caption included, switches it.
    /// </summary>
    public static Toggle Toggle(SceneObject o, string caption)
    {
        var toggle = o.AddComponent<Toggle>();
        AddText(Stretched("Caption", o, 28), caption, 15f, Caption);
        return toggle;
    }
}
