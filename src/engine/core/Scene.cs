namespace Engine;

/// <summary>
/// Owns the objects of one scene and steps their components once per frame. Objects and
/// components created or destroyed while a pass walks its lists take effect at fixed points
/// of the frame, so no pass sees its lists change under it.
/// </summary>
public sealed partial class Scene
{
    private static Scene? _current;

    private readonly List<SceneObject> _roots = new();
    private readonly List<Component> _components = new();
    private readonly List<Component> _tickers = new();
    private readonly List<Component> _lateTickers = new();
    private readonly List<Component> _pendingStart = new();
    private readonly List<SceneObject> _objectsToDestroy = new();
    private readonly List<Component> _componentsToDestroy = new();
    internal readonly List<Routine> Routines = new();
    internal readonly Invoker Invoker = new();

    public Scene(string name = "Scene")
    {
        Name = name;
        LoadedAt = Time.RealtimeSinceStartupAsDouble;
    }

    /// <summary>The scene new objects go to. Made on first use when no host made one.</summary>
    public static Scene Current
    {
        get => _current ??= new Scene("Default");
        set => _current = value;
    }

    public static bool HasCurrent => _current != null;

    /// <summary>The name of the scene built last; a scene load renames the scene it rebuilds.</summary>
    public string Name { get; internal set; }

    /// <summary>Real time since start when the scene was last built; the time since the scene loaded counts from here.</summary>
    public double LoadedAt { get; internal set; }

    public IReadOnlyList<SceneObject> RootObjects => _roots;

    internal bool InEndOfFramePass { get; private set; }

    public bool IsQuitting { get; private set; }

    /// <summary>Called between the late tick and the end-of-frame pass; the host renders there.</summary>
    public Action? Render { get; set; }

    internal void AddRoot(SceneObject o)
    {
        if (!_roots.Contains(o)) _roots.Add(o);
    }

    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    internal void Register(Component c)
    {
        _components.Add(c);
        var kind = ComponentKind.Of(c.GetType());
        if (kind.Ticks) _tickers.Add(c);
        if (kind.LateTicks) _lateTickers.Add(c);
    }

    /// <summary>The object became active (or the component was added to an active object).</summary>
    internal void Activate(Component c)
    {
        if (c.Destroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Guard(c, "OnCreate", c.CallOnCreate);
        }
        if (c.Enabled && !c.EnableCalled && !c.Destroyed && c.SceneObject.ActiveInHierarchy) RaiseEnable(c);
    }

    internal static void RaiseEnable(Component c)
    {
        if (!c.Created)
        {
            c.Scene.Activate(c);
            return;
        }
        if (c.EnableCalled) return;
        c.EnableCalled = true;
        Guard(c, "OnEnable", c.CallOnEnable);
        if (!c.Started && !c.Scene._pendingStart.Contains(c)) c.Scene._pendingStart.Add(c);
    }

    internal static void RaiseDisable(Component c)
    {
        if (!c.EnableCalled) return;
        c.EnableCalled = false;
        Guard(c, "OnDisable", c.CallOnDisable);
    }

    internal void PropagateActive(SceneObject o, bool active)
    {
        if (active && !o.ActiveSelf) return;
        foreach (var c in o.Components.ToArray())
        {
            if (active) Activate(c);
            else
            {
                RaiseDisable(c);
                c.StopAllRoutines();
            }
        }
        foreach (var child in o.Children.ToArray())
            if (child.ActiveSelf) PropagateActive(child, active);
    }

    // ---- the frame ----

    /// <summary>Runs one frame: starts, ticks, routines, timed calls, late ticks, rendering, end of frame, destruction.</summary>
    public void RunFrame()
    {
        MainThread.RunPosted();
        RunPendingStarts();
        Tick(_tickers, late: false);
        StepRoutines(RoutinePhase.Frame);
        Invoker.Run();
        RunPendingStarts();
        Tick(_lateTickers, late: true);
        try { Render?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception while rendering: {e}"); }
        InEndOfFramePass = true;
        StepRoutines(RoutinePhase.EndOfFrame);
        InEndOfFramePass = false;
        Routines.RemoveAll(r => r.IsFinished);
        ApplyDestroys();
        if (Current == this) SceneRegistry.RunPendingLoad(this);
    }

    // Each pass walks a copy of its list, so that what a component adds or removes takes effect
    // next frame. The copies are kept from frame to frame: a frame makes no garbage of its own.
    private List<Component>? _spareComponents = new();
    private List<Routine>? _spareRoutines = new();

    private void Tick(List<Component> tickers, bool late)
    {
        var pass = TakeSpare(ref _spareComponents, tickers);
        try
        {
            for (int i = 0; i < pass.Count; i++)
            {
                var c = pass[i];
                if (!c.Started || !c.IsActiveAndEnabled) continue;
                try
                {
                    if (late) c.CallOnLateTick();
                    else c.CallOnTick();
                }
                catch (Exception e) { Log.Error($"Exception in {(late ? "OnLateTick" : "OnTick")} of {c}: {e}"); }
            }
        }
        finally
        {
            pass.Clear();
            _spareComponents = pass;
        }
    }

    private void StepRoutines(RoutinePhase phase)
    {
        var pass = TakeSpare(ref _spareRoutines, Routines);
        try
        {
            for (int i = 0; i < pass.Count; i++) pass[i].Step(phase);
        }
        finally
        {
            pass.Clear();
            _spareRoutines = pass;
        }
    }

    // A pass started inside another one (a frame run from a component) gets a list of its own.
    private static List<T> TakeSpare<T>(ref List<T>? spare, List<T> source)
    {
        var pass = spare ?? new List<T>(source.Count);
        spare = null;
        pass.AddRange(source);
        return pass;
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            var batch = _pendingStart.ToArray();
            _pendingStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || c.Destroyed || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Guard(c, "OnStart", c.CallOnStart);
            }
        }
    }

    internal static void Guard(Component c, string what, Action a)
    {
        try { a(); }
        catch (Exception e) { Log.Error($"Exception in {what} of {c}: {e}"); }
    }
}
