/*
 * A raise is traced by the base class, then EventListeners calls the callbacks from last
 * registered to first, logging one that throws and going on.
 */
namespace Orvane.SO.Events;

/// <summary>A parameterless shared event; its string parameter only shows in the trace line.</summary>
public class OrvaneEvent : OrvaneEventBase<Action, string?>
{
    public readonly List<Action> eventListeners = new();

    public void Raise() => Raise(null);

    public override void Raise(string? parameter)
    {
        base.Raise(null);
        // The static lambda captures nothing, so a raise needs no closure.
        EventListeners.Raise(eventListeners, static c => c(), Name);
    }

    public override void RegisterListener(Action listener) => EventListeners.Register(eventListeners, listener);

    public override void UnregisterListener(Action listener) => EventListeners.Unregister(eventListeners, listener);

    public override void UnregisterAllListeners() => EventListeners.UnregisterAll(eventListeners);
}
