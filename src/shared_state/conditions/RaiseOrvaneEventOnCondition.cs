/*
 * Subscribes to the condition at start and, on each announced change, raises the event if the
 * condition now evaluates to true.
 */
using Engine;
using Orvane.SO.Events;

namespace Orvane.SO.Conditions;

/// <summary>Raises an event each time the condition turns true (not at start).</summary>
public class RaiseOrvaneEventOnCondition : Component
{
    public OrvaneEvent? m_EventToRaise;
    public Operator? m_Condition;

    /// <summary>
    /// Kept so destroy unsubscribes from the same operator after m_Condition changes.
    /// </summary>
    private Operator? m_Subscribed;

    protected override void OnStart()
    {
        if (m_Condition == null)
        {
            Log.Warning($"RaiseOrvaneEventOnCondition on '{Name}' has no condition; it will never raise.");
            return;
        }
        m_Subscribed = m_Condition;
        m_Subscribed.OnValueChanged += ConditionValueChanged;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= ConditionValueChanged;
        m_Subscribed = null;
    }

    public void ConditionValueChanged()
    {
        // Changes to false are announced too; evaluating again filters them out.
        if (m_Condition != null && m_Condition.Evaluate()) m_EventToRaise?.Raise();
    }
}
