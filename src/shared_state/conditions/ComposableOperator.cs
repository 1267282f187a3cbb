/*
 * Initialises and watches each child, so that a change announced by one makes this node
 * re-evaluate; subclasses supply the rule that combines them.
 */
using Engine;

namespace Orvane.SO.Conditions;

/// <summary>A node that combines the results of its children, in array order.</summary>
public abstract class ComposableOperator : Operator
{
    public Operator?[] m_Operators = Array.Empty<Operator?>();

    protected Operator?[] Children => m_Operators ?? Array.Empty<Operator?>();

    public override void Initialize()
    {
        var children = Children;
        for (int i = 0; i < children.Length; i++)
        {
            var child = children[i];
            if (child == null)
            {
                Log.Warning($"{Name} : m_Operators[{i}] is null");
                continue;
            }
            child.Initialize();
            // Subscribing after the child's own Initialize keeps changes announced during that
            // call from reaching this node.
            Watch(child, ValueChanged);
        }
    }
}
