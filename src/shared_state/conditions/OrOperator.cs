namespace Orvane.SO.Conditions;

/// <summary>True at the first true child; an empty Or is false. A missing child counts as false.</summary>
public class OrOperator : ComposableOperator
{
    public override bool Evaluate()
    {
        foreach (var child in Children)
            if (child != null && child.Evaluate()) return true;
        return false;
    }

    /// <summary>One true child is enough, so only the first one is forced.</summary>
    public override void ForceValue(bool value)
    {
        var children = Children;
        if (children.Length > 0) children[0]?.ForceValue(value);
    }
}
