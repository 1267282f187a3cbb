/*
 * Pins the order of component callbacks and how activation, destruction, quitting and failures
 * affect them. Each test gets its own HeadlessHost, builds objects in that host's scene and
 * advances frames with Step; nothing ticks in between. A Recorder component appends one word per
 * callback to a list, which the tests compare whole or clear to look at a later stretch. Other
 * tests cover finding components, the kept active state and templates.
 */
namespace Engine.Tests;

public class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Overrides every callback the tests care about, so the list shows missing and surplus calls
    /// as well as the order.
    /// </summary>
    private sealed class Recorder : Component
    {
        public readonly List<string> Calls = new();
        protected override void OnCreate() => Calls.Add("create");
        protected override void OnEnable() => Calls.Add("enable");
        protected override void OnStart() => Calls.Add("start");
        protected override void OnTick() => Calls.Add("tick");
        protected override void OnLateTick() => Calls.Add("late");
        protected override void OnDisable() => Calls.Add("disable");
        protected override void OnDestroy() => Calls.Add("destroy");
        protected override void OnApplicationQuit() => Calls.Add("quit");
    }

    /// <summary>
    /// Has no behaviour; it gives the search test a type that nothing else in the scene carries.
    /// </summary>
    private sealed class Passive : Component { }

    [Fact]
    public void Lifecycle_runs_in_engine_order_and_start_precedes_first_tick()
    {
        // Adding to an active object runs create and enable within the call. Start waits for the
        // next frame, where it comes just before the first tick.
        var r = new SceneObject("a").AddComponent<Recorder>();
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        _host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "tick", "late" }, r.Calls);
        r.Calls.Clear();
        // The object lives through one more full frame, so its tick and late tick still run before
        // disable and destroy.
        Objects.Destroy(r.SceneObject);
        Assert.Empty(r.Calls); // destruction waits for the end of the frame
        _host.Step();
        Assert.Equal(new[] { "tick", "late", "disable", "destroy" }, r.Calls);
        Assert.False(r.IsAlive);
    }

    [Fact]
    public void Inactive_object_defers_creation_and_deactivation_disables_children()
    {
        var parent = new SceneObject("parent");
        // The parent is switched off before the child joins it, so the component is added under an
        // inactive object and even create is held back until the parent is switched on.
        parent.SetActive(false);
        var child = new SceneObject("child");
        child.SetParent(parent);
        var r = child.AddComponent<Recorder>();
        Assert.Empty(r.Calls);
        parent.SetActive(true);
        Assert.Equal(new[] { "create", "enable" }, r.Calls);
        _host.Step();
        parent.SetActive(false);
        Assert.Equal("disable", r.Calls[^1]);
        Assert.False(r.IsActiveAndEnabled);
        _host.Step();
        // Looks at the calls from the disable onwards, since the earlier frame has rightly left a
        // tick in the list.
        Assert.DoesNotContain("tick", r.Calls.Skip(r.Calls.IndexOf("disable")));
    }

    // The answer is kept between changes: every change of a flag, a parent or a destruction must still show at once
    // in every descendant that was asked before it.
    [Theory]
    [InlineData("deactivate root", false, false)]
    [InlineData("deactivate middle", true, false)]
    [InlineData("move leaf under an inactive object", true, false)]
    [InlineData("move middle to the root of the scene", false, true)]
    [InlineData("destroy middle now", true, false)]
    public void Active_in_hierarchy_follows_every_change_after_it_was_asked(string change, bool rootAfter, bool leafAfter)
    {
        var root = new SceneObject("root");
        var middle = new SceneObject("middle");
        middle.SetParent(root);
        var leaf = new SceneObject("leaf");
        leaf.SetParent(middle);
        var off = new SceneObject("off");
        off.SetActive(false);
        // Asking every object first makes each one hold an answer; without this, an answer left
        // stale by the change below could go unnoticed.
        Assert.True(root.ActiveInHierarchy && middle.ActiveInHierarchy && leaf.ActiveInHierarchy);
        Assert.False(off.ActiveInHierarchy);

        switch (change)
        {
            case "deactivate root": root.SetActive(false); break;
            case "deactivate middle": middle.SetActive(false); break;
            case "move leaf under an inactive object": leaf.SetParent(off); break;
            // The root is switched off before the move, so the leaf can be active afterwards only
            // if it no longer depends on the root.
            case "move middle to the root of the scene": root.SetActive(false); middle.SetParent(null); break;
            // Destroyed without a Step, so the leaf below must answer false at once and not at the
            // end of a frame.
            case "destroy middle now": Objects.DestroyImmediate(middle); break;
        }

        Assert.Equal((rootAfter, leafAfter), (root.ActiveInHierarchy, leaf.ActiveInHierarchy));
        // The leaf's own flag was never touched, so switching the root back on must be enough to
        // make it active again.
        if (change == "deactivate root")
        {
            root.SetActive(true);
            Assert.True(leaf.ActiveInHierarchy);
        }
    }

    [Fact]
    public void Disabled_component_gets_start_only_when_first_enabled()
    {
        var o = new SceneObject("a");
        // Disabled before it is attached, so adding it runs create but not enable. Three frames
        // then add nothing, and start comes in the first frame after it is enabled.
        var r = new Recorder { Enabled = false };
        o.AddComponent(r);
        _host.Step(3);
        Assert.Equal(new[] { "create" }, r.Calls);
        r.Enabled = true;
        _host.Step();
        Assert.Equal(new[] { "create", "enable", "start", "tick", "late" }, r.Calls);
    }

    [Fact]
    public void Quit_tells_every_component_then_destroys_it()
    {
        var r = new SceneObject("a").AddComponent<Recorder>();
        _host.Step();
        r.Calls.Clear();
        // No Step follows: unlike Destroy, Quit runs disable and destroy before it returns.
        _host.Scene.Quit();
        Assert.Equal(new[] { "quit", "disable", "destroy" }, r.Calls);
    }

    [Fact]
    public void Finding_components_respects_the_inactive_flag()
    {
        var root = new SceneObject("root");
        var hidden = new SceneObject("hidden");
        hidden.SetParent(root);
        hidden.AddComponent<Passive>();
        // Switched off after the component was added, so the component exists and its absence from
        // the plain searches comes from the inactive flag alone.
        hidden.SetActive(false);
        Assert.Null(root.GetComponentInChildren<Passive>());
        Assert.NotNull(root.GetComponentInChildren<Passive>(includeInactive: true));
        Assert.Empty(_host.Scene.FindObjectsOfType<Passive>());
        Assert.Single(_host.Scene.FindObjectsOfType<Passive>(includeInactive: true));
        Assert.Null(_host.Scene.Find("hidden"));
    }

    [Fact]
    public void Failing_component_is_logged_and_does_not_stop_the_frame()
    {
        var errors = new List<string>();
        // Keeps error messages only. The event is static, so the handler is removed in the finally
        // block; otherwise it would go on collecting from later tests.
        LogMessageHandler h = (m, _, l) => { if (l == LogLevel.Error) errors.Add(m); };
        Log.MessageReceived += h;
        try
        {
            new SceneObject("bad").AddComponent<Throwing>();
            var r = new SceneObject("good").AddComponent<Recorder>();
            _host.Step();
            Assert.Contains("tick", r.Calls);
            // The logged message must name the callback that threw, so that the fault can be
            // traced.
            Assert.Contains(errors, e => e.Contains("OnTick"));
        }
        finally { Log.MessageReceived -= h; }
    }

    private sealed class Throwing : Component
    {
        protected override void OnTick() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void Template_builds_a_new_tree_each_time()
    {
        // The delegate has to run once per Instantiate: a stored tree would give the same object
        // twice and leave the grid with one child instead of two.
        var t = new Template("tile", () =>
        {
            var o = new SceneObject("tile");
            new SceneObject("label").SetParent(o);
            return o;
        });
        var parent = new SceneObject("grid");
        var a = t.Instantiate(parent);
        var b = t.Instantiate(parent);
        Assert.NotSame(a, b);
        Assert.Equal(2, parent.Children.Count);
        Assert.NotNull(a.FindChild("label"));
    }
}
