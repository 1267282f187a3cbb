/*
 * Checks what Graphics.Blit writes into a render target, byte for byte in nearly all cases. A test
 * makes a source picture, blits it with no material, a built-in shader or a registered CPU pass,
 * and reads the target back through the helpers in Pictures. xUnit builds a new instance for each
 * theory row, so a case runs between the creation of its own HeadlessHost and its disposal. Swap
 * is static and is registered by the one test that uses it, while Formats also feeds a theory in
 * ReadbackTests.
 */
using Engine;
using static Render.Tests.Pictures;

namespace Render.Tests;

public class BlitTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { ManualTime = true });

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Three different channel values, so a swapped or dropped channel changes the result, and
    /// halving gives the whole numbers 100, 50 and 25.
    /// </summary>
    private static readonly Color Sample = Color.FromBytes(200, 100, 50);

    /// <summary>
    /// The 4 x 4 target matches the source pixel for pixel, while 9 x 7 forces resampling. The
    /// source has one colour, so the same bytes are expected everywhere at either size.
    /// </summary>
    [Theory]
    [InlineData(4, 4)]
    [InlineData(9, 7)]
    public void Color_adjustment_multiplies_rgb_by_brightness(int width, int height)
    {
        var tex = Texture(4, 4, TextureFormat.RGBA32, Enumerable.Repeat(Sample, 16).ToArray());
        var rt = new RenderTarget(width, height, 0);
        var mat = new Material(Shader.ColorAdjustment);
        mat.SetFloat("_Brightness", 0.5f);
        Graphics.Blit(tex, rt, mat);
        var px = Rgba(rt);
        for (int i = 0; i < width * height; i++)
            Assert.Equal((100, 50, 25, 255), (px[i * 4], px[i * 4 + 1], px[i * 4 + 2], px[i * 4 + 3]));

        // Without the property the picture passes unchanged.
        Graphics.Blit(tex, rt, new Material(Shader.ColorAdjustment));
        Assert.Equal((200, 100, 50, 255), At(rt, width - 1, height - 1));
    }

    [Fact]
    public void Color_adjustment_of_a_target_onto_itself_works_in_place()
    {
        var rt = new RenderTarget(3, 2, 0);
        Graphics.Blit(Texture(1, 1, TextureFormat.RGB24, Sample), rt);
        var mat = new Material(Shader.ColorAdjustment);
        mat.SetFloat("_Brightness", 0.25f);
        // Source and destination are the same object here. A quarter of (200, 100, 50) is (50, 25,
        // 12.5), and the expected 13 shows that the half is rounded up.
        Graphics.Blit(rt, rt, mat);
        Assert.Equal((50, 25, 13, 255), At(rt, 2, 1));
    }

    /// <summary>
    /// Pixel centres of the 4 wide target fall at 0.25, 0.75, 1.25 and 1.75 in a source 2 texels
    /// wide. Point picks texels 0, 0, 1, 1. The linear filters weigh white by 0, 0.25, 0.75 and 1
    /// after clamping at the edges, which gives 0, 64, 191 and 255.
    /// </summary>
    [Theory]
    [InlineData(FilterMode.Point, new byte[] { 0, 0, 255, 255 })]
    [InlineData(FilterMode.Bilinear, new byte[] { 0, 64, 191, 255 })]
    [InlineData(FilterMode.Trilinear, new byte[] { 0, 64, 191, 255 })]
    public void Upscaling_follows_the_source_filter_mode(FilterMode filter, byte[] expected)
    {
        var tex = Texture(2, 1, TextureFormat.RGB24, Color.Black, Color.White);
        tex.FilterMode = filter;
        var rt = new RenderTarget(4, 1, 0);
        Graphics.Blit(tex, rt);
        var px = Rgba(rt);
        for (int x = 0; x < 4; x++)
        {
            // Byte arithmetic is done in int, so the lower bound for an expected 0 is -1 and does
            // not wrap to 255.
            Assert.InRange(px[x * 4], expected[x] - 1, expected[x] + 1);
            Assert.Equal(px[x * 4], px[x * 4 + 2]);
        }
    }

    [Fact]
    public void Downscaling_with_nearest_picks_texels_and_keeps_orientation()
    {
        // Bottom half red, top half green, left to right as laid out.
        var pixels = new Color[8 * 8];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = i / 8 < 4 ? Color.Red : Color.Green;
        var tex = Texture(8, 8, TextureFormat.RGBA32, pixels);
        tex.FilterMode = FilterMode.Point;
        var rt = new RenderTarget(2, 2, 0);
        Graphics.Blit(tex, rt);
        // Each target pixel stands for a 4 x 4 block of a single colour, so the check holds
        // whichever texel near the block's middle is picked. A vertical flip would swap the two
        // rows.
        Assert.True(At(rt, 0, 0).Is(Color.Red) && At(rt, 1, 0).Is(Color.Red));
        Assert.True(At(rt, 0, 1).Is(Color.Green) && At(rt, 1, 1).Is(Color.Green));
    }

    /// <summary>
    /// MemberData needs a public static member. ReadbackTests names this one too, so a format added
    /// here also runs through its ReadPixels theory.
    /// </summary>
    public static TheoryData<TextureFormat> Formats => new()
    {
        TextureFormat.RGB24, TextureFormat.RGBA32, TextureFormat.ARGB32, TextureFormat.BGRA32, TextureFormat.R8,
    };

    [Theory]
    [MemberData(nameof(Formats))]
    public void Every_texture_format_blits_its_own_colours(TextureFormat format)
    {
        // Alpha 128 separates the formats that store alpha from those that do not.
        var c = Color.FromBytes(200, 100, 50, 128);
        var tex = Texture(2, 1, format, c, Color.White);
        var rt = new RenderTarget(2, 1, 0);
        Graphics.Blit(tex, rt);
        var expected = tex.GetPixel(0, 0); // what the format keeps of the colour
        Assert.Equal((expected.R8, expected.G8, expected.B8, expected.A8), At(rt, 0, 0));
        Assert.Equal((255, 255, 255, 255), At(rt, 1, 0));
        // The first check compares the blit with GetPixel, so an error common to both would pass
        // it. These literal values catch that for the colour formats; R8 is left out because it
        // keeps no separate channels.
        if (format != TextureFormat.R8) Assert.Equal((200, 100, 50), (At(rt, 0, 0).R, At(rt, 0, 0).G, At(rt, 0, 0).B));
    }

    [Fact]
    public void Unlit_texture_material_tints_and_other_shaders_copy()
    {
        var tex = Texture(1, 1, TextureFormat.RGB24, Sample);
        var rt = new RenderTarget(2, 2, 0);
        // The tint multiplies: 200 * 0.5 is 100, and the factors of 1 leave green and blue as they
        // were.
        Graphics.Blit(tex, rt, new Material(Shader.Unlit) { Color = new Color(0.5f, 1f, 1f) });
        Assert.Equal((100, 100, 50, 255), At(rt, 1, 1));
        // A black tint would turn the picture black if this shader applied it, so the unchanged
        // colour proves a plain copy.
        Graphics.Blit(tex, rt, new Material(Shader.Standard) { Color = Color.Black });
        Assert.Equal((200, 100, 50, 255), At(rt, 1, 1));
        Graphics.Blit(tex, rt, null);
        Assert.Equal((200, 100, 50, 255), At(rt, 0, 0));
    }

    [Fact]
    public void Target_to_target_copies_scale_and_a_grey_target_takes_grey()
    {
        var src = new RenderTarget(4, 4, 0);
        Graphics.Blit(Texture(1, 1, TextureFormat.RGB24, Color.FromBytes(90, 30, 0)), src);
        var same = new RenderTarget(4, 4, 0);
        Graphics.CopyTexture(src, same);
        Assert.Equal(Rgba(src), Rgba(same));
        var grey = new RenderTarget(2, 2, 0, RenderTargetFormat.R8);
        Graphics.Blit(src, grey);
        // The grey is the plain mean, (90 + 30 + 0) / 3 = 40. A luma weighting would give about
        // 45.
        Assert.Equal((40, 40, 40, 255), At(grey, 1, 1));
    }

    [Fact]
    public void Destroyed_or_empty_sources_leave_the_target_alone()
    {
        var rt = new RenderTarget(2, 2, 0);
        // The target gets known content first, so a skipped blit can be told from one that cleared
        // it or drew the red source.
        Graphics.Blit(Texture(1, 1, TextureFormat.RGB24, Sample), rt);
        var gone = Texture(1, 1, TextureFormat.RGB24, Color.Red);
        gone.Destroy();
        Graphics.Blit(gone, rt);
        Graphics.Blit(new Texture2D(0, 0), rt);
        Assert.Equal((200, 100, 50, 255), At(rt, 0, 0));
    }

    /// <summary>A library's blit whose CPU pass swaps red and blue and writes the source depth as alpha.</summary>
    private static readonly BlitProgram Swap = new()
    {
        Shader = "Tests/SwapRedBlue",
        FragmentGlsl = "#version 330\nout vec4 finalColor;\nvoid main() { finalColor = vec4(1.0); }",
        Cpu = (in CpuBlitImages images, Material _) =>
        {
            // A pass may read any source pixel while it writes: it must never be handed its own source to fill.
            Assert.False(images.Destination.Overlaps(images.SourceColor));
            for (int i = 0; i < images.Width * images.Height; i++)
            {
                uint p = images.SourceColor[i];
                uint depth = Color.ToByte(images.SourceDepth[i]);
                // Exchanges bytes 0 and 2, keeps byte 1 and puts the depth in byte 3. In C# a
                // shift binds tighter than &, and & tighter than |, so no further brackets are
                // needed. With depth 1, 0xFF3264C8 becomes 0xFFC86432.
                images.Destination[i] = (p >> 16 & 0xFF) | (p & 0xFF00) | (p & 0xFF) << 16 | depth << 24;
            }
        },
    };

    [Theory]
    [InlineData("colour target")]
    [InlineData("grey target")]
    [InlineData("onto itself")]
    public void A_registered_blit_runs_its_CPU_pass_on_the_camera_picture_and_its_depth(string destination)
    {
        // The material below refers to the program only by its shader name, so the registration
        // has to come before the blit.
        ShaderPrograms.Register(Swap);
        var cam = Camera(new System.Numerics.Vector3(0, 0, 5), 4, 4);
        cam.BackgroundColor = Sample;
        cam.Render();
        var source = cam.TargetTexture!;
        // In the "onto itself" case both arguments are one target, and the overlap assertion
        // inside Swap then checks that the pass still gets separate source and destination pixels.
        var target = destination switch
        {
            "grey target" => new RenderTarget(4, 4, 0, RenderTargetFormat.R8),
            "onto itself" => source,
            _ => new RenderTarget(4, 4, 0),
        };
        Graphics.Blit(source, target, new Material(Swap.Shader));
        // Nothing drawn: the whole picture is the background at the far plane.
        var expected = destination == "grey target" ? (116, 116, 116, 255) : (50, 100, 200, 255);
        for (int y = 0; y < 4; y++)
        for (int x = 0; x < 4; x++)
            Assert.Equal(expected, At(target, x, y));
    }
}
