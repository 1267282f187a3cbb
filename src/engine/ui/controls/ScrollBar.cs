using System.Numerics;

namespace Engine;

/// <summary>
/// A vertical scroll bar: <see cref="Value"/> runs from 0 (top) to 1 (bottom), <see cref="Size"/>
/// is the part of the whole that shows (the thumb's length). Dragging the thumb moves it with the
/// pointer, a press on the track beside it jumps a page, the wheel over it scrolls a tenth of a
/// page. With everything in view (<see cref="Size"/> 1) it draws nothing and takes nothing.
/// </summary>
public sealed class ScrollBar : Selectable
{
    private float _value;
    private float _size = 1f;
    // Where on the thumb the pointer took it, as a fraction of the thumb's length; none between drags.
    private float? _grab;

    public FloatEvent OnValueChanged { get; } = new();

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    public float Size
    {
        get => _size;
        set => _size = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 1f;
    }

    public bool IsNeeded => _size < 1f;

    public override bool TakesKeyboardFocus => false;

    public override bool ShowsFocusRing => false;

    private void Set(float value, bool notify)
    {
        if (!float.IsFinite(value)) return;
        var v = Math.Clamp(value, 0f, 1f);
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>The thumb's rectangle in the bar's <paramref name="rect"/>.</summary>
    public Rect Thumb(Rect rect)
    {
        float length = MathF.Max(MathF.Min(rect.Height, 24f), rect.Height * _size);
        float y = rect.Y + (rect.Height - length) * _value;
        return new Rect(rect.X, y, rect.Width, length);
    }

    private float ValueForThumbTop(Rect rect, float top)
    {
        var thumb = Thumb(rect);
        float free = rect.Height - thumb.Height;
        return free > 0 ? (top - rect.Y) / free : 0f;
    }

    protected internal override void OnPointerDown(PointerEventData e)
    {
        _grab = null;
        if (!IsInteractable || !IsNeeded) return;
        var rect = Rect;
        var thumb = Thumb(rect);
        if (thumb.Contains(e.Position.X, e.Position.Y))
        {
            _grab = thumb.Height > 0 ? (e.Position.Y - thumb.Y) / thumb.Height : 0f;
            return;
        }
        float page = _size / MathF.Max(1e-6f, 1f - _size);
        Value = _value + (e.Position.Y < thumb.Y ? -page : page);
    }

    protected internal override void OnPointerDrag(PointerEventData e)
    {
        if (_grab is not { } grab || !IsInteractable) return;
        var rect = Rect;
        Value = ValueForThumbTop(rect, e.Position.Y - grab * Thumb(rect).Height);
    }

    protected internal override void OnPointerUp(PointerEventData e) => _grab = null;

    protected internal override bool OnScroll(float amount)
    {
        if (!IsNeeded) return false;
        float step = 0.1f * _size / MathF.Max(1e-6f, 1f - _size);
        Value = _value - amount * step;
        return true;
    }

    protected internal override bool HitTest(Rect rect, Vector2 point) => IsNeeded && base.HitTest(rect, point);

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        if (!IsNeeded) return;
        list.Fill(rect, new Color(1f, 1f, 1f, 0.08f));
        var thumb = Thumb(rect);
        var ink = State switch
        {
            SelectionState.Pressed => UiTheme.Accent,
            SelectionState.Highlighted => UiTheme.FaceHover,
            _ => UiTheme.Track,
        };
        list.Fill(new Rect(thumb.X + 2, thumb.Y + 2, MathF.Max(1, thumb.Width - 4), MathF.Max(1, thumb.Height - 4)), ink);
    }
}
