using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Conditions;

/// <summary>True while the shared bool holds <see cref="m_ValueToCompareWith"/>.</summary>
public class SOBoolCheck : Operator
{
    public SO_Bool? m_SOBool;
    public bool m_ValueToCompareWith;

    public override void Initialize()
    {
        if (m_SOBool == null)
        {
            Log.Warning(Name + " : SOBool is null");
            return;
        }
        m_SOBool.Initialize();
        Watch(m_SOBool, ValueChanged);
    }

    public override bool Evaluate() => m_SOBool != null && m_SOBool.Value == m_ValueToCompareWith;

    /// <summary>Writes the wanted result into the bool itself, whatever the compared value.</summary>
    public override void ForceValue(bool value)
    {
        if (m_SOBool != null) m_SOBool.Value = value;
    }
}
