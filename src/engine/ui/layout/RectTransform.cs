using System.Numerics;

namespace Engine;

/// <summary>
/// The rectangle of a UI object, in screen pixels, placed inside the rectangle of the nearest
/// ancestor that has one (the whole screen for a canvas or for an object without such an
/// ancestor). All fractions count from the top-left corner, x right and y down:
/// the anchors mark a box in the parent (equal anchors: a point, spread anchors: a stretch),
/// <see cref="SizeDelta"/> is what the own size adds to that box, and
/// <see cref="AnchoredPosition"/> moves the <see cref="Pivot"/> away from its place in the box.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; }

    public Vector2 AnchorMax { get; set; }

    /// <summary>The point of the own rectangle, in fractions of its size, that the position moves.</summary>
    public Vector2 Pivot { get; set; }

    public Vector2 AnchoredPosition { get; set; }

    public Vector2 SizeDelta { get; set; } = new(100, 30);

    /// <summary>The rectangle on the screen, worked out from the parents each time it is read; a canvas's is the screen.</summary>
    public Rect Rect => SceneObject.GetComponent<Canvas>() != null ? ScreenRect : Resolve(ParentRect);

    /// <summary>The rectangle this one is placed in.</summary>
    public Rect ParentRect
    {
        get
        {
            for (var p = SceneObject.Parent; p != null; p = p.Parent)
            {
                var rt = p.GetComponent<RectTransform>();
                if (rt != null) return rt.Rect;
                if (p.GetComponent<Canvas>() != null) return ScreenRect;
            }
            return ScreenRect;
        }
    }

    public static Rect ScreenRect => new(0, 0, Screen.Width, Screen.Height);

    public Vector2 Size => new(Rect.Width, Rect.Height);

    public bool Contains(Vector2 screenPoint) => Rect.Contains(screenPoint.X, screenPoint.Y);

    /// <summary>The rectangle this transform gives inside <paramref name="parent"/>.</summary>
    public Rect Resolve(Rect parent)
    {
        float minX = parent.X + AnchorMin.X * parent.Width, minY = parent.Y + AnchorMin.Y * parent.Height;
        float maxX = parent.X + AnchorMax.X * parent.Width, maxY = parent.Y + AnchorMax.Y * parent.Height;
        float w = maxX - minX + SizeDelta.X, h = maxY - minY + SizeDelta.Y;
        float pivotX = minX + (maxX - minX) * Pivot.X + AnchoredPosition.X;
        float pivotY = minY + (maxY - minY) * Pivot.Y + AnchoredPosition.Y;
        return new Rect(pivotX - w * Pivot.X, pivotY - h * Pivot.Y, w, h);
    }

    /// <summary>Pins the rectangle to the parent's top-left corner at (x, y) with a fixed size.</summary>
    public RectTransform SetRect(float x, float y, float width, float height)
    {
        AnchorMin = AnchorMax = Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(x, y);
        SizeDelta = new Vector2(width, height);
        return this;
    }

    public RectTransform SetRect(Rect r) => SetRect(r.X, r.Y, r.Width, r.Height);

    /// <summary>Fills the parent, less the given margins.</summary>
    public RectTransform Stretch(float left = 0, float top = 0, float right = 0, float bottom = 0)
    {
        AnchorMin = Vector2.Zero;
        AnchorMax = Vector2.One;
        Pivot = Vector2.Zero;
        AnchoredPosition = new Vector2(left, top);
        SizeDelta = new Vector2(-(left + right), -(top + bottom));
        return this;
    }

    /// <summary>Anchors to one point of the parent (fractions from its top-left) and places the pivot there, moved by <paramref name="offset"/>.</summary>
    public RectTransform AnchorAt(Vector2 anchor, Vector2 pivot, Vector2 offset, Vector2 size)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot;
        AnchoredPosition = offset;
        SizeDelta = size;
        return this;
    }

    /// <summary>Keeps the anchors and pivot and moves and sizes the rectangle so that it covers <paramref name="screen"/>.</summary>
    public void SetScreenRect(Rect screen)
    {
        var parent = ParentRect;
        float spanX = (AnchorMax.X - AnchorMin.X) * parent.Width, spanY = (AnchorMax.Y - AnchorMin.Y) * parent.Height;
        SizeDelta = new Vector2(screen.Width - spanX, screen.Height - spanY);
        float minX = parent.X + AnchorMin.X * parent.Width, minY = parent.Y + AnchorMin.Y * parent.Height;
        AnchoredPosition = new Vector2(
            screen.X + screen.Width * Pivot.X - (minX + spanX * Pivot.X),
            screen.Y + screen.Height * Pivot.Y - (minY + spanY * Pivot.Y));
    }

    /// <summary>The object's rectangle transform, added when it has none.</summary>
    public static RectTransform Of(SceneObject o) => o.GetComponent<RectTransform>() ?? o.AddComponent<RectTransform>();
}
