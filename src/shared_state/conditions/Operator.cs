using Engine;
using Orvane.SO.Variables;

namespace Orvane.SO.Conditions;

/// <summary>
/// A node of a boolean condition stored as shared assets. <see cref="Evaluate"/> always recomputes
/// from the sources; <see cref="OnValueChanged"/> is raised only when the result differs from the
/// one last announced. Main-thread only, like the values it watches.
/// </summary>
public abstract class Operator : SharedAsset
{
    private ValueChangeHandler[] m_ValueChangeHandlers = Array.Empty<ValueChangeHandler>();

    // Every subscription Initialize made, so the destroy hook can take back all of them even when a
    // shared child was initialised by several parents, or a reference was changed since.
    private readonly List<Action> m_Unsubscribers = new();

    /// <summary>Same ordering and snapshot rules as a shared value's change event.</summary>
    public event ValueChangeHandler? OnValueChanged
    {
        add => HandlerArray.Add(ref m_ValueChangeHandlers, value);
        remove => HandlerArray.Remove(ref m_ValueChangeHandlers, value);
    }

    /// <summary>The result last announced, or computed when the asset was enabled.</summary>
    public bool m_CurrentValue;

    public int ValueChangedHandlerCount => HandlerArray.Snapshot(ref m_ValueChangeHandlers).Length;

    public abstract bool Evaluate();

    /// <summary>Resets the watched sources and subscribes to them.</summary>
    public abstract void Initialize();

    protected override void OnEnable()
    {
        Initialize();
        m_CurrentValue = Evaluate();
    }

    protected override void OnDestroy()
    {
        foreach (var unsubscribe in m_Unsubscribers)
        {
            try { unsubscribe(); }
            catch (Exception e) { Log.Error($"Exception while {Name} stopped watching a source: {e}"); }
        }
        m_Unsubscribers.Clear();
    }

    /// <summary>Makes the sources agree with the wanted result, as far as this node can.</summary>
    public abstract void ForceValue(bool value);

    /// <summary>
    /// Re-evaluates and announces a changed result. Without subscribers nothing is recorded, so the
    /// first announcement after someone subscribes is decided against the older cached result.
    /// </summary>
    public void ValueChanged()
    {
        var result = Evaluate();
        var handlers = HandlerArray.Snapshot(ref m_ValueChangeHandlers);
        if (handlers.Length == 0 || result == m_CurrentValue) return;
        m_CurrentValue = result;
        HandlerArray.Invoke(handlers, Name);
    }

    protected void Watch<T>(SO_Base<T> source, ValueChangeHandler handler)
    {
        source.OnValueChanged += handler;
        m_Unsubscribers.Add(() => source.OnValueChanged -= handler);
    }

    protected void Watch(Operator source, ValueChangeHandler handler)
    {
        source.OnValueChanged += handler;
        m_Unsubscribers.Add(() => source.OnValueChanged -= handler);
    }

    public override string ToString() => $"{Name} ({m_CurrentValue})";
}
