/*
 * Exercises condition trees in which And, Or and Not nodes combine leaves that compare a bool, an
 * integer or a distance held in variable assets. The builders and Watch come from the base class;
 * tests build a tree, change a source value and check the result, the cached m_CurrentValue and
 * the number of notices. A change starts in a variable, is handled by the leaf and moves up to the
 * parents while results keep changing. Forcing runs the other way, from a node down to the
 * sources. Building a node is itself a step with effects, since it computes the cache, subscribes
 * to sources and resets what a leaf watches.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Conditions;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class OperatorTests : ConditionTest
{
    /// <summary>
    /// Rows hold a factory, not an operator, so assets are created inside the running test. An
    /// empty and is true and an empty or is false. The distance limit is inclusive: (1,1,1) to
    /// (2,3,3) differs by (1,2,2), whose length is exactly 3, and passes a maximum of 3. A NaN
    /// distance fails because comparisons with NaN are false.
    /// </summary>
    public static TheoryData<string, Func<Operator>, bool> Evaluations() => new()
    {
        { "empty and", () => And(), true },
        { "empty or", () => Or(), false },
        { "and true true", () => And(Constant(true, "a"), Constant(true, "b")), true },
        { "and true false", () => And(Constant(true, "a"), Constant(false, "b")), false },
        { "or false true", () => Or(Constant(false, "a"), Constant(true, "b")), true },
        { "or false false", () => Or(Constant(false, "a"), Constant(false, "b")), false },
        { "not true", () => Not(Constant(true)), false },
        { "not not true", () => Not(Not(Constant(true), "inner")), true },
        { "bool false compared with false", () => BoolCheck(Bool("b", false), compareWith: false), true },
        { "bool true compared with false", () => BoolCheck(Bool("b", true), compareWith: false), false },
        { "int equal", () => IntCheck(Int("i", 3), 3), true },
        { "int different", () => IntCheck(Int("i", -3), 3), false },
        { "at least, above", () => AtLeast(Int("i", 5), 3), true },
        { "at least, equal", () => AtLeast(Int("i", 3), 3), true },
        { "at least, below", () => AtLeast(Int("i", 2), 3), false },
        { "at least, extreme", () => AtLeast(Int("i", int.MinValue), int.MinValue), true },
        { "distance exactly the maximum", () => Distance(Position("p", Vector3.Zero), Position("q", new Vector3(2, 0, 0)), 2f), true },
        { "distance just over", () => Distance(Position("p", Vector3.Zero), Position("q", new Vector3(2.01f, 0, 0)), 2f), false },
        { "distance in 3d", () => Distance(Position("p", new Vector3(1, 1, 1)), Position("q", new Vector3(2, 3, 3)), 3f), true },
        { "distance NaN is never below", () => Distance(Position("p", new Vector3(float.NaN, 0, 0)), Position("q", Vector3.Zero), 2f), false },
        { "tree and(bool, not(int))", () => And(BoolCheck(Bool("a", true)), Not(IntCheck(Int("b", 1), 2))), true },
    };

    [Theory]
    [MemberData(nameof(Evaluations))]
    public void Evaluate_and_the_value_cached_at_enable(string label, Func<Operator> build, bool expected)
    {
        var op = build();
        Assert.True(expected == op.Evaluate(), label);
        // The cache must already agree with a direct evaluation although no source has changed
        // yet.
        Assert.True(expected == op.m_CurrentValue, label + " (cached)");
        Assert.Empty(Lines(LogLevel.Warning));
    }

    /// <summary>
    /// Columns are the node kind, the child results, the names of the children that get evaluated,
    /// and the outcome. For and with true, false, true the second child decides, so only "0" and
    /// "1" are expected.
    /// </summary>
    public static TheoryData<string, bool[], string[], bool> ShortCircuits() => new()
    {
        { "and", new[] { true, false, true }, new[] { "0", "1" }, false },
        { "and", new[] { false, true }, new[] { "0" }, false },
        { "and", new[] { true, true }, new[] { "0", "1" }, true },
        { "or", new[] { false, true, false }, new[] { "0", "1" }, true },
        { "or", new[] { true, false }, new[] { "0" }, true },
        { "or", new[] { false, false }, new[] { "0", "1" }, false },
    };

    [Theory]
    [MemberData(nameof(ShortCircuits))]
    public void Children_are_evaluated_in_order_up_to_the_deciding_one(string kind, bool[] results, string[] evaluated, bool expected)
    {
        var seen = new List<string>();
        // Each child carries its index as its name and logs that name to seen when evaluated.
        var children = results.Select((r, i) => (Operator?)Fixed(r, seen, i.ToString())).ToArray();
        Operator op = kind == "and" ? And(children) : Or(children);
        // Building the parent already works out its cached value, which can log children. Clearing
        // here leaves only the names from the Evaluate call below.
        seen.Clear();
        Assert.Equal(expected, op.Evaluate());
        Assert.Equal(evaluated, seen);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_false_first_child_keeps_a_distance_check_from_updating(bool first)
    {
        var far = Distance(null, null, 1f);
        far.m_FirstPosition = Position("p", Vector3.Zero);
        far.m_SecondPosition = Position("q", Vector3.Zero);
        var and = And(Constant(first), far);
        // Both positions are zero, so evaluating the distance check would turn this flag true. It
        // stays false only if And stops at its first child, which makes the flag a probe for
        // whether the second child ran.
        far.m_IsDistanceBelowTreshhold = false;
        and.Evaluate();
        Assert.Equal(first, far.m_IsDistanceBelowTreshhold);
    }

    [Fact]
    public void A_change_travels_up_only_while_results_change()
    {
        // And(bool check A, Not(int check B)) as a scene would wire it.
        var a = Bool("a");
        var b = Int("b", 1);
        var leafA = BoolCheck(a, name: "A");
        var leafB = IntCheck(b, 2, "B");
        var not = Not(leafB);
        var and = And(leafA, not);
        var (aNotices, rootNotices) = (Watch(leafA), Watch(and));
        bool? rootSeen = null;
        // The subscriber evaluates the root during the notice, so it also proves that the new
        // result is readable by then.
        and.OnValueChanged += () => rootSeen = and.Evaluate();

        // Leaf A turns true. B compares 1 with 2 and is false, so Not is true and the root goes
        // from false to true.
        a.Value = true;
        Assert.Equal((1, 1, true), (aNotices.Calls, rootNotices.Calls, rootSeen));

        b.Value = 2; // B true, Not false, root false
        Assert.Equal((2, false), (rootNotices.Calls, rootSeen));

        a.Value = false; // leaf changes, root stays false
        // Leaf A has now changed three times. B is still true, so Not holds the root at false and
        // its count stays at 2.
        a.Value = true;
        Assert.Equal((3, 2), (aNotices.Calls, rootNotices.Calls));
        Assert.False(and.m_CurrentValue);
    }

    [Fact]
    public void Without_subscribers_a_result_change_is_not_recorded()
    {
        var flag = Bool("flag");
        var check = BoolCheck(flag);
        Assert.False(check.m_CurrentValue);

        // With nobody subscribed to the check, the new result is not written to the cache. Read
        // m_CurrentValue with care for this reason; Evaluate works the result out afresh.
        flag.Value = true;
        Assert.False(check.m_CurrentValue);

        var counter = Watch(check);
        flag.Value = false; // false again against the stale cache: nothing to announce
        Assert.Equal(0, counter.Calls);
        // The cache still says false, so true is a real change now. With a subscriber present it
        // is both announced and recorded.
        flag.Value = true;
        Assert.Equal(1, counter.Calls);
        Assert.True(check.m_CurrentValue);
    }

    [Fact]
    public void A_child_shared_by_two_parents_announces_once_per_change()
    {
        var flag = Bool("flag");
        var shared = BoolCheck(flag);
        var left = Not(shared, "left");
        var right = Not(shared, "right");
        var (sharedNotices, leftNotices, rightNotices) = (Watch(shared), Watch(left), Watch(right));
        Assert.Equal(3, flag.ValueChangedHandlerCount); // its own enable and one per parent

        // Three handlers react to this one assignment, yet each node may announce only once. A
        // notice therefore depends on the result differing from the recorded one, not on how often
        // a handler runs.
        flag.Value = true;
        Assert.Equal((1, 1, 1), (sharedNotices.Calls, leftNotices.Calls, rightNotices.Calls));
    }

    [Fact]
    public void Initialising_a_leaf_resets_what_it_watches()
    {
        var count = Int("count", 4);
        var flag = Bool("flag");
        // Both sources are moved off their start values, 4 and false, so that a reset becomes
        // visible.
        count.Value = 9;
        flag.Value = true;
        var (countNotices, flagNotices) = (new Counter(), new Counter());
        count.OnValueChanged += countNotices.Hit;
        flag.OnValueChanged += flagNotices.Hit;

        // Creating the leaves resets the sources. The first reset takes count from 9 back to 4,
        // and a later initialisation by the parent finds 4 already there and has nothing to
        // announce.
        And(IntCheck(count, 4), BoolCheck(flag));

        Assert.Equal((4, false), (count.Value, flag.Value));
        Assert.Equal(1, countNotices.Calls); // the integer reset is announced, once per initialisation that changed it
        Assert.Equal(0, flagNotices.Calls); // the bool is reset silently
    }

    /// <summary>
    /// The last column is the exact warning text, prefixed with the node name, and null means that
    /// no warning may appear. Integer checks share the SOBool wording with the bool check, so
    /// changing that text affects several rows.
    /// </summary>
    public static TheoryData<string, Func<Operator>, string?> MissingReferences() => new()
    {
        { "bool check", () => BoolCheck(null, name: "Door open"), "Door open : SOBool is null" },
        { "int check", () => IntCheck(null, 1, "Level"), "Level : SOBool is null" },
        { "at least", () => AtLeast(null, 1, "Score"), "Score : SOBool is null" },
        { "not", () => Not(null, "Not ready"), "Not ready : m_Operator is null" },
        { "distance, first missing", () => Distance(null, Position("q", Vector3.Zero), 1f), null },
        { "distance, second missing", () => Distance(Position("p", Vector3.Zero), null, 1f), null },
    };

    [Theory]
    [MemberData(nameof(MissingReferences))]
    public void Missing_references_warn_and_the_node_stays_false(string label, Func<Operator> build, string? warning)
    {
        var op = build();
        Assert.True(warning == null ? Lines(LogLevel.Warning).Count == 0 : Lines(LogLevel.Warning).SequenceEqual(new[] { warning }), label);
        Assert.False(op.Evaluate(), label);
        // A node without its reference must also survive being forced both ways and being told of
        // a change, without logging an error.
        op.ForceValue(true);
        op.ForceValue(false);
        op.ValueChanged();
        Assert.Empty(Errors());
    }

    [Fact]
    public void Missing_children_count_as_false()
    {
        Assert.False(And(Constant(true), null).Evaluate());
        Assert.True(Or(null, Constant(true)).Evaluate());
        // A null array behaves like an empty one, so And is true here, unlike a null entry inside
        // the array, which counts as a false child.
        Assert.True(SharedAssets.Create<AndOperator>("no array", o => o.m_Operators = null!).Evaluate());
        Assert.Contains("and : m_Operators[1] is null", Lines(LogLevel.Warning));
        Assert.Empty(Errors());
    }

    /// <summary>
    /// Each case yields the operator together with a function that reads its sources, so the values
    /// can be taken after the force. Bools start false and the integer starts at 1.
    /// </summary>
    public static TheoryData<string, bool, Func<(Operator Op, Func<string> Sources)>, string> Forces()
    {
        static (Operator, Func<string>) Bools(Func<SO_Bool, SO_Bool, Operator> make)
        {
            var (x, y) = (Bool("x"), Bool("y"));
            return (make(x, y), () => $"{x.Value} {y.Value}");
        }
        static (Operator, Func<string>) Ints(Func<SO_Int, Operator> make)
        {
            var i = Int("i", 1);
            return (make(i), () => i.Value.ToString());
        }
        // Not passes the opposite value down, so forcing it false makes x true. And forced true
        // needs both children and writes both, while Or forced true is satisfied by its first
        // child and leaves y alone. The at-least check leaves its integer at 1, and an empty or
        // has no child to write to.
        return new()
        {
            { "bool check compared with true", true, () => Bools((x, _) => BoolCheck(x, true)), "True False" },
            { "bool check compared with false", true, () => Bools((x, _) => BoolCheck(x, false)), "True False" },
            { "int check, forced true", true, () => Ints(i => IntCheck(i, 7)), "7" },
            { "int check, forced false", false, () => Ints(i => IntCheck(i, 7)), "7" },
            { "at least", true, () => Ints(i => AtLeast(i, 7)), "1" },
            { "not", true, () => Bools((x, _) => Not(BoolCheck(x))), "False False" },
            { "not", false, () => Bools((x, _) => Not(BoolCheck(x))), "True False" },
            { "and", true, () => Bools((x, y) => And(BoolCheck(x, name: "x check"), BoolCheck(y, name: "y check"))), "True True" },
            { "or", true, () => Bools((x, y) => Or(BoolCheck(x, name: "x check"), BoolCheck(y, name: "y check"))), "True False" },
            { "empty or", true, () => Bools((_, _) => Or()), "False False" },
        };
    }

    [Theory]
    [MemberData(nameof(Forces))]
    public void Force_value_writes_the_sources_each_node_can_reach(string label, bool value, Func<(Operator Op, Func<string> Sources)> build, string sourcesAfter)
    {
        var (op, sources) = build();
        op.ForceValue(value);
        Assert.True(sourcesAfter == sources(), $"{label}: {sources()}");
    }

    [Fact]
    public void Forcing_a_distance_check_moves_nothing()
    {
        var p = Position("p", Vector3.Zero);
        var q = Position("q", new Vector3(5, 0, 0));
        var check = Distance(p, q, 1f);
        // The points are 5 apart with a maximum of 1. Forcing true changes neither position, so
        // the check still evaluates to false.
        check.ForceValue(true);
        Assert.Equal((Vector3.Zero, new Vector3(5, 0, 0), false), (p.Value, q.Value, check.Evaluate()));
    }

    [Fact]
    public void Distance_check_announces_crossing_the_maximum_once_each_way()
    {
        var p = Position("p", Vector3.Zero);
        var q = Position("q", new Vector3(2, 0, 0));
        var check = Distance(p, q, 2f);
        var seen = new List<bool>();
        // Recording the flag inside the notice gives both the number of announcements and their
        // direction.
        check.OnValueChanged += () => seen.Add(check.m_IsDistanceBelowTreshhold);
        Assert.True(check.m_IsDistanceBelowTreshhold);

        // 2.01 exceeds the maximum of 2, which gives the first notice. The steps to 3 and to NaN
        // keep the result false and stay silent.
        q.Value = new Vector3(2.01f, 0, 0);
        q.Value = new Vector3(3f, 0, 0);
        q.Value = new Vector3(float.NaN, 0, 0);
        q.Value = new Vector3(float.NaN, 0, 0);
        p.Value = new Vector3(1.5f, 0, 0); // NaN distance still: nothing
        // With p at (1.5, 0, 0) the distance is the root of 3.25, about 1.8, which is within 2
        // again and gives the second notice.
        q.Value = new Vector3(0, 1, 0);

        Assert.Equal(new[] { false, true }, seen);
        Assert.True(check.m_CurrentValue);
    }

    [Fact]
    public void Destroyed_operators_stop_watching_everything_they_subscribed_to()
    {
        var flag = Bool("flag");
        var count = Int("count");
        var p = Position("p", Vector3.Zero);
        var q = Position("q", Vector3.One);
        var boolCheck = BoolCheck(flag);
        var intCheck = IntCheck(count, 1);
        var distance = Distance(p, q, 1f);
        var and = And(boolCheck, Not(intCheck), distance);
        // The Not node was built inline and has to be looked up by its name. The bool check gets a
        // second parent here, so both must release it.
        var parents = new Operator[] { and, SharedAssets.Find<NotOperator>("not")!, Or(boolCheck) };

        // Parents go first and leaves last. The sources and the leaves must both end with no
        // handlers, because parents subscribe to their children as well as causing handlers on the
        // sources.
        foreach (var op in parents.Concat(new Operator[] { boolCheck, intCheck, distance })) SharedAssets.Destroy(op);

        Assert.Equal(new[] { 0, 0, 0, 0 }, new[] { flag.ValueChangedHandlerCount, count.ValueChangedHandlerCount, p.ValueChangedHandlerCount, q.ValueChangedHandlerCount });
        Assert.Equal(new[] { 0, 0, 0 }, new[] { boolCheck.ValueChangedHandlerCount, intCheck.ValueChangedHandlerCount, distance.ValueChangedHandlerCount });
    }
}
