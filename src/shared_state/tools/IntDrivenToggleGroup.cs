using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Tools;

/// <summary>
/// A toggle group whose selected index is a shared integer, both ways. The integer is expected to
/// stay a valid index; an index out of range is reported and changes nothing.
/// </summary>
public class IntDrivenToggleGroup : Component
{
    public SO_Int? g_Int;
    public ToggleGroup? m_ToggleGroup;
    public Toggle?[]? m_Toggles;

    private SO_Int? m_Subscribed;
    // Every toggle SetSO was added to, so it can be taken off even those that are inactive by then.
    private readonly List<Toggle> m_Listened = new();

    protected override void OnCreate()
    {
        m_ToggleGroup = GetComponent<ToggleGroup>();
        if (m_ToggleGroup != null) m_ToggleGroup.AllowSwitchOff = false;
        else Log.Warning($"IntDrivenToggleGroup on '{Name}' found no toggle group on its object.");

        if (m_Toggles == null || m_Toggles.Length == 0)
            m_Toggles = SceneObject.GetComponentsInChildren<Toggle>().ToArray();

        foreach (var toggle in m_Toggles)
        {
            if (toggle == null) continue;
            if (m_ToggleGroup != null) toggle.Group = m_ToggleGroup;
            toggle.OnValueChanged.AddListener(SetSO);
            m_Listened.Add(toggle);
        }

        if (g_Int == null)
        {
            Log.Warning($"IntDrivenToggleGroup on '{Name}' has no integer; the toggles are not bound.");
            return;
        }
        m_Subscribed = g_Int;
        m_Subscribed.OnValueChanged += SetToggleGroup;
    }

    protected override void OnStart() => SetToggleGroup();

    protected override void OnDestroy()
    {
        foreach (var toggle in m_Listened) toggle.OnValueChanged.RemoveListener(SetSO);
        m_Listened.Clear();
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= SetToggleGroup;
        m_Subscribed = null;
    }

    public void SetToggleGroup()
    {
        if (g_Int == null) return;
        var selected = ToggleAt(g_Int.Value, report: true);
        if (selected != null && !selected.IsOn) selected.IsOn = true;
    }

    /// <summary>The group switched the previous toggle off first; only the one turning on matters.</summary>
    public void SetSO(bool isOn)
    {
        if (!isOn || g_Int == null || m_Toggles == null) return;
        var current = g_Int.Value;
        if (ToggleAt(current, report: false) is { IsOn: true }) return;
        for (int i = 0; i < m_Toggles.Length; i++)
        {
            if (i == current || m_Toggles[i] is not { IsOn: true }) continue;
            g_Int.Value = i;
            return;
        }
    }

    private Toggle? ToggleAt(int index, bool report)
    {
        if (m_Toggles != null && index >= 0 && index < m_Toggles.Length) return m_Toggles[index];
        if (report)
            Log.Warning($"IntDrivenToggleGroup on '{Name}': index {index} has no toggle ({m_Toggles?.Length ?? 0} toggles).");
        return null;
    }
}
