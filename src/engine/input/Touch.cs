using System.Numerics;

namespace Engine;

public enum TouchPhase
{
    Began = 0,
    Moved = 1,
    Stationary = 2,
    Ended = 3,
    Canceled = 4,
}

/// <summary>
/// One finger on the screen this frame. <see cref="Position"/> is in screen pixels, x right and y down
/// from the top-left like the mouse; a finger lifted this frame is still listed once, as ended.
/// </summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);
