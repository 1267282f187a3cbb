using Engine;

namespace Orvane.SO.Events;

/// <summary>
/// A component that answers a shared event with an editor-bound response. It is registered
/// exactly while enabled. The callback registered is the response's own invoke operation, so
/// listeners sharing one response object are registered once.
/// </summary>
public abstract class OrvaneEventBaseListener<T> : Component
{
    protected abstract override void OnEnable();

    protected abstract override void OnDisable();

    /// <summary>Triggers the response by hand; events call the response directly, not this.</summary>
    public abstract void OnEventRaised(T value);

    protected void ReportMissingEvent() =>
        Log.Warning($"{GetType().Name} on '{Name}' has no event to listen to; it stays silent.");
}
