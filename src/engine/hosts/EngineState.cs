namespace Engine;

/// <summary>Puts the engine's process-wide state back to a fresh start (a new host, a new test).</summary>
public static class EngineState
{
    public static event Action? Resetting;

    public static void ResetAll()
    {
        try { Resetting?.Invoke(); }
        catch (Exception e) { Log.Error($"Exception while resetting engine state: {e}"); }
        Time.Reset();
        Camera.ForgetAll();
        RenderTarget.Active = null;
        Screen.SleepTimeout = Screen.SystemSetting;
        Application.ResetForRun();
    }
}
