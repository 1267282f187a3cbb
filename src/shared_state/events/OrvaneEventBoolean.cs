/*
 * Carries a bool to its listeners: the base class traces the raise, then the callbacks run, newest
 * registration first.
 */
namespace Orvane.SO.Events;

public class OrvaneEventBoolean : OrvaneEventBase<Action<bool>, bool>
{
    public readonly List<Action<bool>> eventListeners = new();

    public override void Raise(bool input)
    {
        base.Raise(input);
        // Values are not compared between raises, so raising false twice calls the listeners
        // twice.
        EventListeners.Raise(eventListeners, c => c(input), Name);
    }

    public override void RegisterListener(Action<bool> listener) => EventListeners.Register(eventListeners, listener);

    public override void UnregisterListener(Action<bool> listener) => EventListeners.Unregister(eventListeners, listener);

    public override void UnregisterAllListeners() => EventListeners.UnregisterAll(eventListeners);
}
