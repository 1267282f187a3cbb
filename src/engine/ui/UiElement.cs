namespace Engine;

/// <summary>
/// A rectangle of the screen overlay, in pixels from the top-left corner. The window host draws
/// the active elements after the cameras, parents before children, then by <see cref="Order"/>.
/// </summary>
public abstract class UiElement : Component
{
    public Rect Rect { get; set; }

    public int Order { get; set; }

    public Color Color { get; set; } = Color.White;
}

/// <summary>Shows a texture (a CPU texture or a render target) stretched over its rectangle.</summary>
public sealed class RawImage : UiElement
{
    public Texture? Texture { get; set; }
}

/// <summary>A line (or lines) of text.</summary>
public sealed class Label : UiElement
{
    public string Text { get; set; } = string.Empty;

    public float FontSize { get; set; } = 18f;
}

/// <summary>A filled rectangle, for backgrounds and panels.</summary>
public sealed class Panel : UiElement
{
}
