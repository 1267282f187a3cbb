using System.Globalization;
using Engine;
using Orvane.SO.Variables;
using Orvane.TraceLogger;

namespace Orvane.SO.Events;

/// <summary>
/// A shared event that anyone can raise and any number of listeners answer. Raising,
/// registering and unregistering are main-thread work; the callback list is not locked.
/// </summary>
public abstract class OrvaneEventBase<TEvent, T> : SharedAsset where TEvent : Delegate
{
    /// <summary>Kept with the asset for the authoring side; nothing at run time reads it.</summary>
    public bool SynchInNetwork = true;

    /// <summary>Traces the raise, running or not; concrete events then call their callbacks.</summary>
    public virtual void Raise(T parameter)
    {
        this.TraceLog(string.Format(CultureInfo.InvariantCulture, "Raise event for {0}, value : {1}", Name, ValueText.Of(parameter)));
    }

    public abstract void RegisterListener(TEvent listener);

    public abstract void UnregisterListener(TEvent listener);

    public abstract void UnregisterAllListeners();
}
