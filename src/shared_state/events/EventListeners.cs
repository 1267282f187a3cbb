using Engine;

namespace Orvane.SO.Events;

/// <summary>
/// The ordered callback list of an event. Callbacks are told apart by target and operation, so
/// the same operation of the same object registers once.
/// </summary>
internal static class EventListeners
{
    public static void Register<TEvent>(List<TEvent> list, TEvent? callback) where TEvent : Delegate
    {
        if (callback == null || list.Contains(callback)) return;
        list.Add(callback);
    }

    public static void Unregister<TEvent>(List<TEvent> list, TEvent? callback) where TEvent : Delegate
    {
        if (callback == null) return;
        list.Remove(callback);
    }

    public static void UnregisterAll<TEvent>(List<TEvent> list) where TEvent : Delegate
    {
        for (int i = list.Count - 1; i >= 0; i--) list.RemoveAt(i);
    }

    /// <summary>
    /// Walks from the last registered callback down to the first, fetching each from the live list,
    /// so a callback can unregister itself mid-raise and one registered mid-raise waits for the next.
    /// When a callback removes others, indices that have fallen past the end are skipped and the walk
    /// goes on with whatever now sits below: a callback may then be missed or called a second time.
    /// </summary>
    public static void Raise<TEvent>(List<TEvent> list, Action<TEvent> call, string owner) where TEvent : Delegate
    {
        for (int i = list.Count - 1; i >= 0; i--)
        {
            if (i >= list.Count) continue;
            var callback = list[i];
            try { call(callback); }
            catch (Exception e) { Log.Error($"Exception in listener {callback.Method.Name} of event {owner}: {e}"); }
        }
    }
}
