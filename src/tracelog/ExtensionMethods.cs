using System.Globalization;
using Engine;

namespace Orvane.TraceLogger;

/// <summary>The trace operation, on components and on shared assets alike.</summary>
public static class ExtensionMethods
{
    private const string LineFormat = "<color=cyan>[TraceLogger] {0} ({1}) -> </color>{2}";

    public static void TraceLog(this Component caller, string message) => Trace(caller, message);

    public static void TraceLog(this SharedAsset caller, string message) => Trace(caller, message);

    private static void Trace(object? caller, string? message)
    {
        // Without a manager, tracing must stay one check: nothing below runs.
        var manager = TraceLogManager.Instance();
        if (manager == null || caller == null) return;
        var className = caller.GetType().Name;
        manager.Record(className);
        if (!manager.DisplayTraceLogs || !TraceLogManager.IsTraceEnabled(className)) return;
        Log.Info(string.Format(CultureInfo.InvariantCulture, LineFormat, className, Environment.CurrentManagedThreadId, message));
    }
}
