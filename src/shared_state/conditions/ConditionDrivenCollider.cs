/*
 * Copies the condition's result into the collider's enabled flag, once at start and again at each
 * change the condition announces, until the component is destroyed.
 */
using Engine;

namespace Orvane.SO.Conditions;

/// <summary>Enables the collider of its scene object while the condition holds.</summary>
public class ConditionDrivenCollider : Component
{
    public Operator? m_Condition;
    public Collider? m_Collider;

    /// <summary>
    /// The condition actually subscribed to, so destroy detaches from it even if m_Condition was
    /// reassigned.
    /// </summary>
    private Operator? m_Subscribed;

    protected override void OnStart()
    {
        // The collider next to this component wins over a configured one.
        m_Collider = GetComponent<Collider>();
        if (m_Condition == null)
        {
            Log.Warning($"ConditionDrivenCollider on '{Name}' has no condition; the collider is left as it is.");
            return;
        }
        if (m_Collider == null)
            Log.Warning($"ConditionDrivenCollider on '{Name}' found no collider on its object.");
        // The event reports only changes, so the present result has to be applied here.
        ApplyCondition();
        m_Subscribed = m_Condition;
        m_Subscribed.OnValueChanged += ApplyCondition;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= ApplyCondition;
        m_Subscribed = null;
    }

    public void ApplyCondition()
    {
        if (m_Collider == null || m_Condition == null) return;
        m_Collider.Enabled = m_Condition.Evaluate();
    }
}
