using Engine;
using Orvane.TraceLogger;

namespace SharedState.Tests;

/// <summary>
/// A fresh engine per test: a headless host, a preferences file in a folder of its own, the log
/// captured, and no shared assets or trace switches left over from another test.
/// </summary>
public abstract class SharedStateTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string TempFolder;
    protected readonly List<(string Message, LogLevel Level)> Logs = new();

    protected SharedStateTest()
    {
        SharedAssets.UnloadAll();
        TraceLogManager.TraceLogClasses.Clear();
        Host = new HeadlessHost(new HeadlessOptions { ManualTime = true, RenderScreen = false });
        TempFolder = Path.Combine(Path.GetTempPath(), "shared_state_tests_" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(TempFolder);
        Preferences.FilePath = Path.Combine(TempFolder, Preferences.FileName);
        Log.MessageReceived += OnLog;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        SharedAssets.UnloadAll();
        Log.MessageReceived -= OnLog;
        TraceLogManager.TraceLogClasses.Clear();
        Application.IsPlaying = true;
        try { Directory.Delete(TempFolder, recursive: true); }
        catch (IOException) { }
    }

    private void OnLog(string message, string stackTrace, LogLevel level)
    {
        lock (Logs) Logs.Add((message, level));
    }

    protected List<string> Lines(LogLevel level)
    {
        lock (Logs) return Logs.Where(l => l.Level == level).Select(l => l.Message).ToList();
    }

    protected List<string> TraceLines() => Lines(LogLevel.Info).Where(l => l.Contains("[TraceLogger]")).ToList();

    protected List<string> Errors() => Lines(LogLevel.Error);

    /// <summary>Adds a component on an inactive object, sets it up, then activates it, as a loaded scene would.</summary>
    protected static T Build<T>(Action<T> configure, string name = "object") where T : Component, new()
    {
        var o = new SceneObject(name);
        o.SetActive(false);
        var c = o.AddComponent<T>();
        configure(c);
        o.SetActive(true);
        return c;
    }

    protected static TraceLogManager AddTraceManager(bool display = true) =>
        Build<TraceLogManager>(m => m.DisplayTraceLogs = display, "trace manager");

    protected static void SwitchTrace(string className, bool enabled) =>
        TraceLogManager.TraceLogClasses.Add(new ClassTraceDisplayStatus(className, enabled));
}

/// <summary>Counts calls of a change handler and remembers what the caller saw.</summary>
public sealed class Counter
{
    public int Calls;
    public void Hit() => Calls++;
}
