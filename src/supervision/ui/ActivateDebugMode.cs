using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>A hidden switch: the fifth click on its button, and every one after, turns the debug mode on.</summary>
public sealed class ActivateDebugMode : Component
{
    public const int ClicksNeeded = 5;

    public SO_Bool? m_DebugMode;

    public Button? m_Button;

    public int m_ClickCount;

    private Button? _subscribed;

    protected override void OnCreate()
    {
        m_Button ??= GetComponent<Button>();
        _subscribed = m_Button;
        _subscribed?.OnClick.AddListener(OnClick);
    }

    protected override void OnDestroy()
    {
        _subscribed?.OnClick.RemoveListener(OnClick);
        _subscribed = null;
    }

    public void OnClick()
    {
        m_ClickCount++;
        if (m_ClickCount < ClicksNeeded || m_DebugMode == null || m_DebugMode.Value) return;
        Log.Info("Debug Mode Activated");
        m_DebugMode.Value = true;
    }
}
