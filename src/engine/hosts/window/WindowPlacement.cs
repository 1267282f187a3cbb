using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// Where a window of a family of windows goes (the demo's device windows, say): slot 0 at the
/// monitor's top-left, the next ones to its right and then in the rows below, as many as fit;
/// further slots start over, each pass moved a little down and right so no window hides another
/// whole.
/// </summary>
public static class WindowPlacement
{
    public const int PassOffset = 32;

    /// <summary>The top-left corner of slot <paramref name="slot"/> for windows of the given size on a monitor of the given size.</summary>
    public static (int X, int Y) SlotPosition(int slot, int monitorWidth, int monitorHeight, int width, int height)
    {
        slot = Math.Max(0, slot);
        int columns = Math.Max(1, monitorWidth / Math.Max(1, width));
        int rows = Math.Max(1, monitorHeight / Math.Max(1, height));
        int pass = slot / (columns * rows), inPass = slot % (columns * rows);
        int x = inPass % columns * width + pass * PassOffset;
        int y = inPass / columns * height + pass * PassOffset;
        return (x, y);
    }

    /// <summary>Moves the open window to its slot, if its options give one.</summary>
    internal static void Apply(WindowOptions options)
    {
        if (options.Slot is not int slot || options.Hidden) return;
        int monitor = Rl.Raylib.GetCurrentMonitor();
        int mw = Rl.Raylib.GetMonitorWidth(monitor), mh = Rl.Raylib.GetMonitorHeight(monitor);
        if (mw <= 0 || mh <= 0) return;
        var (x, y) = SlotPosition(slot, mw, mh, Math.Max(1, options.Width), Math.Max(1, options.Height));
        Rl.Raylib.SetWindowPosition(x, y);
    }
}
