using System.Runtime.InteropServices;

namespace Engine;

/// <summary>
/// The Xlib and X screen saver extension (libXss, Debian's libxss1) entry points that hold the display
/// awake. Nothing outside <see cref="X11ScreenSaver"/> calls these.
/// </summary>
internal static partial class X11ScreenSaverNative
{
    private const string X11 = "libX11.so.6";
    private const string Xss = "libXss.so.1";

    /// <summary>XScreenSaverInfo.state values.</summary>
    public const int ScreenSaverOff = 0;
    public const int ScreenSaverOn = 1;
    public const int ScreenSaverDisabled = 3;

    /// <summary>Null <paramref name="name"/>: the display DISPLAY names.</summary>
    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    public static partial X11DisplayHandle XOpenDisplay(string? name);

    [LibraryImport(X11)]
    public static partial int XCloseDisplay(nint display);

    /// <summary>Waits until the server has handled every request sent so far.</summary>
    [LibraryImport(X11)]
    public static partial int XSync(X11DisplayHandle display, int discard);

    [LibraryImport(X11)]
    public static partial nuint XDefaultRootWindow(X11DisplayHandle display);

    [LibraryImport(Xss)]
    public static partial int XScreenSaverQueryExtension(X11DisplayHandle display, out int eventBase, out int errorBase);

    [LibraryImport(Xss)]
    public static partial int XScreenSaverQueryVersion(X11DisplayHandle display, out int major, out int minor);

    /// <summary>Holds off (or lets again) the screen saver and display power management for as long as this connection asks.</summary>
    [LibraryImport(Xss)]
    public static partial void XScreenSaverSuspend(X11DisplayHandle display, int suspend);

    [LibraryImport(Xss)]
    public static partial int XScreenSaverQueryInfo(X11DisplayHandle display, nuint drawable, ref XScreenSaverInfo info);

    [StructLayout(LayoutKind.Sequential)]
    public struct XScreenSaverInfo
    {
        public nuint Window;
        public int State;
        public int Kind;
        public nuint TilOrSince;
        public nuint Idle;
        public nuint EventMask;
    }
}

/// <summary>An open connection to an X server (Display*); released by closing it, which also ends what it asked for.</summary>
internal sealed class X11DisplayHandle : Microsoft.Win32.SafeHandles.SafeHandleZeroOrMinusOneIsInvalid
{
    public X11DisplayHandle() : base(ownsHandle: true)
    {
    }

    protected override bool ReleaseHandle()
    {
        X11ScreenSaverNative.XCloseDisplay(handle);
        return true;
    }
}
