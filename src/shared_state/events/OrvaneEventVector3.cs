/*
 * Carries a vector to its listeners, tracing the raise before the callbacks run.
 */
using System.Numerics;

namespace Orvane.SO.Events;

public class OrvaneEventVector3 : OrvaneEventBase<Action<Vector3>, Vector3>
{
    public readonly List<Action<Vector3>> eventListeners = new();

    public override void Raise(Vector3 input)
    {
        base.Raise(input);
        // Vector3 is a value type, so a callback that alters its argument changes only its own
        // copy and not what the next one receives.
        EventListeners.Raise(eventListeners, c => c(input), Name);
    }

    public override void RegisterListener(Action<Vector3> listener) => EventListeners.Register(eventListeners, listener);

    public override void UnregisterListener(Action<Vector3> listener) => EventListeners.Unregister(eventListeners, listener);

    public override void UnregisterAllListeners() => EventListeners.UnregisterAll(eventListeners);
}
