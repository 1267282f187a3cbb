using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>A control that is interactable while a shared flag differs from <see cref="m_Reversed"/>.</summary>
public sealed class InteractableSOBoolDriven : Component
{
    public SO_Bool? m_SOBool;

    public bool m_Reversed;

    /// <summary>The control on this object, found at creation.</summary>
    public Selectable? m_Selectable;

    private SO_Bool? _subscribed;

    protected override void OnCreate()
    {
        m_Selectable = GetComponent<Selectable>();
        if (m_Selectable == null) Log.Warning("InteractableSOBoolDriven : no control on " + Name);
        _subscribed = m_SOBool;
        if (_subscribed != null) _subscribed.OnValueChanged += Apply;
        Apply();
    }

    protected override void OnDestroy()
    {
        if (_subscribed != null) _subscribed.OnValueChanged -= Apply;
        _subscribed = null;
    }

    private void Apply()
    {
        if (m_Selectable == null || m_SOBool == null) return;
        m_Selectable.Interactable = m_SOBool.Value != m_Reversed;
    }
}
