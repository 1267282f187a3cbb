using Engine;

namespace Orvane.SO.Conditions;

public class NotOperator : Operator
{
    public Operator? m_Operator;

    public override void Initialize()
    {
        if (m_Operator == null)
        {
            Log.Warning(Name + " : m_Operator is null");
            return;
        }
        m_Operator.Initialize();
        Watch(m_Operator, ValueChanged);
    }

    /// <summary>Without a child there is nothing to negate: the result is false.</summary>
    public override bool Evaluate() => m_Operator != null && !m_Operator.Evaluate();

    public override void ForceValue(bool value) => m_Operator?.ForceValue(!value);
}
