using Engine;
using Orvane.SO.Variables;

namespace Orvane.Supervisor;

/// <summary>Steps a shared integer by one within a range; a value already outside can only move back toward it.</summary>
public sealed class ChangeSOIntValue : Component
{
    public SO_Int? m_SOInt;

    public int m_MinValue;

    public int m_MaxValue = 10;

    public void IncrementSOIntValue()
    {
        if (m_SOInt != null && m_SOInt.Value < m_MaxValue) m_SOInt.Value++;
    }

    public void DecrementSOIntValue()
    {
        if (m_SOInt != null && m_SOInt.Value > m_MinValue) m_SOInt.Value--;
    }
}
