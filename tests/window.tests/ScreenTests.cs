/*
 * Checks what reaches the window itself rather than a render target: screen cameras, overlay
 * painters and post-render hooks. Each test sets up its objects, steps the rig so that frames are
 * drawn, and then reads the result through ScreenCapture. The coordinates and call counts in the
 * assertions depend on the rig's 160 by 120 size and on the exact number of steps.
 */
using System.Numerics;
using Engine;
using Rl = Raylib_cs;

namespace Window.Tests;

public class ScreenTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so each one gets its own host, and
    /// Dispose closes it before the next test here opens another.
    /// </summary>
    private readonly WindowRig _rig = new(160, 120);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// No TargetTexture is assigned, which is what makes this camera draw to the screen, unlike the
    /// one from WindowRig.Camera.
    /// </summary>
    private static Camera ScreenCamera(Color background, float depth = 0f)
    {
        var cam = new SceneObject("Screen camera").AddComponent<Camera>();
        cam.BackgroundColor = background;
        cam.Depth = depth;
        return cam;
    }

    /// <summary>Draws a square through Raylib's 2D calls, as a UI painter does.</summary>
    private sealed class SquarePainter(int x, int y, int size, Rl.Color color) : IUiPainter
    {
        public int Calls;

        public void Paint(Scene scene)
        {
            Calls++;
            Rl.Raylib.DrawRectangle(x, y, size, size, color);
        }
    }

    private sealed class FailingPainter : IUiPainter
    {
        public void Paint(Scene scene) => throw new InvalidOperationException("painter broke");
    }

    [WindowFact]
    public void Screen_capture_holds_the_frame_upright_with_the_overlay_over_the_cameras()
    {
        var cam = ScreenCamera(Color.Blue);
        cam.Transform.Position = new Vector3(0, 0, 5);
        // The top half of the view.
        WindowRig.Add(Primitives.Quad(), new Vector3(0, 5f, 0), Color.Red, scale: new Vector3(40f, 10f, 1f));
        var panel = new SceneObject("Panel").AddComponent<Panel>();
        panel.Rect = new Rect(0, 0, 20, 10); // top-left corner, y down
        panel.Color = Color.Green;
        var painter = new SquarePainter(150, 0, 10, new Rl.Color(255, 255, 255, 255)); // top-right corner
        // Added ahead of the working painter, so the test also shows that an exception from one
        // painter does not keep the next from running.
        _rig.Host.OverlayPainters.Add(new FailingPainter());
        _rig.Host.OverlayPainters.Add(painter);

        _rig.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal((160, 120, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        // Rows bottom row first: row 0 is the bottom of the screen.
        Assert.Equal(Color.Blue, shot.GetPixel(80, 10));
        Assert.Equal(Color.Red, shot.GetPixel(80, 100));
        // The panel is placed with y down but the capture is read with y up, so its 10 pixel
        // height covers rows 110 to 119 and row 117 falls inside it.
        Assert.Equal(Color.Green, shot.GetPixel(5, 117));
        Assert.Equal(Color.White, shot.GetPixel(155, 117));
        Assert.Equal(Color.Red, shot.GetPixel(30, 117));
        Assert.Equal(1, painter.Calls);
    }

    [WindowFact]
    public void Screen_cameras_draw_in_depth_order_each_within_its_viewport()
    {
        ScreenCamera(Color.Blue, depth: 0f);
        var right = ScreenCamera(Color.Red, depth: 1f);
        // The right half begins at x = 80, so x = 20 still shows the blue camera and x = 140 the
        // red one drawn over it.
        right.Viewport = new Rect(0.5f, 0f, 0.5f, 1f);

        _rig.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal(Color.Blue, shot.GetPixel(20, 60));
        Assert.Equal(Color.Red, shot.GetPixel(140, 60));
    }

    private sealed class Dimmer : Component, IPostRenderHook
    {
        public int Calls;

        public void OnRenderImage(RenderTarget source, RenderTarget? destination)
        {
            Calls++;
            var m = new Material(Shader.ColorAdjustment);
            m.SetFloat("_Brightness", 0.5f);
            Graphics.Blit(source, destination, m);
        }
    }

    [WindowFact]
    public void Post_render_hooks_pass_the_screen_picture_along_every_frame()
    {
        var cam = ScreenCamera(Color.FromBytes(200, 100, 40));
        var first = cam.SceneObject.AddComponent<Dimmer>();
        _rig.Step();
        AssertNear(ScreenCapture.CaptureScreenshotAsTexture().GetPixel(10, 10), 100, 50, 20);

        var second = cam.SceneObject.AddComponent<Dimmer>();
        // The hooks chain, each halving what it is given: 200 becomes 100, then 50. The first has
        // run in 1 + 3 frames and the second in 3, hence the counts 4 and 3.
        _rig.Step(3);
        AssertNear(ScreenCapture.CaptureScreenshotAsTexture().GetPixel(159, 119), 50, 25, 10);
        Assert.Equal((4, 3), (first.Calls, second.Calls));
    }

    /// <summary>
    /// Allows one level per channel for rounding to 8 bits.
    /// </summary>
    private static void AssertNear(Color c, int r, int g, int b) =>
        Assert.True(Math.Abs(c.R8 - r) <= 1 && Math.Abs(c.G8 - g) <= 1 && Math.Abs(c.B8 - b) <= 1, $"got {c}, expected ({r}, {g}, {b})");
}
