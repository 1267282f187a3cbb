/*
 * Tests references that hold either a constant of their own or a link to a variable asset, chosen
 * by UseConstant. Reads and writes through Value follow that switch, and the side not chosen must
 * stay untouched.
 */
using Engine;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class ReferenceTests : SharedStateTest
{
    [Fact]
    public void Constant_reference_ignores_its_variable()
    {
        var variable = SharedAssets.Create<SO_Float>("speed", a => a.InitialValue = 2f);
        var counter = new Counter();
        variable.OnValueChanged += counter.Hit;
        var r = new FloatReference { UseConstant = true, ConstantValue = 1f, Variable = variable };

        Assert.Equal(1f, r.Value);
        // The write lands in ConstantValue, so the variable keeps 2 and sends no notice.
        r.Value = 5f;
        Assert.Equal(5f, r.ConstantValue);
        Assert.Equal(2f, variable.Value);
        Assert.Equal(0, counter.Calls);
    }

    [Fact]
    public void Variable_reference_reads_and_assigns_through_the_asset()
    {
        var variable = SharedAssets.Create<SO_Float>("speed", a => a.InitialValue = 2f);
        var counter = new Counter();
        variable.OnValueChanged += counter.Hit;
        var r = new FloatReference { UseConstant = false, ConstantValue = 1f, Variable = variable };

        Assert.Equal(2f, r.Value);
        // Assigning the value already held goes through the asset's setter, which announces only
        // real changes. The later 3 gives the single notice.
        r.Value = 2f;
        Assert.Equal(0, counter.Calls);
        r.Value = 3f;
        Assert.Equal(3f, variable.Value);
        Assert.Equal(1f, r.ConstantValue);
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void References_default_to_the_constant()
    {
        Assert.True(new BoolReference().UseConstant);
        Assert.True(new StringReference("x").UseConstant);
        Assert.Equal("x", new StringReference("x").Value);
        var list = new ObservableList<int>();
        // The list is held by reference, not copied, so edits through either name reach the same
        // object.
        Assert.Same(list, new ListReference<int>(list).Value);
    }

    [Fact]
    public void Missing_variable_is_logged_instead_of_throwing()
    {
        var r = new IntReference { UseConstant = false, ConstantValue = 4 };
        // Reading without a variable gives the default 0 and does not fall back to the constant 4.
        // The write below is dropped, and each access logs one error, two in total.
        Assert.Equal(0, r.Value);
        r.Value = 8;
        Assert.Equal(4, r.ConstantValue);
        Assert.Equal(2, Errors().Count(e => e.Contains("IntReference")));
    }
}
