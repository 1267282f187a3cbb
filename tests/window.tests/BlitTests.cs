/*
 * Checks drawing with Graphics.Blit, the upload of CPU textures and the ways back from the GPU. A
 * test usually makes a tiny picture, blits it into a render target and compares single pixels read
 * back by the helpers of WindowRig. Rows count from the bottom in pictures and targets alike. The
 * log and the active target are static, so the tests that touch them put them back.
 */
using Engine;
using static Window.Tests.WindowRig;

namespace Window.Tests;

public class BlitTests : IDisposable
{
    private static readonly Color Orange = Color.FromBytes(200, 100, 40);

    /// <summary>
    /// xUnit makes a new instance for each case, so each case starts with its own rig and Dispose
    /// ends it.
    /// </summary>
    private readonly WindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// At brightness 0.5 the orange (200, 100, 40) becomes (100, 50, 20). One step of tolerance per
    /// channel allows for rounding.
    /// </summary>
    [WindowTheory]
    [InlineData(1f, 200, 100, 40)]
    [InlineData(0.5f, 100, 50, 20)]
    [InlineData(0.25f, 50, 25, 10)]
    [InlineData(0f, 0, 0, 0)]
    public void Colour_adjustment_multiplies_the_colour_by_brightness(float brightness, int r, int g, int b)
    {
        var picture = Texture(4, 4, TextureFormat.RGB24, Enumerable.Repeat(Orange, 16).ToArray());
        var target = new RenderTarget(8, 8, 0);
        var material = new Material(Shader.ColorAdjustment);
        material.SetFloat("_Brightness", brightness);

        Graphics.Blit(picture, target, material);

        var p = At(target, 5, 2);
        Assert.True(Math.Abs(p.R - r) <= 1 && Math.Abs(p.G - g) <= 1 && Math.Abs(p.B - b) <= 1, $"got {p}");
    }

    [WindowFact]
    public void Colour_adjustment_of_a_target_onto_itself_darkens_it_in_place()
    {
        var target = TargetOf(Texture(2, 2, TextureFormat.RGBA32, Orange, Orange, Orange, Orange));
        var material = new Material(Shader.ColorAdjustment);
        material.SetFloat("_Brightness", 0.5f);

        // Source and destination are the same target, so the result must be the old contents
        // halved exactly once, not a mix of read and written pixels.
        Graphics.Blit(target, target, material);

        Assert.True(At(target, 1, 1).Is(Color.FromBytes(100, 50, 20), 1), $"got {At(target, 1, 1)}");
    }

    public static TheoryData<TextureFormat> Formats => new()
    {
        TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.BGRA32, TextureFormat.R8,
    };

    [WindowTheory]
    [MemberData(nameof(Formats))]
    public void Every_texture_layout_uploads_upright_with_its_channels_in_place(TextureFormat format)
    {
        // Bottom row: red, green; top row: blue, white (grey layouts keep only the channel mean).
        var picture = Texture(2, 2, format, Color.Red, Color.Green, Color.Blue, Color.White);
        // Point filtering stretches the four texels into hard 4 by 4 blocks. The corners sampled
        // below lie inside these blocks, where blending would otherwise mix neighbours.
        picture.FilterMode = FilterMode.Point;
        var target = new RenderTarget(8, 8, 0);

        Graphics.Blit(picture, target);

        var expected = new[] { Color.Red, Color.Green, Color.Blue, Color.White };
        var corners = new[] { (1, 1), (6, 1), (1, 6), (6, 6) };
        for (int i = 0; i < 4; i++)
        {
            // Index i counts along the bottom row first: i = 2 is texel (0, 1), looked up at
            // corner (1, 6). For R8 the expected value is what the CPU texture itself holds, since
            // the colour is lost when it is stored.
            var want = format == TextureFormat.R8 ? picture.GetPixel(i % 2, i / 2) : expected[i];
            var p = At(target, corners[i].Item1, corners[i].Item2);
            Assert.True(p.Is(want), $"{format} corner {corners[i]}: {p}, expected {want}");
        }
    }

    [WindowFact]
    public void A_changed_cpu_texture_is_uploaded_again_once_applied()
    {
        var picture = Texture(1, 1, TextureFormat.RGBA32, Color.Red);
        var target = new RenderTarget(4, 4, 0);
        Graphics.Blit(picture, target);
        Assert.True(At(target, 2, 2).Is(Color.Red));

        // The blit above has already drawn the red version, so green can appear only if Apply
        // makes the next blit upload the pixels again.
        picture.SetPixel(0, 0, Color.Green);
        picture.Apply();
        Graphics.Blit(picture, target);

        Assert.True(At(target, 2, 2).Is(Color.Green), $"got {At(target, 2, 2)}");
    }

    [WindowFact]
    public void ReadPixels_copies_a_rectangle_of_the_active_target_into_a_cpu_texture()
    {
        // 4 x 2 target: bottom row red, top row green, except a white top-right pixel.
        var source = TargetOf(Texture(4, 2, TextureFormat.RGBA32,
            Color.Red, Color.Red, Color.Red, Color.Red, Color.Green, Color.Green, Color.Green, Color.White));
        var copy = new Texture2D(3, 3, TextureFormat.RGB24);

        RenderTarget.Active = source;
        // Copies the right-hand 2 by 2 block to (1, 1): source (2, 0) lands on (1, 1), (2, 1) on
        // (1, 2) and (3, 1) on (2, 2). Pixel (0, 0) lies outside the copied block and must stay
        // black.
        copy.ReadPixels(new RectInt(2, 0, 2, 2), 1, 1);
        RenderTarget.Active = null;

        Assert.Equal(Color.Red, copy.GetPixel(1, 1));
        Assert.Equal(Color.Green, copy.GetPixel(1, 2));
        Assert.Equal(Color.White, copy.GetPixel(2, 2));
        Assert.Equal(Color.Black, copy.GetPixel(0, 0));
    }

    [WindowFact]
    public void Blits_that_cannot_be_drawn_leave_the_target_as_it_was_and_say_why()
    {
        var lines = new List<string>();
        LogMessageHandler onLog = (message, _, _) => lines.Add(message);
        Log.MessageReceived += onLog;
        try
        {
            var target = TargetOf(Texture(1, 1, TextureFormat.RGBA32, Color.Green));
            var cube = new RenderTarget(8, 8, 0) { IsCube = true, Name = "cube" };
            var destroyed = Texture(1, 1, TextureFormat.RGBA32, Color.Red);
            destroyed.Destroy();

            Graphics.Blit(cube, target);
            Graphics.Blit(destroyed, target);
            // A single check covers both blits: the target is still green, so neither the cube nor
            // the destroyed red texture was drawn.
            Assert.True(At(target, 0, 0).Is(Color.Green));
            Assert.Contains(lines, l => l.Contains("cube", StringComparison.Ordinal) && l.Contains("2D texture", StringComparison.Ordinal));

            // The equirect shader needs a cube: a 2D source is drawn as a plain copy.
            Graphics.Blit(Texture(1, 1, TextureFormat.RGBA32, Color.Red), target, new Material(Shader.CubemapToEquirect));
            Assert.True(At(target, 0, 0).Is(Color.Red));
            Assert.Contains(lines, l => l.Contains(Shader.CubemapToEquirect, StringComparison.Ordinal));

            // Reading back a destroyed target must finish with an error after one update, so that
            // a caller polling Done does not wait for ever.
            var gone = Graphics.RequestReadback(destroyedTarget());
            gone.Update();
            Assert.True(gone.Done && gone.HasError);
        }
        finally
        {
            // The event is static, so a handler left on it would go on collecting messages from
            // later tests.
            Log.MessageReceived -= onLog;
        }

        static RenderTarget destroyedTarget()
        {
            var t = new RenderTarget(2, 2, 0);
            t.Destroy();
            return t;
        }
    }
}
