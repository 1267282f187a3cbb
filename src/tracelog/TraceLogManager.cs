using Engine;

namespace Orvane.TraceLogger;

/// <summary>
/// Switches developer traces on for the scene. Only the first live manager records and prints;
/// when it is destroyed it reports every class that traced while it was the instance.
/// Main-thread only: neither set is locked.
/// </summary>
public sealed class TraceLogManager : Component
{
    /// <summary>Per-class switches, filled by the authoring side; the run-time code only reads them.</summary>
    public static readonly HashSet<ClassTraceDisplayStatus> TraceLogClasses = new();

    private static TraceLogManager? instance;

    /// <summary>Master switch for printing; classes are still recorded when it is off.</summary>
    public bool DisplayTraceLogs = true;

    private readonly HashSet<string> speakingClasses = new(StringComparer.Ordinal);

    static TraceLogManager()
    {
        // A scene dropped without being destroyed must not leave its manager in charge of the next run.
        EngineState.Resetting += () => instance = null;
    }

    /// <summary>The active manager, or null when none is alive.</summary>
    public static TraceLogManager? Instance() => instance != null && instance.IsAlive ? instance : null;

    /// <summary>The classes that traced while this manager was the instance.</summary>
    public IReadOnlyCollection<string> SpeakingClasses => speakingClasses;

    public static bool IsTraceEnabled(string className)
    {
        var probe = new ClassTraceDisplayStatus(className, false);
        return TraceLogClasses.TryGetValue(probe, out var stored) && stored.enabled;
    }

    internal void Record(string className) => speakingClasses.Add(className);

    protected override void OnCreate()
    {
        if (Instance() == null) instance = this;
    }

    protected override void OnDestroy()
    {
        if (instance == this) instance = null;
        foreach (var name in speakingClasses)
            Log.Info("<color=cyan>" + name + " called the trace logger at runtime.</color>");
    }
}
