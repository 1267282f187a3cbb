/*
 * Renders small scenes through a camera into its target texture and checks the pixels read back.
 * The usual path is Camera, then Add for the meshes, then Render, then Read or At, with the
 * helpers taken from WindowRig. The target is 64 by 48 unless a test gives a size, and its rows
 * come bottom first, so pixel (x, y) starts at byte (y * width + x) * 3 in RGB24. Where an object
 * should land is taken from WorldToScreenPoint or from the geometry of the scene. The later tests
 * cover camera order, large index buffers and broken mesh data.
 */
using System.Numerics;
using Engine;
using Qelvo;
using static Window.Tests.WindowRig;

namespace Window.Tests;

public class CameraTargetTests : IDisposable
{
    private readonly WindowRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [WindowFact]
    public void A_quad_in_front_of_the_camera_reads_back_in_its_colour_on_the_background()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        Add(Primitives.Quad(), Vector3.Zero, new Color(0.8f, 0.4f, 0.2f));
        cam.Render();

        var rgb = Read(cam.TargetTexture!, TextureFormat.RGB24);
        Assert.Equal(64 * 48 * 3, rgb.Length);
        // Pixel (32, 24) is the middle of the picture and starts at byte (24 * 64 + 32) * 3 =
        // 4704. The colour 0.8, 0.4, 0.2 times 255 gives 204, 102, 51.
        Assert.Equal(new byte[] { 204, 102, 51 }, rgb.AsSpan((24 * 64 + 32) * 3, 3).ToArray());
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 47), (63, 47) })
            Assert.Equal(new byte[] { 0, 0, 255 }, rgb.AsSpan((y * 64 + x) * 3, 3).ToArray());
    }

    [WindowTheory]
    [InlineData(0f, 1.5f)]
    [InlineData(0f, -1.5f)]
    [InlineData(1.5f, 0f)]
    [InlineData(-1.5f, 0f)]
    public void Objects_land_where_the_camera_projects_them_with_rows_bottom_first(float x, float y)
    {
        var cam = Camera(new Vector3(0, 0, 5));
        Add(Primitives.Cube(), new Vector3(x, y, 0), Color.Red, scale: new Vector3(0.5f));
        cam.Render();

        var c = cam.WorldToScreenPoint(new Vector3(x, y, 0));
        Assert.True(At(cam.TargetTexture!, (int)c.X, (int)c.Y).Is(Color.Red), $"nothing red at the projected centre {c}");
        // Reflects the point through the middle of the picture. Each case is off centre along one
        // axis, so a picture flipped on that axis would show red here instead of the background.
        var mirrored = new Vector2(63 - c.X, 47 - c.Y);
        Assert.True(At(cam.TargetTexture!, (int)mirrored.X, (int)mirrored.Y).Is(Background), "the picture is flipped");
    }

    [WindowFact]
    public void A_red_top_half_comes_out_on_top_of_a_bottom_up_compressed_jpeg()
    {
        var cam = Camera(new Vector3(0, 0, 5), 64, 64);
        // At distance 5 a 60 degree view reaches about 2.9 units above and below its centre line.
        // The quad spans y from 0 to 10 and is 40 wide, so it covers the upper half completely and
        // leaves the lower half to the background.
        cam.FieldOfView = 60f;
        // A wide quad whose lower edge is the view's centre line: the top half of the picture.
        Add(Primitives.Quad(), new Vector3(0, 5f, 0), Color.Red, scale: new Vector3(40f, 10f, 1f));
        cam.Render();

        var rgb = Read(cam.TargetTexture!, TextureFormat.RGB24);
        // The rows are tightly packed, 64 * 3 bytes each, and start at the bottom, so the
        // compressor must be told bottomUp or the JPEG would be stored upside down.
        Assert.True(TurboJpeg.TryCompress(rgb, 64, 64 * 3, 64, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 95,
            bottomUp: true, out var jpeg), TurboJpeg.LastError);
        // Decoded top row first, as any viewer shows it.
        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, bottomUp: false, out var shown, out int w, out int h),
            TurboJpeg.LastError);
        Assert.Equal((64, 64), (w, h));
        // Rows now count from the top: row 2 is close to the upper edge and row 61 close to the
        // lower one, both well away from the colour change in the middle.
        Assert.True(Near(shown, 2 * 64 + 32, Color.Red), "the top of the picture is not red");
        Assert.True(Near(shown, 61 * 64 + 32, Background), "the bottom of the picture is not the background");
    }

    [WindowFact]
    public void A_textured_quad_shows_its_texture_upright_and_tinted_by_the_material_colour()
    {
        var cam = Camera(new Vector3(0, 0, 1.2f), 64, 64);
        // Rows bottom row first: red, green along the bottom; blue, white along the top.
        var texture = Texture(2, 2, TextureFormat.RGBA32, Color.Red, Color.Green, Color.Blue, Color.White);
        texture.FilterMode = FilterMode.Point;
        var quad = Add(Primitives.Quad(), Vector3.Zero, new Color(1f, 1f, 1f), Shader.Unlit);
        quad.Material!.MainTexture = texture;
        cam.Render();

        var rt = cam.TargetTexture!;
        // Pixels 20 and 44 lie 12 to either side of the centre at 32, so the four samples fall
        // into four different texels.
        Assert.True(At(rt, 20, 20).Is(Color.Red), $"bottom left {At(rt, 20, 20)}");
        Assert.True(At(rt, 44, 20).Is(Color.Green), $"bottom right {At(rt, 44, 20)}");
        Assert.True(At(rt, 20, 44).Is(Color.Blue), $"top left {At(rt, 20, 44)}");
        Assert.True(At(rt, 44, 44).Is(Color.White), $"top right {At(rt, 44, 44)}");

        // The texture is multiplied by the material colour, so the white texel turns into the grey
        // itself. The target keeps its old picture until the next Render.
        quad.Material.Color = new Color(0.5f, 0.5f, 0.5f);
        cam.Render();
        Assert.True(At(rt, 44, 44).Is(new Color(0.5f, 0.5f, 0.5f)), $"tinted top right {At(rt, 44, 44)}");
    }

    [WindowFact]
    public void A_lit_cube_is_brighter_on_top_and_keeps_its_hue()
    {
        var cam = Camera(new Vector3(0, 3, 5));
        // From height 3, looking down at the origin, the camera sees the top and the front of the
        // cube together, which the comparison below needs.
        cam.Transform.LookAt(Vector3.Zero);
        Add(Primitives.Cube(), Vector3.Zero, Color.Red, Shader.Standard);
        cam.Render();

        var top = cam.WorldToScreenPoint(new Vector3(0, 0.5f, 0));
        var front = cam.WorldToScreenPoint(new Vector3(0, 0, 0.5f));
        var pTop = At(cam.TargetTexture!, (int)top.X, (int)top.Y);
        var pFront = At(cam.TargetTexture!, (int)front.X, (int)front.Y);
        // Green and blue must be exactly zero: lighting may scale the red but must not add any
        // other colour.
        Assert.True(pFront.R > 60 && pFront.G == 0 && pFront.B == 0, $"front {pFront}");
        Assert.True(pTop.G == 0 && pTop.B == 0, $"top {pTop}");
        Assert.True(pTop.R > pFront.R + 20, $"light from above: top {pTop.R}, front {pFront.R}");
    }

    [WindowFact]
    public void Enabled_cameras_render_into_their_targets_every_frame_in_depth_order()
    {
        var shared = new RenderTarget(32, 32, 24);
        var first = Camera(new Vector3(0, 0, 5), 32, 32);
        // Both cameras lose their own target and draw into the shared one. The scene is empty, so
        // each fills it with its background, and the colour left over tells which camera drew
        // last.
        first.TargetTexture = shared;
        first.BackgroundColor = Color.Green;
        first.Depth = 1;
        var second = Camera(new Vector3(0, 0, 5), 32, 32);
        second.TargetTexture = shared;
        second.BackgroundColor = Color.Red;
        second.Depth = 0;

        _rig.Step();
        Assert.True(At(shared, 16, 16).Is(Color.Green), "the deeper camera draws last");
        // With depths 1 and 0 the green camera comes last; at -1 it goes before the red one, which
        // then covers it.
        first.Depth = -1;
        _rig.Step();
        Assert.True(At(shared, 16, 16).Is(Color.Red));
    }

    /// <summary>
    /// The second argument is a pixel index, not a byte offset. The tolerance of 12 per channel
    /// leaves room for JPEG loss.
    /// </summary>
    private static bool Near(byte[] rgb, int pixel, Color c, int tolerance = 12) =>
        Math.Abs(rgb[pixel * 3] - c.R8) <= tolerance && Math.Abs(rgb[pixel * 3 + 1] - c.G8) <= tolerance &&
        Math.Abs(rgb[pixel * 3 + 2] - c.B8) <= tolerance;

    [WindowFact]
    public void A_triangle_mesh_beyond_16_bit_indices_is_drawn_whole()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        // Only the last four of 70000 vertices make the (visible) quad.
        var vertices = new Vector3[70000];
        var quad = Primitives.Quad();
        // The quad's vertices start at 69996, past the 16-bit limit of 65535. Cut to 16 bits, that
        // index would become 4460, one of the zero vertices, and nothing would be seen.
        quad.Vertices.CopyTo(vertices, vertices.Length - 4);
        var mesh = new Mesh { Name = "Big", Vertices = vertices, IndexFormat = IndexFormat.UInt32 };
        int b = vertices.Length - 4;
        Assert.True(mesh.SetIndices(new[] { b, b + 1, b + 2, b, b + 2, b + 3 }, MeshTopology.Triangles));
        Add(mesh, Vector3.Zero, Color.Green);
        cam.Render();

        // Both triangles: the centre of each half of the quad.
        var (left, right) = (cam.WorldToScreenPoint(new Vector3(-0.3f, 0.3f, 0)), cam.WorldToScreenPoint(new Vector3(0.3f, -0.3f, 0)));
        Assert.True(At(cam.TargetTexture!, (int)left.X, (int)left.Y).Is(Color.Green));
        Assert.True(At(cam.TargetTexture!, (int)right.X, (int)right.Y).Is(Color.Green));
    }

    [WindowFact]
    public void Meshes_of_random_data_are_drawn_without_harm_to_the_rest_of_the_scene()
    {
        var lines = new List<string>();
        LogMessageHandler onLog = (message, _, _) => lines.Add(message);
        Log.MessageReceived += onLog;
        try
        {
            var cam = Camera(new Vector3(0, 0, 5));
            // The fixed seed makes every run build the same meshes, so a failure can be repeated.
            var random = new Random(1234);
            // Three results in eight are NaN, infinity or 1e30; the others lie between -3 and 3.
            float Any() => random.Next(8) switch
            {
                0 => float.NaN,
                1 => float.PositiveInfinity,
                2 => 1e30f,
                _ => (float)(random.NextDouble() * 6 - 3),
            };
            foreach (var topology in new[] { MeshTopology.Triangles, MeshTopology.Points, MeshTopology.Lines })
            {
                for (int k = 0; k < 4; k++)
                {
                    // The count may be 0, giving a mesh without vertices that can still have
                    // indices. Ordinary depths fall between -13 and -7, in front of the camera and
                    // nearer than the quad at -20.
                    int n = random.Next(0, 40);
                    var mesh = new Mesh
                    {
                        Name = $"Random {topology} {k}",
                        Vertices = Enumerable.Range(0, n).Select(_ => new Vector3(Any(), Any(), Any() - 10f)).ToArray(),
                        UV = random.Next(2) == 0 ? Array.Empty<Vector2>() : Enumerable.Range(0, n).Select(_ => new Vector2(Any(), Any())).ToArray(),
                        // Indices set directly, past the checks of SetIndices: some out of range, some negative.
                        Indices = Enumerable.Range(0, random.Next(0, 60)).Select(_ => random.Next(-5, n + 5)).ToArray(),
                        Topology = topology,
                    };
                    Add(mesh, Vector3.Zero, new Color(Any(), Any(), Any()), random.Next(2) == 0 ? Shader.Standard : Shader.UnlitColor);
                }
            }
            // The one sound object, far behind everything random.
            Add(Primitives.Quad(), new Vector3(0, 0, -20f), Color.Green, scale: new Vector3(200f));

            cam.Render();
            // The picture checked is that of the second render, so damage left behind by the first
            // would show as well.
            cam.Render();

            var rgb = Read(cam.TargetTexture!, TextureFormat.RGB24);
            int green = 0;
            for (int i = 0; i < rgb.Length; i += 3)
                if (rgb[i] == 0 && rgb[i + 1] == 255 && rgb[i + 2] == 0) green++;
            // The random meshes may hide part of the quad, so a little over a quarter of the
            // picture is enough: more than 768 of 3072 pixels.
            Assert.True(green > 64 * 48 / 4, $"only {green} pixels of the sound quad are left");
            Assert.Contains(lines, l => l.Contains("out of range", StringComparison.Ordinal));
        }
        finally
        {
            Log.MessageReceived -= onLog;
        }
    }
}
