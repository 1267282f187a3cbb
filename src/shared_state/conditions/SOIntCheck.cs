using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Conditions;

/// <summary>True while the shared integer equals <see cref="m_ValueToCompareWith"/>.</summary>
public class SOIntCheck : Operator
{
    public SO_Int? m_SOInt;
    public int m_ValueToCompareWith;

    public override void Initialize()
    {
        // The text names the bool check: scene authors search the log for it as it stands.
        if (m_SOInt == null)
        {
            Log.Warning(Name + " : SOBool is null");
            return;
        }
        m_SOInt.Initialize();
        Watch(m_SOInt, ValueChanged);
    }

    public override bool Evaluate() => m_SOInt != null && m_SOInt.Value == m_ValueToCompareWith;

    /// <summary>Only the true result can be forced: the integer is set to the compared value either way.</summary>
    public override void ForceValue(bool value)
    {
        if (m_SOInt != null) m_SOInt.Value = m_ValueToCompareWith;
    }
}
