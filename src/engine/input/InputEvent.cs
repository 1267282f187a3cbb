using System.Numerics;

namespace Engine;

public enum InputEventKind
{
    PointerDown = 0,
    PointerUp = 1,
    PointerMove = 2,
    Wheel = 3,
    KeyDown = 4,
    KeyUp = 5,
    Text = 6,
}

/// <summary>
/// One transition of the pointer or the keyboard, in the order it happened. <see cref="Position"/> is where the
/// pointer was at that moment, in screen pixels (x right, y down from the top-left), for every kind.
/// </summary>
public readonly record struct InputEvent(InputEventKind Kind, Vector2 Position, MouseButton Button = MouseButton.Left,
    Key Key = Key.None, float Wheel = 0f, string? Text = null)
{
    public bool IsPointer => Kind is InputEventKind.PointerDown or InputEventKind.PointerUp or InputEventKind.PointerMove or InputEventKind.Wheel;

    public static InputEvent Down(Vector2 at, MouseButton button = MouseButton.Left) => new(InputEventKind.PointerDown, at, button);

    public static InputEvent Up(Vector2 at, MouseButton button = MouseButton.Left) => new(InputEventKind.PointerUp, at, button);

    public static InputEvent Move(Vector2 at) => new(InputEventKind.PointerMove, at);

    public static InputEvent Scroll(Vector2 at, float steps) => new(InputEventKind.Wheel, at, Wheel: steps);

    public static InputEvent KeyPress(Key key, Vector2 at = default) => new(InputEventKind.KeyDown, at, Key: key);

    public static InputEvent KeyRelease(Key key, Vector2 at = default) => new(InputEventKind.KeyUp, at, Key: key);

    public static InputEvent Typed(string text, Vector2 at = default) => new(InputEventKind.Text, at, Text: text);
}
