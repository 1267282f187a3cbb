namespace Engine;

/// <summary>
/// Something the UI draws over the screen in its object's rectangle (<see cref="RectTransform"/>).
/// The window host draws the active elements after the cameras: depth first through the
/// hierarchy, parents before children; siblings, and the elements of one object, by
/// <see cref="Order"/>, ties kept in hierarchy order. Elements with <see cref="RaycastTarget"/>
/// set catch the pointer for their object and its parents. An element given a rectangle of its
/// own through <see cref="Rect"/> draws and catches the pointer there instead, in screen pixels,
/// so several elements of one object can sit in different places; layouts do not move it.
/// </summary>
public abstract class UiElement : Component
{
    private RectTransform? _rectTransform;
    private Rect? _ownRect;

    public RectTransform RectTransform
    {
        get
        {
            if (_rectTransform == null || !_rectTransform.IsAlive) _rectTransform = RectTransform.Of(SceneObject);
            return _rectTransform;
        }
    }

    /// <summary>The rectangle on the screen, in pixels from the top-left: the element's own once set, else its object's.</summary>
    public Rect Rect
    {
        get => _ownRect ?? RectTransform.Rect;
        set => _ownRect = value;
    }

    public bool HasOwnRect => _ownRect.HasValue;

    /// <summary>Drops the own rectangle: the element follows its object's rectangle again.</summary>
    public void UseObjectRect() => _ownRect = null;

    internal Rect RectIn(Rect objectRect) => _ownRect ?? objectRect;

    public int Order { get; set; }

    public Color Color { get; set; } = Color.White;

    public virtual bool RaycastTarget { get; set; } = true;

    /// <summary>Set by the control this element is the face of: hover, pressed and disabled shading.</summary>
    internal Color StateTint { get; set; } = Color.White;

    protected Color TintedColor => UiTheme.Multiply(Color, StateTint);

    /// <summary>Adds what this element shows to the frame's draw list; <paramref name="rect"/> is its rectangle now.</summary>
    protected internal virtual void Populate(UiDrawList list, Rect rect) { }

    /// <summary>Whether the pointer at this point hits the element (its rectangle, unless a control says otherwise).</summary>
    protected internal virtual bool HitTest(Rect rect, System.Numerics.Vector2 point) => rect.Contains(point.X, point.Y);
}
