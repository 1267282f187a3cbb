using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Tools;

/// <summary>
/// Shows its scene object while the shared bool (exclusive-or <see cref="m_Reversed"/>) is true.
/// There is no disable hook on purpose: it keeps following the bool while its object is hidden.
/// </summary>
public class BooleanDrivenSceneObject : Component
{
    public bool m_Reversed;
    public SO_Bool? m_LinkedSO_Bool;

    private SO_Bool? m_Subscribed;

    protected override void OnStart()
    {
        if (m_LinkedSO_Bool == null)
        {
            Log.Warning($"BooleanDrivenSceneObject on '{Name}' has no bool; the object is left as it is.");
            return;
        }
        m_Subscribed = m_LinkedSO_Bool;
        m_Subscribed.OnValueChanged += SetObjectActive;
        SetObjectActive();
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= SetObjectActive;
        m_Subscribed = null;
    }

    public void SetObjectActive()
    {
        if (m_LinkedSO_Bool == null || SceneObject == null || SceneObject.IsDestroyed) return;
        SceneObject.SetActive(m_LinkedSO_Bool.Value ^ m_Reversed);
    }
}
