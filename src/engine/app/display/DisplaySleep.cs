namespace Engine;

/// <summary>What holds the platform's display awake: its screen saver and power management.</summary>
internal interface IDisplaySleepControl : IDisposable
{
    void KeepAwake(bool awake);
}

/// <summary>
/// Applies <see cref="Screen.SleepTimeout"/> to the platform: while it is <see cref="Screen.NeverSleep"/>
/// the display is held awake, otherwise it may sleep as the system says. On Linux under X11 the X
/// screen saver extension does it; elsewhere, and without a display, nothing is held. The hold ends
/// when the program quits or its process exits.
/// </summary>
public static class DisplaySleep
{
    private static readonly object Gate = new();
    private static IDisplaySleepControl? _control;
    private static bool _opened;
    private static bool _awake;

    static DisplaySleep()
    {
        Application.Quitting += Release;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Release();
    }

    /// <summary>True while the display is held awake.</summary>
    public static bool HeldAwake
    {
        get
        {
            lock (Gate) return _awake && _control != null;
        }
    }

    internal static void SleepTimeoutChanged(int timeout)
    {
        lock (Gate)
        {
            bool awake = timeout == Screen.NeverSleep;
            if (awake == _awake) return;
            _awake = awake;
            if (awake && !_opened)
            {
                _opened = true;
                _control = OpenPlatformControl();
            }
            Apply(awake);
        }
    }

    /// <summary>Lets the display sleep again and closes the platform connection; a later hold opens it again.</summary>
    public static void Release()
    {
        lock (Gate)
        {
            _awake = false;
            DisposeControl();
            _opened = false;
        }
    }

    private static void Apply(bool awake)
    {
        if (_control == null) return;
        try { _control.KeepAwake(awake); }
        catch (Exception e) { Log.Error($"Screen: the display cannot be {(awake ? "held awake" : "let sleep")}: {e.Message}"); }
    }

    private static void DisposeControl()
    {
        var control = _control;
        _control = null;
        if (control == null) return;
        try { control.Dispose(); }
        catch (Exception e) { Log.Error($"Screen: releasing the display failed: {e.Message}"); }
    }

    private static IDisplaySleepControl? OpenPlatformControl()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        // A program without a display (a windowless device) has no screen to keep awake.
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return null;
        var control = X11ScreenSaver.Open(out var problem);
        if (control == null) Log.Warning($"Screen: the display cannot be kept awake: {problem}");
        return control;
    }
}
