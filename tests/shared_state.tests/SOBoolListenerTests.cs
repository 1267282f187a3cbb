/*
 * Checks two components that turn a shared bool's changes into three events: changed, set to true
 * and set to false. Each test configures the components through Build while they are inactive,
 * then steps the host or assigns the bool, and compares the exact order of events in a list. The
 * two differ at the start: one reports the current value on the first frame, the other stays
 * silent until the bool changes.
 */
using Engine;
using Orvane.SO.Events;
using Orvane.SO.Variables;

namespace SharedState.Tests;

public class SOBoolListenerTests : SharedStateTest
{
    /// <summary>
    /// The prefix tells which event fired and v what it passed, so one list shows both the order
    /// and the arguments.
    /// </summary>
    private static void Record(EventBoolean changed, EventBoolean onTrue, EventBoolean onFalse, List<string> log)
    {
        changed.AddListener(v => log.Add("changed " + v));
        onTrue.AddListener(v => log.Add("true " + v));
        onFalse.AddListener(v => log.Add("false " + v));
    }

    [Fact]
    public void Start_reports_current_value_for_one_component_and_not_the_other()
    {
        var flag = SharedAssets.Create<SO_Bool>("flag", a => a.InitialValue = true);
        var atStart = new List<string>();
        var onChange = new List<string>();
        Build<OnSO_BoolValueChanged>(c =>
        {
            c.m_Variable = flag;
            Record(c.m_OnValueChanged, c.m_OnValueSetToTrue, c.m_OnValueSetToFalse, atStart);
        });
        Build<SOBoolListener>(c =>
        {
            c.m_Variable = flag;
            Record(c.m_OnValueChanged, c.m_OnValueSetToTrue, c.m_OnValueSetToFalse, onChange);
        });

        Assert.Empty(atStart); // nothing before the first frame
        Host.Step();
        Assert.Equal(new[] { "changed True", "true True" }, atStart);
        Assert.Empty(onChange);

        flag.Value = false;
        Assert.Equal(new[] { "changed False", "false False" }, onChange);
        Assert.Equal(new[] { "changed True", "true True", "changed False", "false False" }, atStart);
    }

    [Fact]
    public void Flipping_the_bool_inside_the_change_handler_nests_and_the_outer_call_reads_again()
    {
        var flag = SharedAssets.Create<SO_Bool>("flag");
        var log = new List<string>();
        bool flipped = false;
        Build<SOBoolListener>(c =>
        {
            c.m_Variable = flag;
            c.m_OnValueChanged.AddListener(v =>
            {
                log.Add("changed " + v);
                if (!flipped) { flipped = true; flag.Value = !v; }
            });
            c.m_OnValueSetToTrue.AddListener(v => log.Add("true " + v));
            c.m_OnValueSetToFalse.AddListener(v => log.Add("false " + v));
        });

        flag.Value = true;

        // The handler assigns false while true is still being announced. The inner pass logs
        // "changed False" and "false False" first; the outer pass then goes on, reads false and
        // logs "false False" again, so "true" is not heard.
        Assert.Equal(new[] { "changed True", "changed False", "false False", "false False" }, log);
    }

    [Fact]
    public void Destroying_either_component_unsubscribes()
    {
        var flag = SharedAssets.Create<SO_Bool>("flag");
        var a = Build<SOBoolListener>(c => c.m_Variable = flag);
        var b = Build<OnSO_BoolValueChanged>(c => c.m_Variable = flag);
        Host.Step();
        // Checked before the destruction, so that the 0 below means handlers removed and not
        // handlers never added.
        Assert.Equal(2, flag.ValueChangedHandlerCount);
        Objects.Destroy(a.SceneObject);
        Objects.Destroy(b.SceneObject);
        Host.Step();
        Assert.Equal(0, flag.ValueChangedHandlerCount);
    }

    [Fact]
    public void Without_a_variable_nothing_happens()
    {
        var a = Build<SOBoolListener>(_ => { });
        var b = Build<OnSO_BoolValueChanged>(_ => { });
        Host.Step();
        a.RaiseEvents();
        b.RaiseEvents();
        Assert.Empty(Errors());
    }
}
