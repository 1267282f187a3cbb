/*
 * Checks that pixels come back from render targets in the right order, layout and size, by way of
 * RequestReadback, ReadPixels and screen captures. Most tests start from Striped, whose rows and
 * single white corner reveal a flip, a shift or a mix-up of channels. An asynchronous request is
 * made, completed by Update and only then read, while ReadPixels takes its source from the static
 * RenderTarget.Active, which the tests set before the copy and clear after it. The last test steps
 * the host to run post-render hooks on the screen picture.
 */
using System.Numerics;
using Engine;
using static Render.Tests.Pictures;

namespace Render.Tests;

public class ReadbackTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { ManualTime = true });

    public void Dispose() => _host.Dispose();

    /// <summary>A 5 x 3 target: bottom row red, middle green, top blue, except one white pixel at (4, 2).</summary>
    private static RenderTarget Striped()
    {
        var pixels = new Color[15];
        for (int i = 0; i < 15; i++) pixels[i] = (i / 5) switch { 0 => Color.Red, 1 => Color.Green, _ => Color.Blue };
        pixels[14] = Color.White;
        var tex = Texture(5, 3, TextureFormat.RGBA32, pixels);
        var rt = new RenderTarget(5, 3, 0);
        Graphics.Blit(tex, rt);
        return rt;
    }

    [Fact]
    public void Rgb24_readback_is_width_times_height_times_three_bottom_row_first()
    {
        var rt = Striped();
        var request = Graphics.RequestReadback(rt, TextureFormat.RGB24);
        // A request is not finished when it is returned; Update is what completes it.
        Assert.False(request.Done);
        request.Update();
        Assert.True(request.Done);
        var data = request.GetData();
        Assert.Equal(5 * 3 * 3, data.Length);
        // A row takes 5 * 3 = 15 bytes, so the rows start at 0, 15 and 30, and the white pixel,
        // number 14, starts at 42.
        Assert.Equal(new byte[] { 255, 0, 0 }, data[..3]);
        Assert.Equal(new byte[] { 0, 255, 0 }, data[15..18]);
        Assert.Equal(new byte[] { 0, 0, 255 }, data[30..33]);
        Assert.Equal(new byte[] { 255, 255, 255 }, data[42..45]);
    }

    // Pixels go four at a time where they can and one by one at the end: every size must come out whole.
    [Theory]
    [InlineData(1, 1)]
    [InlineData(3, 1)]
    [InlineData(5, 1)]
    [InlineData(6, 1)]
    [InlineData(4, 4)]
    [InlineData(7, 3)]
    [InlineData(33, 2)]
    public void Rgb24_readback_keeps_every_pixel_of_any_size(int width, int height)
    {
        // The seed comes from the size, so a failing case repeats with the same bytes.
        var random = new Random(width * 100 + height);
        // The pixel counts leave every remainder after division by four: none for 4 x 4, one for 1
        // x 1, 5 x 1 and 7 x 3, two for 6 x 1 and 33 x 2, three for 3 x 1.
        var rgba = new byte[width * height * 4];
        random.NextBytes(rgba);
        var tex = new Texture2D(width, height, TextureFormat.RGBA32);
        // Alpha is made opaque before the bytes are loaded, so the picture varies only in the
        // three channels that are compared.
        for (int i = 0; i < rgba.Length; i += 4) rgba[i + 3] = 255;
        tex.LoadRawTextureData(rgba);
        tex.Apply();
        var rt = new RenderTarget(width, height, 0);
        Graphics.Blit(tex, rt);

        var data = Read(rt, TextureFormat.RGB24);

        // Built from the source bytes by dropping every fourth one: pixel p moves from offset p *
        // 4 to p * 3.
        var expected = new byte[width * height * 3];
        for (int p = 0; p < width * height; p++)
            for (int c = 0; c < 3; c++) expected[p * 3 + c] = rgba[p * 4 + c];
        Assert.Equal(expected, data);
    }

    [Fact]
    public void Readback_holds_the_pixels_of_when_it_was_asked()
    {
        var rt = Striped();
        var request = Graphics.RequestReadback(rt, TextureFormat.RGB24);
        // The target is painted black after the request but before Update. The first byte must
        // still be the 255 of the red row, so the pixels have to be captured when the request is
        // made.
        Graphics.Blit(Texture(1, 1, TextureFormat.RGB24, Color.Black), rt);
        request.Update();
        Assert.Equal(255, request.GetData()[0]);
    }

    /// <summary>
    /// Blue reads A, R, G, B = 255, 0, 0, 255 in ARGB32 and B, G, R, A = 255, 0, 0, 255 in BGRA32,
    /// so both rows expect equal bytes. In R8 it is 255 / 3 = 85. For RGBA32 the array holds the
    /// white pixel, despite the parameter's name.
    /// </summary>
    [Theory]
    [InlineData(TextureFormat.RGBA32, new byte[] { 255, 255, 255, 255 }, 4)]
    [InlineData(TextureFormat.ARGB32, new byte[] { 255, 0, 0, 255 }, 4)]
    [InlineData(TextureFormat.BGRA32, new byte[] { 255, 0, 0, 255 }, 4)]
    [InlineData(TextureFormat.R8, new byte[] { 85 }, 1)]
    public void Readback_converts_to_the_asked_layout(TextureFormat format, byte[] firstBlue, int bpp)
    {
        var rt = Striped();
        var data = Read(rt, format);
        Assert.Equal(15 * bpp, data.Length);
        if (format == TextureFormat.RGBA32) Assert.Equal(firstBlue, data[(14 * bpp)..(15 * bpp)]); // the white pixel
        else Assert.Equal(firstBlue, data[(10 * bpp)..(11 * bpp)]); // the first blue pixel
    }

    [Theory]
    [MemberData(nameof(BlitTests.Formats), MemberType = typeof(BlitTests))]
    public void ReadPixels_writes_the_texture_array_in_its_format(TextureFormat format)
    {
        var rt = Striped();
        var tex = new Texture2D(5, 3, format);
        // Active is static state, so it is set back to null once the copy is done and does not
        // stay pointed at this target.
        RenderTarget.Active = rt;
        tex.ReadPixels(new RectInt(0, 0, 5, 3), 0, 0);
        RenderTarget.Active = null;
        var grey = format == TextureFormat.R8;
        // One full channel out of three averages to 85, so red and green give the same grey, while
        // white keeps 255 in every format.
        Assert.Equal(grey ? Color.FromBytes(85, 85, 85) : Color.Red, tex.GetPixel(0, 0));
        Assert.Equal(grey ? Color.FromBytes(85, 85, 85) : Color.Green, tex.GetPixel(2, 1));
        Assert.Equal(Color.White, tex.GetPixel(4, 2));
    }

    [Fact]
    public void ReadPixels_skips_what_lies_outside_source_or_destination()
    {
        var rt = Striped();
        var tex = new Texture2D(4, 4, TextureFormat.RGB24);
        RenderTarget.Active = rt;
        // A source pixel (x, y) goes to (x - 3 + 1, y - 1). The rectangle reaches far past the 5 x
        // 3 source, so only columns 3 to 4 and rows 1 to 2 hold pixels to copy.
        tex.ReadPixels(new RectInt(3, 1, 10, 10), 1, 0);
        RenderTarget.Active = null;
        // Source (3..4, 1..2) lands at (1..2, 0..1); the rest stays black.
        Assert.Equal(Color.Green, tex.GetPixel(1, 0));
        // This is source pixel (4, 2), the white corner.
        Assert.Equal(Color.White, tex.GetPixel(2, 1));
        Assert.Equal(Color.Black, tex.GetPixel(3, 0));
        Assert.Equal(Color.Black, tex.GetPixel(0, 0));
        Assert.Equal(Color.Black, tex.GetPixel(1, 2));
        tex.ReadPixels(new RectInt(-50, -50, 10, 10), -3, 9); // nowhere: no effect, no failure
    }

    [Fact]
    public void Rendered_picture_reads_back_with_its_top_in_the_last_rows()
    {
        var cam = Camera(new Vector3(0, 0, 5), 40, 30);
        Add(Primitives.Cube(), new Vector3(0, 1.6f, 0), Color.Red, scale: 0.5f);
        cam.Render();
        var rgb = Read(cam.TargetTexture!, TextureFormat.RGB24);
        Assert.Equal(40 * 30 * 3, rgb.Length);
        // Rows run bottom first, so the first match lies in the lowest row of the cube. The blue
        // channel must be 0 to rule out the background. Without a match FindIndex gives -1, and -1
        // / 40 is 0, so the assertion below fails as it should.
        int firstRed = Array.FindIndex(Enumerable.Range(0, 40 * 30).ToArray(), i => rgb[i * 3] == 255 && rgb[i * 3 + 2] == 0);
        Assert.True(firstRed / 40 > 15, $"first red pixel in row {firstRed / 40}");
    }

    /// <summary>
    /// Halves the brightness of the picture it is handed and counts its calls. The destination may
    /// be null and is passed on to Blit as it is.
    /// </summary>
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

    [Fact]
    public void Post_render_hooks_pass_the_screen_picture_along_every_frame()
    {
        var cam = new SceneObject("Main").AddComponent<Camera>();
        // No TargetTexture is set, so the camera draws to the screen. All three channels divide by
        // four, which keeps the values whole after two halvings.
        cam.BackgroundColor = Color.FromBytes(200, 100, 40);
        var first = cam.SceneObject.AddComponent<Dimmer>();
        _host.Step();
        Assert.Equal(Color.FromBytes(100, 50, 20), ScreenCapture.CaptureScreenshotAsTexture().GetPixel(10, 10));
        var second = cam.SceneObject.AddComponent<Dimmer>();
        _host.Step(3);
        // Both hooks now run in each frame: (200, 100, 40) becomes (100, 50, 20) and then (50, 25,
        // 10). If one hook's output did not reach the other, the picture would be halved only
        // once.
        Assert.Equal(Color.FromBytes(50, 25, 10), ScreenCapture.CaptureScreenshotAsTexture().GetPixel(639, 359));
        // The first hook ran in one step and then in three more, the second only in those three.
        Assert.Equal((4, 3), (first.Calls, second.Calls));
    }
}
