using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Counts the errors an <see cref="ErrorLogMessageListener"/> reports and shows the count in red;
/// hidden while there are none. <see cref="Acknowledge"/> (the badge's button) clears it.
/// </summary>
public sealed class ErrorBadge : Component
{
    public static readonly Color ErrorColor = new(0.95f, 0.3f, 0.25f);

    public Text? m_Text;

    /// <summary>Shown while errors wait to be seen; the badge's background, say.</summary>
    public UiElement? m_Face;

    public int m_Count;

    protected override void OnStart() => Show();

    /// <summary>One more error (bound to the listener's error event).</summary>
    public void Raise()
    {
        m_Count++;
        Show();
    }

    public void Acknowledge()
    {
        m_Count = 0;
        Show();
    }

    private void Show()
    {
        if (m_Text != null)
        {
            m_Text.Value = m_Count == 0 ? string.Empty : (m_Count == 1 ? "1 error" : m_Count.ToString(CultureInfo.InvariantCulture) + " errors");
            m_Text.Color = ErrorColor;
        }
        if (m_Face != null) m_Face.Enabled = m_Count > 0;
    }
}
