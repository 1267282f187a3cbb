using Engine;

namespace Ui.Tests;

/// <summary>
/// The window host draws a frame only when something visible changed, and then only the part that changed: what
/// it leaves on the screen must always equal a drawing of the whole scene from scratch.
/// </summary>
public class RedrawTests
{
    private const int W = 320, H = 240;

    private static WindowHost Open(bool pace = false) =>
        new(new WindowOptions { Width = W, Height = H, Hidden = true, ManualTime = true, VSync = false, PaceChanges = pace });

    private sealed class Scene
    {
        public required Image Backdrop;
        public required Text Label;
        public required RawImage Picture;
        public required Texture2D Pixels;
        public required Image Marker;
        public required Image Cover;
    }

    private static Scene Build()
    {
        var canvas = UiFactory.Canvas();
        var backdrop = UiFactory.Image(canvas.SceneObject, "backdrop", new Rect(0, 0, W, H), new Color(0.1f, 0.1f, 0.15f));
        var label = UiFactory.Text(canvas.SceneObject, "label", new Rect(10, 10, 200, 30), "ready", 18, TextAnchor.MiddleLeft, Color.White);
        var pixels = Solid(16, 9, Color.Red);
        var picture = UiFactory.RawImage(canvas.SceneObject, "picture", new Rect(10, 60, 160, 90), pixels);
        var marker = UiFactory.Image(canvas.SceneObject, "marker", new Rect(200, 100, 40, 40), Color.Green);
        var cover = UiFactory.Image(UiFactory.Canvas("cover", 5).SceneObject, "cover", new Rect(0, 0, W, H), Color.Black);
        cover.SceneObject.SetActive(false);
        return new Scene { Backdrop = backdrop, Label = label, Picture = picture, Pixels = pixels, Marker = marker, Cover = cover };
    }

    private static Texture2D Solid(int w, int h, Color c)
    {
        var t = new Texture2D(w, h, TextureFormat.RGB24);
        Fill(t, c);
        return t;
    }

    private static void Fill(Texture2D t, Color c)
    {
        for (int y = 0; y < t.Height; y++)
            for (int x = 0; x < t.Width; x++)
                t.SetPixel(x, y, c);
        t.Apply();
    }

    /// <summary>Where two captures differ: the box of the differing pixels, top-left origin.</summary>
    private static string Differences(byte[] a, byte[] b)
    {
        int x0 = W, y0 = H, x1 = -1, y1 = -1, n = 0;
        for (int i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (a[i] == b[i]) continue;
            int p = i / 3, x = p % W, y = H - 1 - p / W;
            x0 = Math.Min(x0, x); x1 = Math.Max(x1, x); y0 = Math.Min(y0, y); y1 = Math.Max(y1, y);
            n++;
        }
        return n == 0 ? "(none)" : $"in {n} bytes within x {x0}..{x1}, y {y0}..{y1}";
    }

    private static long Uploads(WindowHost host) => host.Backend.TextureUploads + host.Backend.AtlasUploads;

    [WindowFact]
    public void Small_pictures_share_one_texture_yet_each_shows_its_own_edges()
    {
        using var host = Open();
        var canvas = UiFactory.Canvas();
        // Two pictures side by side in the atlas: left half red and right half blue, and all green.
        var split = new Texture2D(4, 4, TextureFormat.RGB24);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++)
                split.SetPixel(x, y, x < 2 ? Color.Red : Color.Blue);
        split.Apply();
        var green = Solid(4, 4, Color.Green);
        UiFactory.RawImage(canvas.SceneObject, "split", new Rect(10, 10, 80, 80), split);
        UiFactory.RawImage(canvas.SceneObject, "green", new Rect(100, 10, 80, 80), green);
        long own = host.Backend.TextureUploads;

        host.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();

        Assert.Equal(own, host.Backend.TextureUploads);
        Assert.Equal(2, host.Backend.AtlasUploads);
        Color At(int x, int y) => shot.GetPixel(x, H - 1 - y);
        // The outermost pixels are the pictures' own edge colours, not a neighbour's or the atlas's background.
        Assert.Equal(Color.Red, At(10, 50));
        Assert.Equal(Color.Blue, At(89, 50));
        Assert.Equal(Color.Red, At(30, 10));
        Assert.Equal(Color.Green, At(100, 89));
        Assert.Equal(Color.Green, At(179, 10));
    }

    private static byte[] Shot() => ScreenCapture.CaptureScreenshotAsTexture().GetRawTextureData().ToArray();

    [WindowFact]
    public void Frames_with_nothing_changed_draw_nothing_and_the_screen_keeps_the_whole_picture()
    {
        using var host = Open();
        Build();
        host.Step();
        var first = Shot();
        long drawn = host.FramesDrawn;
        Assert.Equal(UiPaintResult.Whole, host.LastPaint);

        host.Step(40);

        Assert.Equal(drawn, host.FramesDrawn);
        Assert.Equal(UiPaintResult.Nothing, host.LastPaint);
        // 40 frames at 60 a second: the window is shown the kept surface again, though nothing was drawn.
        Assert.True(host.FramesPresented > drawn, "the window was never refreshed from the kept frame");
        Assert.Equal(first, Shot());
    }

    public static TheoryData<string> Changes => new() { "text", "picture", "colour", "moved", "hidden", "shown over all", "picture under a cover" };

    /// <summary>One change, drawn as the host draws it, against the same scene drawn whole.</summary>
    [WindowTheory]
    [MemberData(nameof(Changes))]
    public void A_visible_change_draws_and_leaves_what_a_whole_drawing_would(string change)
    {
        using var host = Open();
        var s = Build();
        if (change == "picture under a cover") s.Cover.SceneObject.SetActive(true);
        host.Step(2);
        long drawn = host.FramesDrawn;
        long uploads = Uploads(host);

        switch (change)
        {
            case "text": s.Label.Value = "streaming"; break;
            case "picture": Fill(s.Pixels, Color.Blue); break;
            case "colour": s.Marker.Color = Color.Yellow; break;
            case "moved": s.Marker.Rect = new Rect(250, 180, 40, 40); break;
            case "hidden": s.Marker.SceneObject.SetActive(false); break;
            case "shown over all": s.Cover.SceneObject.SetActive(true); break;
            case "picture under a cover": Fill(s.Pixels, Color.Blue); break;
        }
        // A picture alone may wait for its stream's next due time; a few frames cover it.
        host.Step(6);
        var partial = Shot();
        host.RedrawAll();
        host.Step();
        var whole = Shot();

        Assert.Equal(whole, partial);
        if (change == "picture under a cover")
        {
            // Nothing of it shows, so it is neither drawn again nor sent to the GPU.
            Assert.Equal(drawn, host.FramesDrawn - 1);
            Assert.Equal(uploads, Uploads(host));
            return;
        }
        Assert.True(host.FramesDrawn - 1 > drawn, "the change was never drawn");
        if (change == "text") Assert.Equal(UiPaintResult.Part, LastPartial(host, s));
    }

    // Draws a second, smaller change and reports how it reached the screen.
    private static UiPaintResult LastPartial(WindowHost host, Scene s)
    {
        s.Label.Value = "idle";
        host.Step();
        return host.LastPaint;
    }

    [WindowFact]
    public void Paced_a_change_without_input_waits_for_the_next_tenth_of_a_second_not_longer()
    {
        using var host = Open(pace: true);
        var s = Build();
        host.Step(2);
        long drawn = host.FramesDrawn;

        s.Label.Value = "streaming";
        host.Step();
        Assert.Equal(UiPaintResult.Nothing, host.LastPaint);
        int frames = 1;
        while (host.FramesDrawn == drawn && frames < 20)
        {
            host.Step();
            frames++;
        }

        // Drawn first at frame 1, changed at frame 3: due at the first frame 0.1 s after the last drawn one.
        Assert.Equal(5, frames);
        Assert.Equal(UiPaintResult.Part, host.LastPaint);
    }

    [WindowFact]
    public void A_long_run_of_changes_in_parts_of_the_screen_always_equals_the_whole_drawing()
    {
        using var host = Open();
        var s = Build();
        var random = new Random(17);
        host.Step();
        for (int round = 0; round < 25; round++)
        {
            int kind = random.Next(5);
            switch (kind)
            {
                case 0: s.Label.Value = new string('x', random.Next(0, 14)); break;
                case 1: s.Marker.Rect = new Rect(random.Next(0, W - 40), random.Next(0, H - 40), 40, 40); break;
                case 2: Fill(s.Pixels, new Color((float)random.NextDouble(), 0.5f, 0.2f)); break;
                case 3: s.Picture.Rect = new Rect(random.Next(-80, W - 80), random.Next(-45, H - 45), 160, 90); break;
                case 4: s.Marker.SceneObject.SetActive(!s.Marker.SceneObject.ActiveSelf); break;
            }
            host.Step(6);
            var partial = Shot();
            host.RedrawAll();
            host.Step();
            var whole = Shot();
            Assert.True(partial.AsSpan().SequenceEqual(whole), $"round {round} (change {kind}): the screen differs from a whole drawing {Differences(partial, whole)}");
        }
    }
}
