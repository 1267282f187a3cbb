using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// A connection to the X server made before Raylib opens its window. Raylib goes on to set up GL
/// after its platform layer fails to open the display, which ends the process, so the host asks
/// first. The connection is held until the window is open: an X server resets when its last
/// client leaves, and a client that connects during the reset is turned away. On systems without
/// X11 (or where libX11 cannot be loaded) nothing is probed and Raylib decides.
/// </summary>
internal sealed unsafe class DisplayProbe : IDisposable
{
    private const int Attempts = 40;
    private static readonly TimeSpan Pause = TimeSpan.FromMilliseconds(25);

    private readonly delegate* unmanaged<nint, int> _close;
    private nint _connection;

    private DisplayProbe(nint connection, delegate* unmanaged<nint, int> close)
    {
        _connection = connection;
        _close = close;
    }

    /// <summary>A held connection (none where nothing can be probed), or null with the reason no window can open.</summary>
    public static DisplayProbe? Connect(out string? problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD()) return null;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display))
        {
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")))
                problem = "no display: DISPLAY is unset (run under xvfb-run for a virtual one)";
            return null;
        }
        // Kept loaded: GLFW loads the same library next, and unloading X11 is not always safe.
        if (!NativeLibrary.TryLoad("libX11.so.6", out var lib) ||
            !NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) ||
            !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return null;
        var openDisplay = (delegate* unmanaged<nint, nint>)open;
        for (int attempt = 0; attempt < Attempts; attempt++)
        {
            // Null opens the display DISPLAY names, as GLFW does.
            nint connection = openDisplay(0);
            if (connection != 0) return new DisplayProbe(connection, (delegate* unmanaged<nint, int>)close);
            // A server in the middle of a reset refuses for a moment.
            Thread.Sleep(Pause);
        }
        problem = $"the X display {display} cannot be opened";
        return null;
    }

    public void Dispose()
    {
        if (_connection == 0) return;
        _close(_connection);
        _connection = 0;
    }
}
