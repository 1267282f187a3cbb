using Engine;

namespace Orvane.SO.Variables;

/// <summary>
/// The handler list behind a multicast change event. The array is never modified in place: a
/// subscribe or unsubscribe builds a new one and swaps it in with a compare-and-swap loop, so
/// subscribers on any thread do not lose each other's changes, and a raise walks the array it
/// read when it started.
/// </summary>
internal static class HandlerArray
{
    public static void Add<T>(ref T[] field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T[] current, updated;
        do
        {
            current = Volatile.Read(ref field);
            updated = new T[current.Length + 1];
            Array.Copy(current, updated, current.Length);
            updated[current.Length] = handler;
        }
        while (Interlocked.CompareExchange(ref field, updated, current) != current);
    }

    /// <summary>Removes the last occurrence of an equal handler; nothing when there is none.</summary>
    public static void Remove<T>(ref T[] field, T? handler) where T : Delegate
    {
        if (handler == null) return;
        T[] current, updated;
        do
        {
            current = Volatile.Read(ref field);
            var index = Array.LastIndexOf(current, handler);
            if (index < 0) return;
            updated = new T[current.Length - 1];
            Array.Copy(current, 0, updated, 0, index);
            Array.Copy(current, index + 1, updated, index, current.Length - index - 1);
        }
        while (Interlocked.CompareExchange(ref field, updated, current) != current);
    }

    public static T[] Snapshot<T>(ref T[] field) where T : Delegate => Volatile.Read(ref field);

    // A failing handler is logged and does not keep the ones after it from hearing of the change.
    public static void Invoke(ValueChangeHandler[] handlers, string owner)
    {
        foreach (var h in handlers)
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Exception in change handler {h.Method.Name} of {owner}: {e}"); }
        }
    }

    public static void Invoke(ListChangeEvent[] handlers, string owner)
    {
        foreach (var h in handlers)
        {
            try { h(); }
            catch (Exception e) { Log.Error($"Exception in list change handler {h.Method.Name} of {owner}: {e}"); }
        }
    }
}
