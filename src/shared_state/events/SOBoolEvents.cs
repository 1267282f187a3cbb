using Orvane.SO.Variables;

namespace Orvane.SO.Events;

/// <summary>
/// Turns a shared bool's value into editor-bound events: the value itself, then whichever of
/// true/false it holds when read again afterwards (a handler may have changed it meanwhile).
/// </summary>
internal static class SOBoolEvents
{
    public static void Raise(SO_Bool? variable, EventBoolean onValueChanged, EventBoolean onTrue, EventBoolean onFalse)
    {
        if (variable == null) return;
        onValueChanged.Invoke(variable.Value);
        if (variable.Value) onTrue.Invoke(true);
        else onFalse.Invoke(false);
    }
}
