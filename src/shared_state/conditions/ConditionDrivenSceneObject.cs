using Engine;

namespace Orvane.SO.Conditions;

/// <summary>
/// Shows its scene object while the condition holds. There is no disable hook on purpose: once it
/// has hidden its own object it keeps listening, and shows the object again when the condition
/// turns true.
/// </summary>
public class ConditionDrivenSceneObject : Component
{
    public Operator? m_Operator;

    private Operator? m_Subscribed;

    protected override void OnStart()
    {
        if (m_Operator == null)
        {
            Log.Warning($"ConditionDrivenSceneObject on '{Name}' has no condition; the object is left as it is.");
            return;
        }
        m_Subscribed = m_Operator;
        m_Subscribed.OnValueChanged += SetObjectActive;
        SetObjectActive();
        // Once more a second later, for sources that other components only set up when they start.
        Invoke(nameof(SetObjectActive), 1f);
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= SetObjectActive;
        m_Subscribed = null;
    }

    public void SetObjectActive()
    {
        if (m_Operator == null || SceneObject == null || SceneObject.IsDestroyed) return;
        SceneObject.SetActive(m_Operator.Evaluate());
    }
}
