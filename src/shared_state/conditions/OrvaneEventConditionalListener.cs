using Engine;
using Orvane.SO.Events;
using Orvane.SO.Variables;

namespace Orvane.SO.Conditions;

/// <summary>
/// Answers a shared event only when a condition holds (or, inverted, does not hold), and with
/// <see cref="m_RaiseOnce"/> only the first time it passes. Registered exactly while enabled.
/// </summary>
public class OrvaneEventConditionalListener : OrvaneEventBaseListener<string?>
{
    /// <summary>Carried by scene data; the listener itself does not consult it.</summary>
    [Serializable]
    public class Condition
    {
        public SO_Bool? m_SOBool;
        public bool m_ValueToCompare;
    }

    public OrvaneEvent? Event;
    public BoundEvent? Response = new();
    public Operator? m_Condition;
    public bool m_RaiseOnce;
    public bool m_InverseCondition;

    /// <summary>Set by the first answer and never cleared.</summary>
    public bool m_WasRaised;

    // What enable registered, so disable takes back exactly that even if the field changed since.
    private OrvaneEvent? m_RegisteredEvent;

    protected override void OnEnable()
    {
        if (Event == null) return;
        m_RegisteredEvent = Event;
        m_RegisteredEvent.RegisterListener(OnEventRaised);
    }

    protected override void OnDisable()
    {
        m_RegisteredEvent?.UnregisterListener(OnEventRaised);
        m_RegisteredEvent = null;
    }

    public void OnEventRaised() => OnEventRaised(null);

    public override void OnEventRaised(string? parameter)
    {
        if (m_RaiseOnce && m_WasRaised) return;
        if (m_Condition == null)
        {
            Log.Warning($"OrvaneEventConditionalListener on '{Name}' has no condition; the event is not answered.");
            return;
        }
        // A raise that fails the condition does not use up the once.
        if (m_Condition.Evaluate() == m_InverseCondition) return;
        Response?.Invoke();
        m_WasRaised = true;
    }
}
