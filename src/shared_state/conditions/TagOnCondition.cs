/*
 * Applies the condition's current result to the tag at start, then again on each change notice,
 * until destruction unsubscribes.
 */
using Engine;

namespace Orvane.SO.Conditions;

/// <summary>Tags its scene object with <see cref="m_TagName"/> while the condition holds.</summary>
public class TagOnCondition : Component
{
    public const string Untagged = "Untagged";

    public string m_TagName = Untagged;
    public Operator? m_Condition;

    private Operator? m_Subscribed;

    protected override void OnStart()
    {
        if (m_Condition == null)
        {
            Log.Warning($"TagOnCondition on '{Name}' has no condition; the tag is left as it is.");
            return;
        }
        UpdateTag();
        // Remembers which condition was subscribed to, so destruction detaches from that one even
        // if m_Condition has been reassigned.
        m_Subscribed = m_Condition;
        m_Subscribed.OnValueChanged += UpdateTag;
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= UpdateTag;
        m_Subscribed = null;
    }

    public void UpdateTag()
    {
        if (m_Condition == null || SceneObject == null) return;
        // A false condition writes Untagged; a tag the object carried before is not restored.
        SceneObject.Tag = m_Condition.Evaluate() ? m_TagName : Untagged;
    }
}
