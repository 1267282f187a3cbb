/*
 * Supplies the value assets, leaf checks and and/or/not operators that condition tests combine
 * into trees. Calls nest from the inside out: a source goes into a check, and checks go into an
 * operator. To observe a tree, Probe records which leaves were evaluated and Watch counts the
 * change notices of an operator.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Conditions;
using Orvane.SO.Variables;

namespace SharedState.Tests;

/// <summary>Builders for condition trees; every asset is configured before it is enabled, as when loaded.</summary>
public abstract class ConditionTest : SharedStateTest
{
    /// <summary>A leaf with a fixed result that records each evaluation by name.</summary>
    protected sealed class Probe : Operator
    {
        /// <summary>
        /// A plain field: setting it, directly or through ForceValue, changes what the next
        /// Evaluate returns but announces nothing.
        /// </summary>
        public bool Result;
        /// <summary>
        /// Null records nothing. Probes that share one list show the order in which a tree
        /// evaluates them, and a leaf that was skipped leaves no name.
        /// </summary>
        public List<string>? Evaluated;
        public override bool Evaluate()
        {
            Evaluated?.Add(Name);
            return Result;
        }
        /// <summary>
        /// The result comes from the field alone, so there is no source to set up.
        /// </summary>
        public override void Initialize() { }
        public override void ForceValue(bool value) => Result = value;
    }

    /// <summary>
    /// The starting value goes in as InitialValue during configuration, not as a later assignment
    /// to Value.
    /// </summary>
    protected static SO_Bool Bool(string name, bool initial = false) =>
        SharedAssets.Create<SO_Bool>(name, a => a.InitialValue = initial);

    protected static SO_Int Int(string name, int initial = 0) =>
        SharedAssets.Create<SO_Int>(name, a => a.InitialValue = initial);

    protected static SO_Vector3 Position(string name, Vector3 initial) =>
        SharedAssets.Create<SO_Vector3>(name, a => a.InitialValue = initial);

    /// <summary>
    /// Comparing with false makes a check that passes while its source is false. Constant(true)
    /// relies on this: its source starts false and is compared with false. A null source is
    /// allowed, for tests of an unconfigured check.
    /// </summary>
    protected static SOBoolCheck BoolCheck(SO_Bool? source, bool compareWith = true, string name = "bool check") =>
        SharedAssets.Create<SOBoolCheck>(name, o => { o.m_SOBool = source; o.m_ValueToCompareWith = compareWith; });

    protected static SOIntCheck IntCheck(SO_Int? source, int compareWith, string name = "int check") =>
        SharedAssets.Create<SOIntCheck>(name, o => { o.m_SOInt = source; o.m_ValueToCompareWith = compareWith; });

    protected static SOIntSuperiorEqualsCheck AtLeast(SO_Int? source, int compareWith, string name = "at least") =>
        SharedAssets.Create<SOIntSuperiorEqualsCheck>(name, o => { o.m_SOInt = source; o.m_ValueToCompareWith = compareWith; });

    protected static SODistanceCheck Distance(SO_Vector3? first, SO_Vector3? second, float max, string name = "distance") =>
        SharedAssets.Create<SODistanceCheck>(name, o => { o.m_FirstPosition = first; o.m_SecondPosition = second; o.m_MaxDistance = max; });

    /// <summary>
    /// Single children may be null, so that a tree with an empty slot can be built.
    /// </summary>
    protected static AndOperator And(params Operator?[] children) =>
        SharedAssets.Create<AndOperator>("and", o => o.m_Operators = children);

    protected static OrOperator Or(params Operator?[] children) =>
        SharedAssets.Create<OrOperator>("or", o => o.m_Operators = children);

    protected static NotOperator Not(Operator? child, string name = "not") =>
        SharedAssets.Create<NotOperator>(name, o => o.m_Operator = child);

    protected static Probe Fixed(bool result, List<string>? evaluated = null, string name = "probe") =>
        SharedAssets.Create<Probe>(name, p => { p.Result = result; p.Evaluated = evaluated; });

    /// <summary>A constant true or false built from real leaves.</summary>
    protected static SOBoolCheck Constant(bool result, string name = "constant") => BoolCheck(Bool(name + " source"), !result, name);

    /// <summary>
    /// Counts only notices sent after this call. The handler is never removed, so it stays on the
    /// operator.
    /// </summary>
    protected static Counter Watch(Operator op)
    {
        var counter = new Counter();
        op.OnValueChanged += counter.Hit;
        return counter;
    }
}
