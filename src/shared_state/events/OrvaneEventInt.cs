/*
 * Carries an int to its listeners, tracing the raise before the callbacks run.
 */
namespace Orvane.SO.Events;

public class OrvaneEventInt : OrvaneEventBase<Action<int>, int>
{
    public readonly List<Action<int>> eventListeners = new();

    public override void Raise(int input)
    {
        base.Raise(input);
        EventListeners.Raise(eventListeners, c => c(input), Name);
    }

    /// <summary>
    /// An equal callback already in the list is not added again, so a single unregister is enough
    /// to take it off.
    /// </summary>
    public override void RegisterListener(Action<int> listener) => EventListeners.Register(eventListeners, listener);

    public override void UnregisterListener(Action<int> listener) => EventListeners.Unregister(eventListeners, listener);

    public override void UnregisterAllListeners() => EventListeners.UnregisterAll(eventListeners);
}
