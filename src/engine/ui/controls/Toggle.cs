using System.Numerics;

namespace Engine;

/// <summary>
/// An on/off control. Setting <see cref="IsOn"/> to a new state fires <see cref="OnValueChanged"/>
/// with it; setting the same state does nothing; <see cref="SetIsOnWithoutNotify"/> changes it
/// silently (state-driven tools stop echoes that way). In a <see cref="ToggleGroup"/>, turning one
/// on turns the others off first (each hears its change), and a group that does not allow
/// switching off refuses to turn its last toggle off. A click, Enter or Space flips it. With a
/// <see cref="Graphic"/> (a check mark) that element is shown while on; without one the toggle
/// draws a check box (a round one in a group) at its left edge.
/// </summary>
public class Toggle : Selectable
{
    private bool _isOn;
    private ToggleGroup? _group;
    private UiElement? _graphic;

    public BoolEvent OnValueChanged { get; } = new();

    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    /// <summary>The group this toggle belongs to; joining while on turns the group's other toggles off.</summary>
    public ToggleGroup? Group
    {
        get => _group != null && _group.IsAlive ? _group : null;
        set
        {
            if (value != null && !value.IsAlive) value = null;
            if (_group == value) return;
            _group?.Unregister(this);
            _group = value;
            if (value == null) return;
            value.Register(this);
            if (_isOn) value.NotifyToggleOn(this, notify: true);
        }
    }

    /// <summary>The check mark: enabled while the toggle is on.</summary>
    public UiElement? Graphic
    {
        get => _graphic != null && _graphic.IsAlive ? _graphic : null;
        set
        {
            _graphic = value;
            if (value != null) value.Enabled = _isOn;
        }
    }

    /// <summary>Draw the own check box when there is no <see cref="Graphic"/>.</summary>
    public bool ShowCheckbox { get; set; } = true;

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        var group = Group;
        if (!value && group != null && !group.AllowSwitchOff && !group.AnyOtherOn(this)) return;
        _isOn = value;
        if (value && group != null) group.NotifyToggleOn(this, notify);
        var g = Graphic;
        if (g != null) g.Enabled = _isOn;
        if (notify) OnValueChanged.Invoke(_isOn);
    }

    /// <summary>The group turns this one off to make room for another; never refused.</summary>
    internal void SwitchOffForGroup(bool notify)
    {
        if (!_isOn) return;
        _isOn = false;
        var g = Graphic;
        if (g != null) g.Enabled = false;
        if (notify) OnValueChanged.Invoke(false);
    }

    internal void LeaveGroup() => _group = null;

    protected internal override void OnPointerClick(PointerEventData e)
    {
        if (IsInteractable) IsOn = !_isOn;
    }

    protected internal override void OnKeys()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) IsOn = !_isOn;
    }

    protected override void OnDestroy() => Group = null;

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        if (Graphic != null || !ShowCheckbox) return;
        float s = MathF.Min(rect.Height, 20f);
        if (!(s > 0)) return;
        var box = new Rect(rect.X + 2, rect.Y + (rect.Height - s) / 2, s, s);
        bool round = Group is { AllowSwitchOff: false };
        var face = IsInteractable ? (State == SelectionState.Pressed ? UiTheme.FacePressed : UiTheme.Field) : UiTheme.FaceDisabled;
        var border = IsFocused && IsInteractable ? UiTheme.Accent : (IsHovered ? UiTheme.Accent : UiTheme.Border);
        var mark = IsInteractable ? UiTheme.Accent : UiTheme.TextDisabled;
        var c = new Vector2(box.X + s / 2, box.Y + s / 2);
        if (round)
        {
            list.Circle(c, s / 2, border);
            list.Circle(c, s / 2 - 1.5f, face);
            if (_isOn) list.Circle(c, s * 0.25f, mark);
            return;
        }
        list.Fill(box, face);
        list.Outline(box, IsFocused ? 2 : 1, border);
        if (!_isOn) return;
        float t = MathF.Max(2f, s / 8f);
        var a = new Vector2(box.X + s * 0.22f, box.Y + s * 0.52f);
        var b = new Vector2(box.X + s * 0.42f, box.Y + s * 0.72f);
        var d = new Vector2(box.X + s * 0.80f, box.Y + s * 0.28f);
        list.Line(a, b, t, mark);
        list.Line(b, d, t, mark);
    }
}
