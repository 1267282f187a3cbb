/*
 * Forwards a shared bool to three bound events through SOBoolEvents, once at start and then from
 * the bool's change event until destruction.
 */
using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Events;

/// <summary>Answers a shared bool's current value when it starts, then every change.</summary>
public class OnSO_BoolValueChanged : Component
{
    public SO_Bool? m_Variable;
    public EventBoolean m_OnValueChanged = new();
    public EventBoolean m_OnValueSetToTrue = new();
    public EventBoolean m_OnValueSetToFalse = new();

    private SO_Bool? m_Subscribed;

    protected override void OnStart()
    {
        // Runs before subscribing, so a handler that changes the bool during this first raise does
        // not set off a nested round here.
        RaiseEvents();
        m_Subscribed = m_Variable;
        if (m_Subscribed != null) m_Subscribed.OnValueChanged += RaiseEvents;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= RaiseEvents;
        m_Subscribed = null;
    }

    public void RaiseEvents() => SOBoolEvents.Raise(m_Variable, m_OnValueChanged, m_OnValueSetToTrue, m_OnValueSetToFalse);
}
