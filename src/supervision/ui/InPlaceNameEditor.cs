using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Lets the operator edit a label where it stands: a click on the label's button hides the label
/// and shows the input field over it; the end of the edit brings the label back. The field and
/// the label are siblings covering one rectangle; the field's object starts inactive.
/// </summary>
public sealed class InPlaceNameEditor : Component
{
    public Button? m_LabelButton;

    public InputField? m_Field;

    private Button? _button;
    private InputField? _field;
    // The switch back waits for the next frame: the field is still handling its own key or click.
    private bool _closePending;

    protected override void OnCreate()
    {
        _button = m_LabelButton;
        _field = m_Field;
        _button?.OnClick.AddListener(Open);
        _field?.OnEndEdit.AddListener(OnEndEdit);
    }

    protected override void OnDestroy()
    {
        _button?.OnClick.RemoveListener(Open);
        _field?.OnEndEdit.RemoveListener(OnEndEdit);
        _button = null;
        _field = null;
    }

    public bool IsOpen => _field != null && _field.SceneObject.ActiveSelf;

    public void Open()
    {
        if (_field == null || _button == null) return;
        _closePending = false;
        _button.SceneObject.SetActive(false);
        _field.SceneObject.SetActive(true);
        _field.ActivateInputField();
    }

    private void OnEndEdit(string text) => _closePending = true;

    protected override void OnTick()
    {
        if (!_closePending) return;
        _closePending = false;
        if (_field != null && _field.IsEditing) return;
        _field?.SceneObject.SetActive(false);
        _button?.SceneObject.SetActive(true);
    }
}
