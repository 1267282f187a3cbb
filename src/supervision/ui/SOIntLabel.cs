using System.Globalization;
using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Every frame, shows a shared integer as "label text : value".</summary>
public sealed class SOIntLabel : Component
{
    public SO_Int? m_SOInt;

    public Text? m_TextLabel;

    public string m_LabelText = string.Empty;

    protected override void OnTick()
    {
        if (m_SOInt == null || m_TextLabel == null) return;
        m_TextLabel.Value = m_LabelText + " : " + m_SOInt.Value.ToString(CultureInfo.InvariantCulture);
    }
}
