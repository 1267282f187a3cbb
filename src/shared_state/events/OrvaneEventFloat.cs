/*
 * Carries a float to its listeners, tracing the raise before EventListeners hands the value to the
 * callbacks.
 */
namespace Orvane.SO.Events;

public class OrvaneEventFloat : OrvaneEventBase<Action<float>, float>
{
    public readonly List<Action<float>> eventListeners = new();

    public override void Raise(float input)
    {
        base.Raise(input);
        // The lambda captures input, because the shared walk only knows callbacks and not their
        // argument.
        EventListeners.Raise(eventListeners, c => c(input), Name);
    }

    public override void RegisterListener(Action<float> listener) => EventListeners.Register(eventListeners, listener);

    public override void UnregisterListener(Action<float> listener) => EventListeners.Unregister(eventListeners, listener);

    public override void UnregisterAllListeners() => EventListeners.UnregisterAll(eventListeners);
}
