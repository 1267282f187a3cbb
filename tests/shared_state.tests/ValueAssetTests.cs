/*
 * Pins down when a shared value asset announces a change and what text it traces. The tests create
 * an asset, subscribe to OnValueChanged, then assign, enable, initialize or send an edit notice,
 * and read a Counter or the captured log. Application.IsPlaying is static state that some tests
 * switch off to stand outside a run; the base class turns it on again afterwards.
 */
using System.Numerics;
using Engine;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class ValueAssetTests : SharedStateTest
{
    [Fact]
    public void Switch_always_announces_and_flips()
    {
        var b = SharedAssets.Create<SO_Bool>("flag");
        var seen = new List<bool>();
        b.OnValueChanged += () => seen.Add(b.Value);
        b.Switch();
        b.Switch();
        b.Switch();
        Assert.Equal(new[] { true, false, true }, seen);
    }

    [Fact]
    public void Handlers_see_the_new_value()
    {
        var i = SharedAssets.Create<SO_Int>("count");
        int seen = -1;
        i.OnValueChanged += () => seen = i.Value;
        i.Value = 42;
        Assert.Equal(42, seen);
    }

    [Fact]
    public void Enable_resets_int_to_initial_value_and_announces_only_a_real_reset()
    {
        var i = SharedAssets.Create<SO_Int>("count", a => a.InitialValue = 3);
        Assert.Equal(3, i.Value);
        var counter = new Counter();
        i.OnValueChanged += counter.Hit;

        // The value is already 3, so enabling changes nothing and is not announced.
        SharedAssets.Enable(i);
        Assert.Equal(0, counter.Calls);

        i.Value = 9;
        // Clears the notice caused by assigning 9, so the 1 below belongs to the reset alone.
        counter.Calls = 0;
        SharedAssets.Enable(i);
        Assert.Equal(3, i.Value);
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void Enable_resets_bool_silently()
    {
        var b = SharedAssets.Create<SO_Bool>("flag", a => a.InitialValue = false);
        b.Value = true;
        var counter = new Counter();
        b.OnValueChanged += counter.Hit;
        // The value really goes from true back to false here, yet no notice comes, unlike with the
        // integer.
        SharedAssets.Enable(b);
        Assert.False(b.Value);
        Assert.Equal(0, counter.Calls);
    }

    [Fact]
    public void Initialize_goes_through_the_setter()
    {
        var s = SharedAssets.Create<SO_String>("text", a => a.InitialValue = "start");
        var counter = new Counter();
        s.OnValueChanged += counter.Hit;
        s.Initialize();
        Assert.Equal(0, counter.Calls);
        s.Value = "other";
        s.Initialize();
        Assert.Equal("start", s.Value);
        // One notice for "other" and one for the return to "start"; the first Initialize assigned
        // an equal value and gave none.
        Assert.Equal(2, counter.Calls);
    }

    [Fact]
    public void Edit_notice_announces_unchanged_value_only_while_running()
    {
        var f = SharedAssets.Create<SO_Float>("speed");
        var counter = new Counter();
        f.OnValueChanged += counter.Hit;

        // Nothing was assigned: the notice alone makes the asset announce its value, but only
        // while the application is playing.
        SharedAssets.NotifyEdited(f);
        Assert.Equal(1, counter.Calls);

        Application.IsPlaying = false;
        SharedAssets.NotifyEdited(f);
        Assert.Equal(1, counter.Calls);
    }

    [Fact]
    public void Changes_outside_a_run_are_announced_but_not_traced()
    {
        var manager = AddTraceManager();
        SwitchTrace("SO_Int", true);
        var i = SharedAssets.Create<SO_Int>("count");
        var counter = new Counter();
        i.OnValueChanged += counter.Hit;

        // A manager is present and the class is switched on, so this flag is what keeps the line
        // from being printed and the class from being collected.
        Application.IsPlaying = false;
        i.Value = 1;

        Assert.Equal(1, counter.Calls);
        Assert.Empty(TraceLines());
        Assert.DoesNotContain("SO_Int", manager.SpeakingClasses);
    }

    /// <summary>
    /// The rows hold functions, not assets, so each asset is created inside its test, after the
    /// constructor has unloaded the shared assets and the switches are on. The string starts as "x"
    /// so that null is a real change; it is printed as empty parentheses.
    /// </summary>
    public static TheoryData<Func<SharedAsset>, string> TextForms() => new()
    {
        { () => Set(SharedAssets.Create<SO_Float>("v"), 2.5f), "Value changed for v (2.5)" },
        { () => Set(SharedAssets.Create<SO_Float>("v"), float.NaN), "Value changed for v (NaN)" },
        { () => Set(SharedAssets.Create<SO_Vector3>("v"), new Vector3(1, 2.5f, -3)), "Value changed for v (<1, 2.5, -3>)" },
        { () => Set(SharedAssets.Create<SO_Bool>("v"), true), "Value changed for v (True)" },
        { () => Set(SharedAssets.Create<SO_String>("v", a => a.InitialValue = "x"), null), "Value changed for v ()" },
        { () => Set(SharedAssets.Create<SO_Enum>("v"), DayOfWeek.Friday), "Value changed for v (Friday)" },
    };

    /// <summary>
    /// Hands the asset back so that the test can compare its type name with the one in the line.
    /// </summary>
    private static SharedAsset Set<T>(SO_Base<T> asset, T value)
    {
        asset.Value = value;
        return asset;
    }

    [Theory]
    [MemberData(nameof(TextForms))]
    public void Value_change_trace_uses_invariant_text(Func<SharedAsset> change, string expected)
    {
        AddTraceManager();
        foreach (var name in new[] { "SO_Float", "SO_Vector3", "SO_Bool", "SO_String", "SO_Enum" }) SwitchTrace(name, true);
        var asset = change();
        // An initial value other than the default is itself announced when the asset is enabled.
        var line = TraceLines().Last();
        Assert.EndsWith(" -> </color>" + expected, line);
        Assert.Contains("] " + asset.GetType().Name + " (", line);
    }

    [Fact]
    public void A_failing_handler_is_logged_and_the_others_still_run()
    {
        var i = SharedAssets.Create<SO_Int>("count");
        var counter = new Counter();
        // Subscribed first, so the counter shows that handlers after the failing one still run.
        i.OnValueChanged += () => throw new InvalidOperationException("boom");
        i.OnValueChanged += counter.Hit;
        i.Value = 1;
        Assert.Equal(1, counter.Calls);
        Assert.Contains(Errors(), e => e.Contains("boom"));
    }
}
