namespace Engine;

/// <summary>
/// Base of the controls: an interactable flag, hover, pressed and keyboard-focus states, and a
/// face picture (<see cref="TargetGraphic"/>, by default the first other UI element on the same
/// object) shaded by state. Without a face picture a control draws its own face. The UI's input
/// pass calls the pointer and key operations below on the main thread; a subclass that overrides
/// <see cref="OnTick"/> or <see cref="OnDisable"/> calls the base.
/// </summary>
public abstract class Selectable : UiElement
{
    private UiElement? _targetGraphic;
    private bool _interactable = true;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            if (_interactable == value) return;
            _interactable = value;
            if (!value && SceneObject != null && IsFocused) UiEvents.Of(Scene).SetFocus(null);
        }
    }

    /// <summary>False: no face picture is looked for and the control draws its own face.</summary>
    public bool FindTargetGraphic { get; set; } = true;

    public UiElement? TargetGraphic
    {
        get
        {
            if (_targetGraphic != null && !_targetGraphic.IsAlive) _targetGraphic = null;
            if (_targetGraphic == null && FindTargetGraphic && SceneObject != null)
            {
                foreach (var c in SceneObject.Components)
                    if (c is UiElement e && c is not Selectable && !c.Destroyed) { _targetGraphic = e; break; }
            }
            return _targetGraphic;
        }
        set => _targetGraphic = value;
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable => _interactable && IsActiveAndEnabled;

    public bool IsHovered { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool IsFocused => SceneObject != null && UiEvents.Of(Scene).Focused == this;

    public SelectionState State
    {
        get
        {
            if (!IsInteractable) return SelectionState.Disabled;
            if (IsPressed && IsHovered) return SelectionState.Pressed;
            if (IsHovered) return SelectionState.Highlighted;
            if (IsFocused) return SelectionState.Selected;
            return SelectionState.Normal;
        }
    }

    /// <summary>Gives this control the keyboard focus.</summary>
    public void Focus() => UiEvents.Of(Scene).SetFocus(this);

    /// <summary>Whether Tab stops here.</summary>
    public virtual bool TakesKeyboardFocus => true;

    /// <summary>Whether keyboard focus shows as a ring around the control (controls with an accent border of their own say no).</summary>
    public virtual bool ShowsFocusRing => true;

    protected override void OnTick() => UiEvents.Of(Scene).Update();

    protected override void OnDisable()
    {
        IsHovered = false;
        IsPressed = false;
        if (IsFocused) UiEvents.Of(Scene).SetFocus(null);
    }

    internal void ApplyStateTint()
    {
        var target = TargetGraphic;
        if (target != null) target.StateTint = Colors.For(State);
    }

    /// <summary>The face colour for self-drawn controls in the current state.</summary>
    protected Color FaceColor => UiTheme.Multiply(Color, State switch
    {
        SelectionState.Highlighted => UiTheme.FaceHover,
        SelectionState.Pressed => UiTheme.FacePressed,
        SelectionState.Disabled => UiTheme.FaceDisabled,
        _ => UiTheme.Face,
    });

    protected Color LabelColor => IsInteractable ? UiTheme.TextColor : UiTheme.TextDisabled;

    protected internal virtual void OnPointerDown(PointerEventData e) { }

    /// <summary>Every frame while the press that began here lasts, wherever the pointer is.</summary>
    protected internal virtual void OnPointerDrag(PointerEventData e) { }

    protected internal virtual void OnPointerUp(PointerEventData e) { }

    /// <summary>Down and up over this control; called whether or not it is interactable.</summary>
    protected internal virtual void OnPointerClick(PointerEventData e) { }

    /// <summary>The wheel turned while the pointer was over this control; true when it used it.</summary>
    protected internal virtual bool OnScroll(float amount) => false;

    protected internal virtual void OnFocus(bool byKeyboard) { }

    protected internal virtual void OnBlur() { }

    /// <summary>Once per frame while focused: read the keys and typed text of this frame.</summary>
    protected internal virtual void OnKeys() { }

    /// <summary>Draws the state shading of an own face: a box with a border, an accent border when focused.</summary>
    protected void DrawFace(UiDrawList list, Rect rect, Color face)
    {
        list.Fill(rect, face);
        list.Outline(rect, 1, IsFocused && IsInteractable ? UiTheme.Accent : UiTheme.Border);
    }
}
