using System.Globalization;
using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// Counts errors and shows the count in red; hidden while there are none.
/// <see cref="Acknowledge"/> (the badge's button) clears it. With <see cref="m_Ring"/> set it
/// counts the error messages that ring took from <see cref="m_CountFrom"/> on, from any thread,
/// checked at its start and whenever <see cref="Raise"/> is called (by an
/// <see cref="ErrorRingListener"/>, say, which hears while the badge hides); without it, it counts the
/// calls of <see cref="Raise"/> (an <see cref="ErrorLogMessageListener"/>'s event, say).
/// </summary>
public sealed class ErrorBadge : Component
{
    public static readonly Color ErrorColor = new(0.95f, 0.3f, 0.25f);

    public Text? m_Text;

    /// <summary>Shown while errors wait to be seen; the badge's background, say.</summary>
    public UiElement? m_Face;

    public LogRing? m_Ring;

    /// <summary>The ring's error count when counting began: errors before it are not this badge's.</summary>
    public long m_CountFrom;

    public int m_Count;

    /// <summary>Called with the new count whenever it changes.</summary>
    public IntEvent OnCountChanged { get; } = new();

    protected override void OnStart()
    {
        Show();
        if (m_Ring != null) Recount();
    }

    /// <summary>One more error (bound to the listener's error event).</summary>
    public void Raise()
    {
        if (m_Ring != null) Recount();
        else SetCount(m_Count + 1);
    }

    public void Acknowledge()
    {
        if (m_Ring != null) m_CountFrom = m_Ring.ErrorCount;
        SetCount(0);
    }

    private void Recount() => SetCount((int)Math.Clamp(m_Ring!.ErrorCount - m_CountFrom, 0, int.MaxValue));

    private void SetCount(int count)
    {
        if (count == m_Count) return;
        m_Count = count;
        Show();
        OnCountChanged.Invoke(count);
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
