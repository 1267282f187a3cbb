namespace Engine;

/// <summary>
/// The numbered displays of the window host, as regions of its one window. Display 1 (index 0) is the
/// whole window while no screen camera names another; once cameras target further displays, the
/// window is tiled, left to right and top to bottom, into as many regions as the highest display in
/// use. A camera draws into its display's region, and its own viewport is taken within that region.
/// The software rasteriser of the headless host draws every camera over its whole screen.
/// </summary>
public static class WindowDisplays
{
    /// <summary>The most displays the window is cut into; cameras that name a later one draw on display 1.</summary>
    public const int MaxDisplays = 64;

    private static int _countFrame = -1;
    private static int _count = 1;

    /// <summary>Displays in use this frame: one more than the highest display an enabled screen camera names.</summary>
    public static int Count
    {
        get
        {
            // Asked for every camera drawn, so worked out once per frame.
            if (_countFrame != Time.FrameCount)
            {
                _count = CountOf(Camera.AllEnabled);
                _countFrame = Time.FrameCount;
            }
            return _count;
        }
    }

    /// <summary>Forgets the count of this frame, after a camera changed display or target in it.</summary>
    public static void Invalidate() => _countFrame = -1;

    /// <summary>Displays the given cameras use; cameras that draw into a render target use none.</summary>
    public static int CountOf(IEnumerable<Camera> cameras)
    {
        int highest = 0;
        foreach (var c in cameras)
            if (c.TargetTexture == null && c.TargetDisplay > highest && c.TargetDisplay < MaxDisplays) highest = c.TargetDisplay;
        return highest + 1;
    }

    /// <summary>
    /// The region of display <paramref name="display"/> (index from 0) when <paramref name="count"/> displays
    /// share the window, in 0..1 of the window with x, y from the bottom-left, as camera viewports are.
    /// </summary>
    public static Rect RegionOf(int display, int count)
    {
        count = Math.Clamp(count, 1, MaxDisplays);
        if (display < 0 || display >= count) display = 0;
        if (count == 1) return new Rect(0, 0, 1, 1);
        int columns = (int)Math.Ceiling(Math.Sqrt(count));
        int rows = (count + columns - 1) / columns;
        int column = display % columns, row = display / columns;
        float w = 1f / columns, h = 1f / rows;
        // Row 0 is the top of the window; viewports count y from the bottom.
        return new Rect(column * w, 1f - (row + 1) * h, w, h);
    }

    /// <summary>Where <paramref name="camera"/> draws on the screen: its viewport taken within its display's region.</summary>
    public static Rect ScreenViewport(Camera camera)
    {
        var region = RegionOf(camera.TargetDisplay, Count);
        var v = camera.Viewport;
        return new Rect(region.X + v.X * region.Width, region.Y + v.Y * region.Height, v.Width * region.Width, v.Height * region.Height);
    }
}
