using Engine;

namespace Window.Tests;

/// <summary>Screen cameras naming displays: the window is cut into one region per display in use.</summary>
public class DisplayTests : IDisposable
{
    private readonly WindowRig _rig = new(200, 120);

    public void Dispose() => _rig.Dispose();

    private static Camera OnDisplay(int display, Color background)
    {
        var cam = new SceneObject("Display camera " + display).AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.TargetDisplay = display;
        return cam;
    }

    [WindowFact]
    public void Display_1_is_the_whole_window_and_cameras_on_further_displays_tile_it_top_left_first()
    {
        OnDisplay(0, Color.Red);
        _rig.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        foreach (var (x, y) in new[] { (1, 1), (198, 1), (1, 118), (198, 118), (100, 60) })
            Assert.Equal(Color.Red, shot.GetPixel(x, y));

        // Displays 1 to 3 in use (display 4 named by nobody): a 2 by 2 grid, rows bottom row first.
        OnDisplay(1, Color.Green);
        OnDisplay(3, Color.Blue);
        var offscreen = OnDisplay(2, Color.White);
        offscreen.TargetTexture = new RenderTarget(8, 8, 0);
        _rig.Step();
        shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(Color.Red, shot.GetPixel(50, 90));
        Assert.Equal(Color.Green, shot.GetPixel(150, 90));
        Assert.Equal(Color.Black, shot.GetPixel(50, 30));
        Assert.Equal(Color.Blue, shot.GetPixel(150, 30));
        Assert.Equal(4, WindowDisplays.Count);
    }

    [WindowFact]
    public void Three_displays_side_by_side_cover_every_column_of_an_uneven_window()
    {
        // 200 is no multiple of 3: regions cut at truncated edges would leave a black column between two.
        OnDisplay(0, Color.Red);
        OnDisplay(1, Color.Green);
        OnDisplay(2, Color.Blue);
        OnDisplay(4, Color.White);
        _rig.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        for (int x = 0; x < 200; x++)
            Assert.NotEqual(Color.Black, shot.GetPixel(x, 90));
        Assert.Equal((Color.Red, Color.Green, Color.Blue), (shot.GetPixel(33, 90), shot.GetPixel(100, 90), shot.GetPixel(166, 90)));
    }

    [WindowFact]
    public void A_cameras_viewport_is_taken_within_its_display_and_sets_its_pixel_size()
    {
        OnDisplay(0, Color.Red);
        var right = OnDisplay(1, Color.Green);
        // The left half of display 2, which is the right half of the window.
        right.Viewport = new Rect(0f, 0f, 0.5f, 1f);
        _rig.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(Color.Red, shot.GetPixel(90, 60));
        Assert.Equal(Color.Green, shot.GetPixel(110, 60));
        Assert.Equal(Color.Green, shot.GetPixel(148, 60));
        Assert.Equal(Color.Black, shot.GetPixel(152, 60));
        Assert.Equal((50, 120), (right.PixelWidth, right.PixelHeight));

        // When the second display is no longer used, the first is the whole window again.
        right.SceneObject.SetActive(false);
        _rig.Step();
        shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal(Color.Red, shot.GetPixel(190, 60));
    }

    [WindowTheory]
    [InlineData(1, 0, 0f, 0f, 1f, 1f)]
    [InlineData(2, 1, 0.5f, 0f, 0.5f, 1f)]
    [InlineData(3, 2, 0f, 0f, 0.5f, 0.5f)]
    [InlineData(5, 4, 1f / 3f, 0f, 1f / 3f, 0.5f)]
    [InlineData(6, 2, 2f / 3f, 0.5f, 1f / 3f, 0.5f)]
    [InlineData(2, 7, 0f, 0f, 0.5f, 1f)]
    [InlineData(2, -1, 0f, 0f, 0.5f, 1f)]
    public void Regions_tile_rows_from_the_top_and_a_display_out_of_range_is_display_1(int count, int display, float x, float y, float w, float h)
    {
        var r = WindowDisplays.RegionOf(display, count);
        Assert.Equal(x, r.X, 5);
        Assert.Equal(y, r.Y, 5);
        Assert.Equal(w, r.Width, 5);
        Assert.Equal(h, r.Height, 5);
    }
}
