/*
 * Builds small UIs in a 320 by 240 window, draws them with a step of the host and checks the
 * captured screen. Positions in the tests count from the top-left like the UI rectangles, and At
 * turns them into the capture's bottom-first rows. Flat areas are compared with theme colours;
 * text and arrows are judged by counting pixels, as glyph shapes depend on the font. A change such
 * as a new focus shows only in a capture taken after another step.
 */
using Engine;

namespace Ui.Tests;

/// <summary>What the window host's painter puts on the screen, read back from a hidden window.</summary>
public class WindowDrawingTests
{
    private const int W = 320, H = 240;

    private static WindowHost Open() =>
        new(new WindowOptions { Width = W, Height = H, Hidden = true, ManualTime = true, VSync = false });

    /// <summary>The screen pixel at (x, y) from the top-left; captures hold the bottom row first.</summary>
    private static Color At(Texture2D shot, int x, int y) => shot.GetPixel(x, H - 1 - y);

    private static bool Near(Color a, Color b, int tolerance = 4) =>
        Math.Abs(a.R8 - b.R8) <= tolerance && Math.Abs(a.G8 - b.G8) <= tolerance && Math.Abs(a.B8 - b.B8) <= tolerance;

    /// <summary>
    /// The rectangle is half-open, so x1 and y1 are not counted. Red alone decides, which is enough
    /// for dark glyphs on a light face.
    /// </summary>
    private static int CountDark(Texture2D shot, int x0, int y0, int x1, int y1)
    {
        int n = 0;
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
                if (At(shot, x, y).R8 < 110) n++;
        return n;
    }

    [WindowFact]
    public void A_button_draws_its_face_border_caption_and_keyboard_focus_ring()
    {
        using var host = Open();
        var canvas = UiFactory.Canvas();
        var button = UiFactory.Button(canvas.SceneObject, "start", new Rect(20, 20, 160, 50), "Start");
        host.Step();
        var before = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.IsNotType<ApproximateTextMeasurer>(UiText.Measurer); // the window lends its font
        // The button starts at (20, 20), so (26, 24) lies inside the border yet above and left of
        // the centred caption; x = 20 below is the border's own column.
        Assert.True(Near(At(before, 26, 24), UiTheme.Face), $"face {At(before, 26, 24)}");
        Assert.True(Near(At(before, 20, 45), UiTheme.Border), $"border {At(before, 20, 45)}");
        Assert.True(Near(At(before, 250, 150), Color.Black), "outside the UI the screen stays clear");
        // The caption's glyphs darken part of the face around the middle, and only there.
        Assert.True(CountDark(before, 60, 30, 140, 60) > 40, "no caption drawn");
        Assert.Equal(0, CountDark(before, 22, 22, 50, 30));

        UiEvents.Of(host.Scene).SetFocus(button, byKeyboard: true);
        host.Step();
        var focused = ScreenCapture.CaptureScreenshotAsTexture();
        // x = 18 is two pixels left of the button, so the ring is drawn outside its rectangle.
        Assert.True(Near(At(focused, 18, 45), UiTheme.Accent), $"focus ring {At(focused, 18, 45)}");
    }

    [WindowFact]
    public void Text_is_clipped_to_its_rectangle_and_a_drop_down_draws_its_arrow()
    {
        using var host = Open();
        var canvas = UiFactory.Canvas();
        // Sixteen wide letters at size 22 need far more than 60 px, so without clipping they would
        // run on to the right.
        UiFactory.Text(canvas.SceneObject, "long", new Rect(20, 100, 60, 30), "WWWWWWWWWWWWWWWW", 22, TextAnchor.MiddleLeft, Color.White);
        var dropdown = UiFactory.Dropdown(canvas.SceneObject, "quality", new Rect(150, 150, 150, 30), new[] { "LOW", "HIGH" });
        host.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();

        int lit = 0, leaked = 0;
        for (int y = 100; y < 130; y++)
        {
            for (int x = 20; x < 80; x++) if (At(shot, x, y).R8 > 150) lit++;
            // The rectangle ends at column 79; column 80 is left out of both counts.
            for (int x = 81; x < 140; x++) if (At(shot, x, y).R8 > 20) leaked++;
        }
        Assert.True(lit > 60, "the text inside its rectangle");
        Assert.Equal(0, leaked);

        // The arrow sits 8 px in from the right edge, pointing down.
        var r = dropdown.Rect;
        Assert.True(CountDark(shot, (int)(r.X + r.Width - 16), (int)(r.Y + 12), (int)(r.X + r.Width - 9), (int)(r.Y + 17)) > 5, "no arrow");
        Assert.True(CountDark(shot, (int)r.X + 8, (int)r.Y + 5, (int)r.X + 50, (int)r.Y + 25) > 20, "no caption");
    }
}
