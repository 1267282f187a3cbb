/*
 * Creation copies the bool onto both toggles and only then subscribes in both directions. After
 * that a bool change goes through SetToggles, and a toggle change goes through SetSO. Destruction
 * detaches from the remembered objects, not from the public fields, which may have been
 * reassigned.
 */
using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Tools;

/// <summary>
/// Two toggles standing for true and false (usually in one toggle group) bound to a shared bool,
/// both ways. Each side writes only a differing value, which is what stops the echo.
/// </summary>
public class BooleanDrivenToggleGroup : Component
{
    public ToggleGroup? m_ToggleGroup;
    public Toggle? m_ToggleTrue;
    public Toggle? m_ToggleFalse;
    public SO_Bool? g_Bool;

    private SO_Bool? m_Subscribed;
    private Toggle? m_ListenedTrue;
    private Toggle? m_ListenedFalse;
    private Action<bool>? m_OnTrueChanged;
    private Action<bool>? m_OnFalseChanged;

    protected override void OnCreate()
    {
        m_ToggleGroup = GetComponent<ToggleGroup>();
        if (m_ToggleTrue == null || m_ToggleFalse == null || g_Bool == null)
        {
            Log.Warning($"BooleanDrivenToggleGroup on '{Name}' needs both toggles and a bool; it does nothing.");
            return;
        }
        var value = g_Bool.Value;
        // A toggle already in the right state is invoked by hand, so its listeners still hear the
        // starting value.
        if (m_ToggleTrue.IsOn == value) m_ToggleTrue.OnValueChanged.Invoke(value);
        else m_ToggleTrue.IsOn = value;
        m_ToggleFalse.IsOn = !value;

        m_Subscribed = g_Bool;
        m_Subscribed.OnValueChanged += SetToggles;
        // Kept in fields because removal needs the same delegates that were added. The event
        // argument is ignored, as SetSO reads the toggle itself.
        m_OnTrueChanged = _ => SetSO(true);
        m_OnFalseChanged = _ => SetSO(false);
        m_ListenedTrue = m_ToggleTrue;
        m_ListenedFalse = m_ToggleFalse;
        m_ListenedTrue.OnValueChanged.AddListener(m_OnTrueChanged);
        m_ListenedFalse.OnValueChanged.AddListener(m_OnFalseChanged);
    }

    protected override void OnDestroy()
    {
        if (m_Subscribed != null) m_Subscribed.OnValueChanged -= SetToggles;
        m_Subscribed = null;
        // The toggles may outlive this component (they need not sit on its object).
        if (m_OnTrueChanged != null) m_ListenedTrue?.OnValueChanged.RemoveListener(m_OnTrueChanged);
        if (m_OnFalseChanged != null) m_ListenedFalse?.OnValueChanged.RemoveListener(m_OnFalseChanged);
        m_ListenedTrue = m_ListenedFalse = null;
    }

    /// <summary>
    /// The argument names the toggle that changed, not the new value. If the false toggle turns on,
    /// v is !true, so a true bool becomes false.
    /// </summary>
    public void SetSO(bool isToggleTrue)
    {
        if (g_Bool == null) return;
        bool v;
        if (isToggleTrue)
        {
            if (m_ToggleTrue == null) return;
            v = m_ToggleTrue.IsOn;
        }
        else
        {
            if (m_ToggleFalse == null) return;
            v = !m_ToggleFalse.IsOn;
        }
        if (v != g_Bool.Value) g_Bool.Value = v;
    }

    public void SetToggles()
    {
        if (g_Bool == null) return;
        var value = g_Bool.Value;
        // When the bool turns true, switching this toggle on calls SetSO(true), which finds v
        // equal to the bool and writes nothing.
        if (m_ToggleTrue != null && m_ToggleTrue.IsOn != value) m_ToggleTrue.IsOn = value;
        if (m_ToggleFalse != null && m_ToggleFalse.IsOn == value) m_ToggleFalse.IsOn = !value;
    }
}
