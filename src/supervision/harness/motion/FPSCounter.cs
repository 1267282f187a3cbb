using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Shows a smoothed frame rate with two decimals.</summary>
public sealed class FPSCounter : Component
{
    public Text? m_TextLabel;

    /// <summary>Smoothed frame time in seconds.</summary>
    public float deltaTime;

    protected override void OnTick()
    {
        deltaTime += (Time.UnscaledDeltaTime - deltaTime) * 0.1f;
        if (m_TextLabel == null || !(deltaTime > 0f)) return;
        m_TextLabel.Value = (1f / deltaTime).ToString("F2", CultureInfo.InvariantCulture);
    }
}
