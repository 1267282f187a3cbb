namespace Orvane.SO.Conditions;

/// <summary>True when every child is; stops at the first false child. An empty And is true.</summary>
public class AndOperator : ComposableOperator
{
    public override bool Evaluate()
    {
        foreach (var child in Children)
            if (child == null || !child.Evaluate()) return false;
        return true;
    }

    public override void ForceValue(bool value)
    {
        foreach (var child in Children) child?.ForceValue(value);
    }
}
