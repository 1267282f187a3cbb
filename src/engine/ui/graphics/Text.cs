namespace Engine;

/// <summary>
/// A text label in the host's TrueType face. Lines break at '\n' and, with <see cref="WordWrap"/>,
/// at spaces where a line would pass the rectangle's width; the block sits in the rectangle by
/// <see cref="Alignment"/> and is clipped to it. It lets the pointer through unless
/// <see cref="UiElement.RaycastTarget"/> is set.
/// </summary>
public class Text : UiElement
{
    public Text() => RaycastTarget = false;

    /// <summary>The text shown.</summary>
    public string Value { get; set; } = string.Empty;

    public float FontSize { get; set; } = 18f;

    public TextAnchor Alignment { get; set; } = TextAnchor.UpperLeft;

    public bool WordWrap { get; set; }

    /// <summary>Off: text may run past the rectangle.</summary>
    public bool Clip { get; set; } = true;

    private readonly TextLayout.Cache _layout = new();

    protected internal override void Populate(UiDrawList list, Rect rect) =>
        TextLayout.Draw(list, Value, rect, FontSize, TintedColor, Alignment, WordWrap, Clip, _layout);
}

/// <summary>A text label under its older name; <see cref="Text"/> is <see cref="Engine.Text.Value"/>.</summary>
public sealed class Label : Text
{
    public string Text
    {
        get => Value;
        set => Value = value ?? string.Empty;
    }
}
