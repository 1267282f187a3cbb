namespace Engine;

/// <summary>
/// A push button: <see cref="OnClick"/> fires when the pointer goes down and up over it, or on
/// Enter or Space while it has the keyboard focus; never while it is not interactable. Its caption
/// is a <see cref="Text"/> on a child object (or whatever the author puts there).
/// </summary>
public class Button : Selectable
{
    public BoundEvent OnClick { get; } = new();

    /// <summary>Clicks the button from code, as the user would (nothing happens when it is not interactable).</summary>
    public void Press()
    {
        if (IsInteractable) OnClick.Invoke();
    }

    protected internal override void OnPointerClick(PointerEventData e) => Press();

    protected internal override void OnKeys()
    {
        if (Input.GetKeyDown(Key.Enter) || Input.GetKeyDown(Key.Space)) Press();
    }

    protected internal override void Populate(UiDrawList list, Rect rect)
    {
        if (TargetGraphic == null) DrawFace(list, rect, FaceColor);
    }
}
