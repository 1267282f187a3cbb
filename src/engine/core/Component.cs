using System.Collections;

namespace Engine;

/// <summary>
/// Base of everything attached to a scene object. The lifecycle runs in this order:
/// <see cref="OnCreate"/> (once, when the object is first active), <see cref="OnEnable"/>,
/// <see cref="OnStart"/> (once, before the first tick), then every frame <see cref="OnTick"/> and
/// <see cref="OnLateTick"/>, and finally <see cref="OnDisable"/>, <see cref="OnDestroy"/>.
/// <see cref="OnApplicationQuit"/> runs on every component when the application quits.
/// Only subclasses that override the tick operations are visited per frame.
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    internal bool Created;
    internal bool Started;
    internal bool EnableCalled;
    internal bool Destroyed;
    internal bool DestroyPending;
    internal readonly List<Routine> Routines = new();

    public SceneObject SceneObject { get; internal set; } = null!;

    public Transform Transform => SceneObject.Transform;

    public string Name
    {
        get => SceneObject.Name;
        set => SceneObject.Name = value;
    }

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (Destroyed || SceneObject == null || !SceneObject.ActiveInHierarchy) return;
            if (value) Scene.RaiseEnable(this);
            else Scene.RaiseDisable(this);
        }
    }

    /// <summary>True while the component is enabled on an object active in the hierarchy and not destroyed.</summary>
    public bool IsActiveAndEnabled => !Destroyed && _enabled && SceneObject != null && SceneObject.ActiveInHierarchy && EnableCalled;

    /// <summary>False once destroyed; the test code uses it the way a null check on a destroyed object is used.</summary>
    public bool IsAlive => !Destroyed;

    public Scene Scene => SceneObject.Scene;

    protected virtual void OnCreate() { }
    internal void CallOnCreate() => OnCreate();
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();
    protected virtual void OnStart() { }
    internal void CallOnStart() => OnStart();
    protected virtual void OnTick() { }
    internal void CallOnTick() => OnTick();
    protected virtual void OnLateTick() { }
    internal void CallOnLateTick() => OnLateTick();
    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();
    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();
    protected virtual void OnApplicationQuit() { }
    internal void CallOnApplicationQuit() => OnApplicationQuit();

    /// <summary>Editor reset: puts author-facing settings back to their defaults.</summary>
    public virtual void Reset() { }

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T AddComponent<T>() where T : Component, new() => SceneObject.AddComponent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        SceneObject.GetComponentInChildren<T>(includeInactive);

    // ---- frame-stepped routines ----

    /// <summary>
    /// Starts a frame-stepped routine. Its first step runs at once, inside this call; later steps
    /// follow the waits it yields. A routine cannot start on an inactive object.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (Destroyed || SceneObject == null || !SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Routine couldn't be started because the object '{SceneObject?.Name}' is inactive or destroyed");
            r.Finish();
            return r;
        }
        Routines.Add(r);
        Scene.Routines.Add(r);
        r.Step(RoutinePhase.Immediate);
        return r;
    }

    public void StopRoutine(Routine? routine)
    {
        if (routine == null || routine.Owner != this) return;
        routine.Finish();
        Routines.Remove(routine);
    }

    public void StopAllRoutines()
    {
        foreach (var r in Routines.ToArray()) r.Finish();
        Routines.Clear();
    }

    internal void ForgetRoutine(Routine r) => Routines.Remove(r);

    // ---- timed and repeating calls ----

    public void Invoke(Action action, float delaySeconds) => Scene.Invoker.Add(this, action, null, delaySeconds, -1f);

    public void InvokeRepeating(Action action, float delaySeconds, float repeatSeconds) =>
        Scene.Invoker.Add(this, action, null, delaySeconds, repeatSeconds);

    /// <summary>Calls the parameterless operation of this component named <paramref name="methodName"/> after a delay.</summary>
    public void Invoke(string methodName, float delaySeconds) => InvokeByName(methodName, delaySeconds, -1f);

    public void InvokeRepeating(string methodName, float delaySeconds, float repeatSeconds) =>
        InvokeByName(methodName, delaySeconds, repeatSeconds);

    public void CancelInvoke() => Scene.Invoker.Cancel(this, null);

    public void CancelInvoke(string methodName) => Scene.Invoker.Cancel(this, methodName);

    public bool IsInvoking(string methodName) => Scene.Invoker.IsInvoking(this, methodName);

    public bool IsInvoking() => Scene.Invoker.IsInvoking(this, null);

    private void InvokeByName(string methodName, float delay, float repeat)
    {
        var action = MethodBinding.ParameterlessAction(this, methodName);
        if (action == null)
        {
            Log.Error($"Trying to Invoke method: {GetType().Name}.{methodName} couldn't be called.");
            return;
        }
        Scene.Invoker.Add(this, action, methodName, delay, repeat);
    }

    public override string ToString() => $"{SceneObject?.Name} ({GetType().Name})";
}
