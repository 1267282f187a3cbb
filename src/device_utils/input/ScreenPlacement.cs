using System.Numerics;
using Engine;

namespace Qelvo;

internal static class ScreenPlacement
{
    /// <summary>Moves the rectangle, size kept, so that its pivot sits on a point in screen pixels from the top-left.</summary>
    public static void MovePivotTo(RectTransform rect, Vector2 point)
    {
        var r = rect.Rect;
        rect.SetScreenRect(new Rect(point.X - r.Width * rect.Pivot.X, point.Y - r.Height * rect.Pivot.Y, r.Width, r.Height));
    }
}
