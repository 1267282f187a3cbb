/*
 * Checks when a trace line is printed and when a class is only reported. Printing takes a manager
 * with its display switch on and an enabled record for the class. The manager also collects the
 * names of classes that traced, printed or not, and logs one report for each when it is destroyed.
 * Tests therefore add the manager first, let a class trace, and destroy the manager before reading
 * the reports.
 */
using Engine;
using Orvane.SO.Variables;
using Orvane.TraceLogger;

namespace SharedState.Tests;

public class TraceLogTests : SharedStateTest
{
    private sealed class ChattyComponent : Component
    {
        public void Say(string text) => this.TraceLog(text);
    }

    private static string Report(string className) => "<color=cyan>" + className + " called the trace logger at runtime.</color>";

    /// <summary>
    /// Selects by the end of the line, so printed trace lines are left out.
    /// </summary>
    private List<string> Reports() => Lines(LogLevel.Info).Where(l => l.EndsWith(" called the trace logger at runtime.</color>")).ToList();

    [Fact]
    public void Enabled_class_prints_the_exact_line()
    {
        AddTraceManager();
        SwitchTrace("SO_Int", true);
        var count = SharedAssets.Create<SO_Int>("Counter");
        count.Value = 5;
        var line = Assert.Single(TraceLines());
        // The thread id is known only at run time, so it is read here; the rest of the line must
        // match to the letter.
        Assert.Equal($"<color=cyan>[TraceLogger] SO_Int ({Environment.CurrentManagedThreadId}) -> </color>Value changed for Counter (5)", line);
    }

    [Fact]
    public void Disabled_record_prints_nothing_but_the_class_is_reported()
    {
        var manager = AddTraceManager();
        SwitchTrace("SO_Int", false);
        SharedAssets.Create<SO_Int>("Counter").Value = 5;
        Assert.Empty(TraceLines());
        // The report is expected as soon as this call returns, so no frame is stepped first.
        Objects.DestroyImmediate(manager);
        Assert.Equal(new[] { Report("SO_Int") }, Reports());
    }

    [Fact]
    public void Master_switch_off_prints_nothing_but_still_reports()
    {
        var manager = AddTraceManager(display: false);
        SwitchTrace("SO_Int", true);
        SharedAssets.Create<SO_Int>("Counter").Value = 5;
        Assert.Empty(TraceLines());
        Objects.DestroyImmediate(manager);
        Assert.Equal(new[] { Report("SO_Int") }, Reports());
    }

    [Fact]
    public void A_class_tracing_a_hundred_times_is_reported_once()
    {
        AddTraceManager();
        var count = SharedAssets.Create<SO_Int>("Counter");
        for (int i = 1; i <= 100; i++) count.Value = i;
        var chatty = Build<ChattyComponent>(_ => { });
        chatty.Say("hello");
        // Dispose of the base class disposes the host again later, so the host has to bear a
        // second call. The log is still being captured here.
        Host.Dispose(); // scene end destroys the manager
        // Sorted, so the test does not depend on the order of the reports.
        Assert.Equal(new[] { Report("ChattyComponent"), Report("SO_Int") }, Reports().Order().ToArray());
    }

    [Fact]
    public void Second_manager_is_inert_and_reports_nothing()
    {
        var first = AddTraceManager();
        var second = AddTraceManager();
        Assert.Same(first, TraceLogManager.Instance());

        SharedAssets.Create<SO_Int>("Counter").Value = 1;
        // The second manager collects no names, and destroying it must leave the first one as the
        // instance.
        Assert.Empty(second.SpeakingClasses);
        Objects.DestroyImmediate(second);
        Assert.Empty(Reports());
        Assert.Same(first, TraceLogManager.Instance());
        Assert.Contains("SO_Int", first.SpeakingClasses);
    }

    [Fact]
    public void A_manager_created_after_the_instance_died_takes_over()
    {
        var first = AddTraceManager();
        Objects.DestroyImmediate(first);
        Assert.Null(TraceLogManager.Instance());
        var next = AddTraceManager();
        Assert.Same(next, TraceLogManager.Instance());
    }

    [Fact]
    public void Without_a_manager_nothing_is_printed_or_reported_later()
    {
        SwitchTrace("SO_Int", true);
        SharedAssets.Create<SO_Int>("Counter").Value = 1;
        Assert.Empty(Logs);

        // A manager made afterwards knows nothing of earlier traces, so its end brings no report.
        var late = AddTraceManager();
        Objects.DestroyImmediate(late);
        Assert.Empty(Reports());
    }

    [Fact]
    public void Component_form_uses_the_most_derived_class_name_and_the_calling_thread()
    {
        AddTraceManager();
        SwitchTrace("ChattyComponent", true);
        var chatty = Build<ChattyComponent>(_ => { });
        // The braces check that the text is printed as it stands and not used as a format; the
        // doubled braces below stand for single ones.
        chatty.Say("on main {0}");
        int workerId = 0;
        var worker = new Thread(() => { workerId = Environment.CurrentManagedThreadId; chatty.Say("on worker"); });
        worker.Start();
        // Waiting for the worker fixes the order of the two lines and makes sure workerId is set
        // before it is read.
        worker.Join();

        Assert.Equal(new[]
        {
            $"<color=cyan>[TraceLogger] ChattyComponent ({Environment.CurrentManagedThreadId}) -> </color>on main {{0}}",
            $"<color=cyan>[TraceLogger] ChattyComponent ({workerId}) -> </color>on worker",
        }, TraceLines());
    }

    /// <summary>
    /// Only the first row matches: the others differ by case, by a trailing space and by a
    /// namespace in front.
    /// </summary>
    public static TheoryData<string, string, bool> Records() => new()
    {
        { "SO_Int", "SO_Int", true },
        { "SO_Int", "so_int", false },
        { "SO_Int", "SO_Int ", false },
        { "SO_Int", "Orvane.SO.Variables.SO_Int", false },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Switch_lookup_is_ordinal_on_the_simple_name(string stored, string asked, bool enabled)
    {
        SwitchTrace(stored, true);
        Assert.Equal(enabled, TraceLogManager.IsTraceEnabled(asked));
    }

    [Fact]
    public void The_set_holds_one_switch_per_class()
    {
        SwitchTrace("SO_Int", false);
        SwitchTrace("SO_Int", true);
        Assert.Single(TraceLogManager.TraceLogClasses);
        // The second record counts as equal to the first and is not added, so the first one, which
        // is off, stays in force. Equality looks at the name, with its case, and not at the
        // switch.
        Assert.False(TraceLogManager.IsTraceEnabled("SO_Int"));
        Assert.Equal(new ClassTraceDisplayStatus("A", true), new ClassTraceDisplayStatus("A", false));
        Assert.NotEqual(new ClassTraceDisplayStatus("A", true), new ClassTraceDisplayStatus("a", true));
    }
}
