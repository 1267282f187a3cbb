using System.Numerics;

namespace Engine;

/// <summary>Where and with which button a pointer notice happened (the first touch counts as the left button).</summary>
public sealed record PointerEventData(Vector2 Position, MouseButton Button);

public sealed class PointerEvent : BoundEvent<PointerEventData> { }

/// <summary>
/// Tells the scene what the pointer does over this object's rectangle (or over its children):
/// enter, down, up, click (down and up over the same object) and exit, in that order for a tap.
/// The object catches the pointer itself, so nothing behind it is hit.
/// </summary>
public sealed class PointerNotices : Component
{
    public PointerEvent OnPointerEnter { get; } = new();

    public PointerEvent OnPointerExit { get; } = new();

    public PointerEvent OnPointerDown { get; } = new();

    public PointerEvent OnPointerUp { get; } = new();

    public PointerEvent OnPointerClick { get; } = new();

    /// <summary>The pointer is over the rectangle or a child of it.</summary>
    public bool IsPointerInside { get; internal set; }

    /// <summary>A press began here and has not ended yet.</summary>
    public bool IsPressed { get; internal set; }

    protected override void OnTick() => UiEvents.Of(Scene).Update();

    protected override void OnDisable()
    {
        IsPointerInside = false;
        IsPressed = false;
    }
}
