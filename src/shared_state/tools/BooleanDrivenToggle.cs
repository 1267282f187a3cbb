using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Tools;

/// <summary>
/// Mirrors a shared bool (exclusive-or <see cref="m_Reversed"/>) on the toggle of its own object,
/// both ways. Each side writes only a differing value, which is what stops the echo.
/// </summary>
public class BooleanDrivenToggle : Component
{
    public Toggle? m_Toggle;
    public bool m_Reversed;
    public SO_Bool? m_Bool;

    private SO_Bool? m_Subscribed;
    private Toggle? m_Listened;

    private bool Shown => m_Bool != null && (m_Bool.Value ^ m_Reversed);

    protected override void OnCreate()
    {
        // The toggle next to this component wins over a configured one.
        m_Toggle = GetComponent<Toggle>();
        if (m_Toggle == null || m_Bool == null)
        {
            Log.Warning($"BooleanDrivenToggle on '{Name}' needs a toggle on its object and a bool; it does nothing.");
            return;
        }
        // The toggle's own listeners hear the starting state once, changed or not.
        var shown = Shown;
        if (m_Toggle.IsOn != shown) m_Toggle.IsOn = shown;
        else m_Toggle.OnValueChanged.Invoke(shown);

        m_Subscribed = m_Bool;
        m_Subscribed.OnValueChanged += SetToggle;
        m_Listened = m_Toggle;
        m_Listened.OnValueChanged.AddListener(SetSO);
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= SetToggle;
        m_Subscribed = null;
        // Matters when only this component goes and the toggle stays.
        m_Listened?.OnValueChanged.RemoveListener(SetSO);
        m_Listened = null;
    }

    public void SetSO(bool isOn)
    {
        if (m_Bool == null) return;
        var v = isOn ^ m_Reversed;
        if (v != m_Bool.Value) m_Bool.Value = v;
    }

    public void SetToggle()
    {
        if (m_Toggle == null || m_Bool == null) return;
        var shown = Shown;
        if (m_Toggle.IsOn != shown) m_Toggle.IsOn = shown;
    }
}
