using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// Keeps an X11 display from blanking: a connection of its own asks the X screen saver extension to
/// suspend the screen saver, which the server also applies to display power management. The server
/// ends the suspension when the connection closes, so a program that dies does not leave the display
/// awake for ever.
/// </summary>
internal sealed class X11ScreenSaver : IDisplaySleepControl
{
    private readonly X11DisplayHandle _display;
    private bool _suspended;

    private X11ScreenSaver(X11DisplayHandle display) => _display = display;

    /// <summary>The control for the display DISPLAY names, or null with the reason in <paramref name="problem"/>.</summary>
    public static X11ScreenSaver? Open(out string problem)
    {
        problem = string.Empty;
        X11DisplayHandle? display = null;
        try
        {
            display = X11ScreenSaverNative.XOpenDisplay(null);
            if (display.IsInvalid)
            {
                problem = $"the X display {Environment.GetEnvironmentVariable("DISPLAY")} cannot be opened";
                display.Dispose();
                return null;
            }
            if (X11ScreenSaverNative.XScreenSaverQueryExtension(display, out _, out _) == 0)
            {
                problem = "the X server has no screen saver extension";
                display.Dispose();
                return null;
            }
            // Suspending came with version 1.1 of the extension; an older server would answer with an X error.
            if (X11ScreenSaverNative.XScreenSaverQueryVersion(display, out var major, out var minor) == 0 || major < 1 || (major == 1 && minor < 1))
            {
                problem = $"the X server's screen saver extension ({major}.{minor}) cannot be suspended";
                display.Dispose();
                return null;
            }
            return new X11ScreenSaver(display);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"{e.Message} (Debian: apt-get install libxss1)";
            display?.Dispose();
            return null;
        }
    }

    public void KeepAwake(bool awake)
    {
        if (_display.IsClosed || awake == _suspended) return;
        X11ScreenSaverNative.XScreenSaverSuspend(_display, awake ? 1 : 0);
        X11ScreenSaverNative.XSync(_display, 0);
        _suspended = awake;
    }

    /// <summary>The server's screen saver state (<see cref="X11ScreenSaverNative.ScreenSaverOn"/> while it blanks), or -1 when it cannot be read.</summary>
    public int QueryState()
    {
        if (_display.IsClosed) return -1;
        var info = default(X11ScreenSaverNative.XScreenSaverInfo);
        return X11ScreenSaverNative.XScreenSaverQueryInfo(_display, X11ScreenSaverNative.XDefaultRootWindow(_display), ref info) == 0 ? -1 : info.State;
    }

    public void Dispose()
    {
        if (_display.IsClosed) return;
        try { KeepAwake(false); }
        catch (Exception e) { Log.Error($"Screen: releasing the X screen saver failed: {e.Message}"); }
        _display.Dispose();
    }
}
