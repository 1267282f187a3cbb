using Engine;
using Orvane.SO.Conditions;
using Orvane.SO.Variables;

/// <summary>True while the shared integer is at least <see cref="m_ValueToCompareWith"/>.</summary>
public class SOIntSuperiorEqualsCheck : Operator
{
    public SO_Int? m_SOInt;
    public int m_ValueToCompareWith;

    public override void Initialize()
    {
        if (m_SOInt == null)
        {
            Log.Warning(Name + " : SOBool is null");
            return;
        }
        m_SOInt.Initialize();
        Watch(m_SOInt, ValueChanged);
    }

    public override bool Evaluate() => m_SOInt != null && m_SOInt.Value >= m_ValueToCompareWith;

    /// <summary>No single integer stands for "not at least", so nothing is forced.</summary>
    public override void ForceValue(bool value) { }
}
