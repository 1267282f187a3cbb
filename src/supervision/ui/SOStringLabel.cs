/*
 * Polls a shared string on each tick and copies it into a text label.
 */
using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Every frame, shows a shared text.</summary>
public sealed class SOStringLabel : Component
{
    public SO_String? m_StringLabel;

    public Text? m_TextLabel;

    protected override void OnTick()
    {
        if (m_StringLabel == null || m_TextLabel == null) return;
        // A null string blanks the label.
        m_TextLabel.Value = m_StringLabel.Value ?? string.Empty;
    }
}
