using Engine;
using Orvane.SO.Events;

/// <summary>Lets a UI control raise a shared event.</summary>
public class RaiseOrvaneEvent : Component
{
    public OrvaneEvent? g_OrvaneEvent;

    public void RaiseEvent() => g_OrvaneEvent?.Raise();
}
