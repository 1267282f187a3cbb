/*
 * Carries a string to its listeners, tracing the raise before the callbacks run.
 */
namespace Orvane.SO.Events;

public class OrvaneEventString : OrvaneEventBase<Action<string?>, string?>
{
    public readonly List<Action<string?>> eventListeners = new();

    public override void Raise(string? input)
    {
        base.Raise(input);
        // Null is an allowed value and reaches the callbacks unchanged, so they have to cope with
        // it.
        EventListeners.Raise(eventListeners, c => c(input), Name);
    }

    public override void RegisterListener(Action<string?> listener) => EventListeners.Register(eventListeners, listener);

    public override void UnregisterListener(Action<string?> listener) => EventListeners.Unregister(eventListeners, listener);

    public override void UnregisterAllListeners() => EventListeners.UnregisterAll(eventListeners);
}
