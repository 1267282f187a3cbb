/*
 * Turns pointer positions and key presses into a number held within a range, and draws that number
 * as a track with a filled part and a round handle. Changes to the value, its ends or whole-number
 * mode all pass through Set, which clamps, stores and optionally notifies. Dragging maps the
 * pointer to a fraction with FractionAt and assigns NormalizedValue; Populate runs the same
 * geometry the other way, so the two must keep the same handle radius and end insets.
 */
using System.Numerics;

namespace Engine;

/// <summary>
/// Each name reads from the MinValue end to the MaxValue end as seen on screen.
/// </summary>
public enum SliderDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> chosen by dragging a handle
/// (a press on the track jumps there) or, while focused, with the arrow keys (a tenth of the range,
/// or 1 for whole numbers) and Home/End. Values are clamped to the range; a change fires
/// <see cref="OnValueChanged"/>, <see cref="SetValueWithoutNotify"/> changes it silently.
/// </summary>
public sealed class Slider : Selectable
{
    private float _min;
    private float _max = 1f;
    private float _value;
    private bool _wholeNumbers;

    public FloatEvent OnValueChanged { get; } = new();

    public SliderDirection Direction { get; set; } = SliderDirection.LeftToRight;

    public float MinValue
    {
        get => _min;
        set
        {
            if (!float.IsFinite(value) || value == _min) return;
            _min = value;
            // Re-clamps the held value to the new range, so moving an end can itself fire the
            // event. From the defaults, MinValue = 5 makes the range 1 to 5 and the value 1;
            // MaxValue = 10 then makes it 5.
            Set(_value, notify: true);
        }
    }

    public float MaxValue
    {
        get => _max;
        set
        {
            if (!float.IsFinite(value) || value == _max) return;
            _max = value;
            Set(_value, notify: true);
        }
    }

    public bool WholeNumbers
    {
        get => _wholeNumbers;
        set
        {
            if (_wholeNumbers == value) return;
            _wholeNumbers = value;
            Set(_value, notify: true);
        }
    }

    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    /// <summary>The value as a fraction of the range, 0 at <see cref="MinValue"/>.</summary>
    public float NormalizedValue
    {
        // Equal ends give 0 instead of dividing by zero.
        get => _max == _min ? 0f : Math.Clamp((_value - _min) / (_max - _min), 0f, 1f);
        set
        {
            // Whole-number rounding still applies, so the fraction may read back differently: 0.4
            // of a range 0 to 3 gives 1.2, stored as 1, read as 0.33.
            if (float.IsFinite(value)) Value = _min + (_max - _min) * Math.Clamp(value, 0f, 1f);
        }
    }

    private float Clamp(float v)
    {
        // Math.Clamp throws when its lower bound exceeds the upper, and MinValue may be above
        // MaxValue, so the ends are sorted first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Rounds, then keeps to whole numbers inside the range: for 0.5 to 3.5, a value of 0.5
        // rounds to 0 and is lifted to 1. If no whole number fits, as in 0.2 to 0.8, the outer Max
        // keeps the bounds valid and the result is 1.
        if (_wholeNumbers) v = Math.Clamp(MathF.Round(v), MathF.Ceiling(lo), MathF.Max(MathF.Ceiling(lo), MathF.Floor(hi)));
        return v;
    }

    private void Set(float value, bool notify)
    {
        // NaN would pass through the clamp; infinities are let in and land on an end.
        if (float.IsNaN(value)) return;
        var v = Clamp(value);
        // Holding a drag still, or a listener writing the same value back, fires nothing.
        if (v == _value) return;
        _value = v;
        if (notify) OnValueChanged.Invoke(v);
    }

    private bool Vertical => Direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;

    private bool Reversed => Direction is SliderDirection.RightToLeft or SliderDirection.BottomToTop;

    /// <summary>
    /// Half the thickness across the track, held between 4 and 12.
    /// </summary>
    private static float HandleRadius(Rect r, bool vertical) => MathF.Max(4f, MathF.Min(vertical ? r.Width : r.Height, 24f) / 2f);

    /// <summary>The fraction of the range a pointer position stands for.</summary>
    private float FractionAt(Rect r, Vector2 p)
    {
        bool vertical = Vertical;
        float radius = HandleRadius(r, vertical);
        // The handle's centre travels between points one radius inside each end. In a horizontal
        // 200 by 20 rectangle the radius is 10 and the travel 180, so a pointer 100 from the left
        // gives 90 / 180 = 0.5.
        float start = (vertical ? r.Y : r.X) + radius;
        float length = (vertical ? r.Height : r.Width) - 2 * radius;
        float t = length > 0 ? ((vertical ? p.Y : p.X) - start) / length : 0f;
        t = Math.Clamp(t, 0f, 1f);
        return Reversed ? 1f - t : t;
    }

    /// <summary>
    /// The handle's centre goes straight to the pointer, with no grab offset kept.
    /// </summary>
    protected internal override void OnPointerDrag(PointerEventData e)
    {
        if (!IsInteractable) return;
        NormalizedValue = FractionAt(Rect, e.Position);
    }

    protected internal override void OnKeys()
    {
        float step = _wholeNumbers ? 1f : (_max - _min) * 0.1f;
        bool vertical = Vertical;
        // The raising key points the way the value grows on screen; arrows across the track do
        // nothing.
        Key more = vertical ? (Direction == SliderDirection.BottomToTop ? Key.Up : Key.Down) : (Direction == SliderDirection.LeftToRight ? Key.Right : Key.Left);
        Key less = vertical ? (Direction == SliderDirection.BottomToTop ? Key.Down : Key.Up) : (Direction == SliderDirection.LeftToRight ? Key.Left : Key.Right);
        if (Input.GetKeyDown(more)) Value = _value + step;
        else if (Input.GetKeyDown(less)) Value = _value - step;
        else if (Input.GetKeyDown(Key.Home)) Value = _min;
        else if (Input.GetKeyDown(Key.End)) Value = _max;
    }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        bool vertical = Vertical;
        float radius = HandleRadius(rect, vertical);
        float t = NormalizedValue;
        // From here t is a screen position, measured from the left or top.
        if (Reversed) t = 1f - t;
        float thickness = MathF.Max(4f, radius * 0.5f);
        Rect track;
        Vector2 handle;
        if (vertical)
        {
            float cx = rect.X + rect.Width / 2, y0 = rect.Y + radius, len = rect.Height - 2 * radius;
            track = new Rect(cx - thickness / 2, y0, thickness, MathF.Max(0, len));
            handle = new Vector2(cx, y0 + len * t);
        }
        else
        {
            float cy = rect.Y + rect.Height / 2, x0 = rect.X + radius, len = rect.Width - 2 * radius;
            track = new Rect(x0, cy - thickness / 2, MathF.Max(0, len), thickness);
            handle = new Vector2(x0 + len * t, cy);
        }
        bool on = IsInteractable;
        list.Fill(track, on ? UiTheme.Track : UiTheme.FaceDisabled);
        // The filled part spans from the MinValue end to the handle's centre.
        Rect fill = Direction switch
        {
            SliderDirection.LeftToRight => new Rect(track.X, track.Y, handle.X - track.X, track.Height),
            SliderDirection.RightToLeft => new Rect(handle.X, track.Y, track.X + track.Width - handle.X, track.Height),
            SliderDirection.TopToBottom => new Rect(track.X, track.Y, track.Width, handle.Y - track.Y),
            _ => new Rect(track.X, handle.Y, track.Width, track.Y + track.Height - handle.Y),
        };
        list.Fill(fill, on ? UiTheme.Accent : UiTheme.TextDisabled);
        var ring = IsFocused || IsPressed ? UiTheme.Accent : UiTheme.Border;
        list.Circle(handle, radius, ring);
        // A smaller disc over the first leaves a visible rim, 2.5 wide when focused and otherwise
        // 1.5.
        list.Circle(handle, radius - (IsFocused ? 2.5f : 1.5f), State switch
        {
            SelectionState.Pressed => UiTheme.FacePressed,
            SelectionState.Highlighted => UiTheme.FaceHover,
            SelectionState.Disabled => UiTheme.FaceDisabled,
            _ => UiTheme.Field,
        });
    }
}
