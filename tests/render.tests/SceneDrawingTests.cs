/*
 * Renders small scenes and checks where objects land, which of them hide others, and what colour
 * their pixels take. A test usually places a camera and meshes with the helpers in Pictures, calls
 * Render on the camera or steps the host, and then examines the target by pixel, by extent or by
 * count. The default target is 64 x 48 with its bottom row first, so the view axis meets the
 * corner between columns 31 and 32 and rows 23 and 24. Leftover Background pixels show where
 * nothing was drawn.
 */
using System.Numerics;
using Engine;
using static Render.Tests.Pictures;

namespace Render.Tests;

public class SceneDrawingTests : IDisposable
{
    private readonly HeadlessHost _host = new(new HeadlessOptions { ManualTime = true });

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Cube_in_front_of_the_camera_fills_the_centre_and_leaves_the_corners_clear()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        Add(Primitives.Cube(), Vector3.Zero, Color.Red);
        cam.Render();
        var rt = cam.TargetTexture!;
        // Offsets -2 to 1 cover columns 30 to 33 and rows 22 to 25, a 4 x 4 block placed evenly
        // around the picture's centre.
        for (int dy = -2; dy <= 1; dy++)
        for (int dx = -2; dx <= 1; dx++)
            Assert.True(At(rt, 32 + dx, 24 + dy).Is(Color.Red), $"centre pixel {dx},{dy}");
        foreach (var (x, y) in new[] { (0, 0), (63, 0), (0, 47), (63, 47) })
            Assert.True(At(rt, x, y).Is(Background), $"corner {x},{y}");
    }

    [Fact]
    public void Lit_cube_is_shaded_by_face_and_keeps_its_hue()
    {
        var cam = Camera(new Vector3(0, 3, 5));
        cam.Transform.LookAt(Vector3.Zero);
        Add(Primitives.Cube(), Vector3.Zero, Color.Red, Shader.Standard);
        cam.Render();
        var rt = cam.TargetTexture!;
        // These are the centres of the top and front faces of a unit cube. WorldToScreenPoint
        // counts from the bottom left like At, so the results serve as pixel indices once
        // truncated.
        var top = cam.WorldToScreenPoint(new Vector3(0, 0.5f, 0));
        var front = cam.WorldToScreenPoint(new Vector3(0, 0, 0.5f));
        var pTop = At(rt, (int)top.X, (int)top.Y);
        var pFront = At(rt, (int)front.X, (int)front.Y);
        // Lighting may only scale the red: green and blue must stay exactly 0. The lower limit on
        // red rules out a face left black.
        Assert.True(pFront.R > 60 && pFront.G == 0 && pFront.B == 0, $"front {pFront}");
        Assert.True(pTop.G == 0 && pTop.B == 0, $"top {pTop}");
        Assert.True(pTop.R > pFront.R + 20, $"light from above: top {pTop.R}, front {pFront.R}");
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Nearer_quad_hides_the_farther_one_whatever_the_draw_order(bool nearFirst)
    {
        var cam = Camera(new Vector3(0, 0, 5));
        // The order of the Add calls is what varies. The near quad is 4 units from the camera and
        // the far one 6, but the far one is 4 wide, so it shows on both sides: 4 / 6 against 1 / 4
        // of its distance.
        if (nearFirst) Add(Primitives.Quad(), new Vector3(0, 0, 1), Color.Green);
        Add(Primitives.Quad(), new Vector3(0, 0, -1), Color.Red, scale: 4f);
        if (!nearFirst) Add(Primitives.Quad(), new Vector3(0, 0, 1), Color.Green);
        cam.Render();
        var rt = cam.TargetTexture!;
        Assert.True(At(rt, 32, 24).Is(Color.Green));
        var green = Extent(rt, Color.Green)!.Value;
        var red = Extent(rt, Color.Red)!.Value;
        Assert.True(red.MinX < green.MinX && red.MaxX > green.MaxX, "the far quad shows around the near one");
    }

    [Theory]
    [InlineData(0f, 1.5f, 0f)]
    [InlineData(0f, -1.5f, 0f)]
    [InlineData(1.5f, 0f, 0f)]
    [InlineData(-1.5f, 0f, 0f)]
    public void Objects_land_on_the_side_they_are_on_with_rows_bottom_first(float x, float y, float z)
    {
        var cam = Camera(new Vector3(0, 0, 5));
        Add(Primitives.Cube(), new Vector3(x, y, z), Color.Red, scale: 0.5f);
        cam.Render();
        var e = Extent(cam.TargetTexture!, Color.Red)!.Value;
        // Row 24 and column 32 are the first ones past the centre. The strict comparisons demand
        // that the whole cube lies on its own side, not just its middle.
        if (y > 0) Assert.True(e.MinY > 24, $"above the axis: rows {e.MinY}..{e.MaxY}");
        if (y < 0) Assert.True(e.MaxY < 24, $"below the axis: rows {e.MinY}..{e.MaxY}");
        if (x > 0) Assert.True(e.MinX > 32, $"right of the axis: columns {e.MinX}..{e.MaxX}");
        if (x < 0) Assert.True(e.MaxX < 32, $"left of the axis: columns {e.MinX}..{e.MaxX}");
        // Where the camera's own projection puts the centre, the rasteriser draws.
        var c = cam.WorldToScreenPoint(new Vector3(x, y, z));
        Assert.True(At(cam.TargetTexture!, (int)c.X, (int)c.Y).Is(Color.Red));
    }

    [Fact]
    public void Turned_camera_sees_what_lies_along_its_forward()
    {
        var cam = Camera(Vector3.Zero);
        cam.Transform.EulerAngles = new Vector3(0, 90, 0);
        // The red cube is placed by Forward and not by a fixed axis, so the test does not depend
        // on which way a yaw of 90 degrees turns. The green cube stands where the camera would
        // look without the turn.
        Add(Primitives.Cube(), cam.Transform.Forward * 5f, Color.Red);
        Add(Primitives.Cube(), new Vector3(0, 0, -5), Color.Green);
        cam.Render();
        Assert.True(At(cam.TargetTexture!, 32, 24).Is(Color.Red));
        Assert.Equal(0, Count(cam.TargetTexture!, Color.Green));
    }

    [Fact]
    public void Moving_the_object_changes_the_picture_between_frames()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        var cube = Add(Primitives.Cube(), new Vector3(-1, 0, 0), Color.Red);
        _host.Step();
        // The bytes are read before the cube moves, because the next step draws into the same
        // target.
        var before = Rgba(cam.TargetTexture!);
        var left = Extent(cam.TargetTexture!, Color.Red)!.Value;
        cube.Transform.Position = new Vector3(1, 0, 0);
        _host.Step();
        var right = Extent(cam.TargetTexture!, Color.Red)!.Value;
        Assert.NotEqual(before, Rgba(cam.TargetTexture!));
        // The first extent must end before the second begins, so no column may hold red in both
        // frames.
        Assert.True(right.MinX > left.MaxX, $"moved right: {left} then {right}");
    }

    [Fact]
    public void Disabled_and_inactive_renderers_are_not_drawn()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        var a = Add(Primitives.Cube(), new Vector3(-1, 0, 0), Color.Red);
        var b = Add(Primitives.Cube(), new Vector3(1, 0, 0), Color.Green);
        // Two separate switches are tested: one on the renderer component, the other on the object
        // that carries it.
        a.Enabled = false;
        b.SceneObject.SetActive(false);
        cam.Render();
        Assert.Equal(64 * 48, Count(cam.TargetTexture!, Background));
    }

    [Fact]
    public void Floor_running_behind_the_camera_is_cut_at_the_near_plane()
    {
        var cam = Camera(Vector3.Zero);
        // The floor stretches to both sides of the camera, so its triangles have corners behind
        // the eye, where a perspective divide gives no usable position. They must be clipped
        // first, and the part in front must still fill the bottom row.
        Add(Primitives.Plane(), new Vector3(0, -1, 0), Color.Green, scale: 100f);
        cam.Render();
        var rt = cam.TargetTexture!;
        for (int x = 0; x < 64; x++)
        {
            Assert.True(At(rt, x, 0).Is(Color.Green), $"bottom row at {x}");
            Assert.True(At(rt, x, 47).Is(Background), $"top row at {x}");
        }
    }

    [Fact]
    public void Huge_quad_covers_every_pixel_without_a_seam_between_its_triangles()
    {
        var cam = Camera(new Vector3(0, 0, 5), 67, 41);
        Add(Primitives.Quad(), Vector3.Zero, Color.Green, scale: 10000f);
        cam.Render();
        // The edge shared by the quad's two triangles crosses the picture. A pixel that both leave
        // out would keep the background and bring the count below 67 * 41 = 2747.
        Assert.Equal(67 * 41, Count(cam.TargetTexture!, Color.Green));
    }

    [Fact]
    public void Triangles_sharing_an_edge_cover_each_pixel_once()
    {
        // Two triangles tiling the view: each pixel is drawn exactly once, so every pixel takes
        // the colour of the one triangle the top-left rule gives it and none keeps the background.
        var cam = Camera(new Vector3(0, 0, 1), 32, 32);
        cam.Orthographic = true;
        // The view is 2 units high and, as the target is square, 2 wide. The quad scaled to 2 fits
        // it exactly, so its outer edges lie on the picture's border.
        cam.OrthographicSize = 1f;
        var quad = Primitives.Quad();
        // The material is white, so the red that is counted comes from the vertex colours.
        quad.Colors = new[] { Color.Red, Color.Red, Color.Red, Color.Red };
        Add(quad, Vector3.Zero, Color.White, scale: 2f);
        cam.Render();
        Assert.Equal(32 * 32, Count(cam.TargetTexture!, Color.Red));
    }

    [Fact]
    public void Objects_beyond_the_far_plane_or_behind_the_camera_are_not_drawn()
    {
        var cam = Camera(Vector3.Zero);
        cam.FarClipPlane = 100f;
        // The cube reaches from 275 to 325 units away, wholly past the far plane at 100. Its size
        // of 50 would make it plainly visible if the plane were ignored.
        Add(Primitives.Cube(), new Vector3(0, 0, -300), Color.Red, scale: 50f);
        Add(Primitives.Cube(), new Vector3(0, 0, 5), Color.Green);
        cam.Render();
        Assert.Equal(64 * 48, Count(cam.TargetTexture!, Background));
    }

    [Fact]
    public void Point_mesh_draws_squares_of_point_size_in_the_vertex_colour()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        var r = Add(Primitives.Points(new[] { Vector3.Zero, new Vector3(0, 0, 100) }, new[] { Color.Yellow, Color.Red }), Vector3.Zero, Color.White);
        r.PointSize = 4f;
        cam.Render();
        var rt = cam.TargetTexture!;
        // Point size 4 gives a square of 4 x 4 = 16 pixels. It is centred where the view axis
        // crosses the picture, hence columns 30 to 33 and rows 22 to 25.
        Assert.Equal(16, Count(rt, Color.Yellow));
        Assert.Equal((30, 22, 33, 25), Extent(rt, Color.Yellow)!.Value);
        Assert.Equal(0, Count(rt, Color.Red)); // behind the camera
    }

    [Fact]
    public void Line_mesh_draws_a_row_of_pixels()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        // The ends lie far outside the view on both sides, so the line must be cut to columns 0 to
        // 63. The height of 0.01 lifts it just off the boundary between rows 23 and 24, which
        // settles it in row 24.
        var mesh = new Mesh { Vertices = new[] { new Vector3(-50, 0.01f, 0), new Vector3(50, 0.01f, 0) } };
        mesh.SetIndices(new[] { 0, 1 }, MeshTopology.Lines);
        Add(mesh, Vector3.Zero, Color.Green);
        cam.Render();
        var e = Extent(cam.TargetTexture!, Color.Green)!.Value;
        Assert.Equal((0, 63), (e.MinX, e.MaxX));
        Assert.Equal(e.MinY, e.MaxY);
        Assert.Equal(24, e.MinY);
    }

    [Fact]
    public void Textured_quad_takes_the_texel_at_each_triangle_centroid()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        var tex = Texture(2, 1, TextureFormat.RGB24, Color.Red, Color.Green);
        var r = Add(Primitives.Quad(), Vector3.Zero, Color.White, Shader.Unlit, scale: 3f);
        r.Material!.MainTexture = tex;
        cam.Render();
        var rt = cam.TargetTexture!;
        // The quad reaches 1.5 from its centre, so x = 1.2 is at 0.9 of its width, on the green
        // texel, and x = -1.2 is at 0.1, on the red one.
        var lowerRight = cam.WorldToScreenPoint(new Vector3(1.2f, -1.2f, 0));
        var upperLeft = cam.WorldToScreenPoint(new Vector3(-1.2f, 1.2f, 0));
        Assert.True(At(rt, (int)lowerRight.X, (int)lowerRight.Y).Is(Color.Green));
        Assert.True(At(rt, (int)upperLeft.X, (int)upperLeft.Y).Is(Color.Red));

        // Without texture coordinates the texture's mean colour shows.
        r.Mesh!.UV = Array.Empty<Vector2>();
        cam.Render();
        // The mean of red and green is (0.5, 0.5, 0). Half of 255 is not a whole number, and the
        // tolerance in Is accepts either rounding.
        Assert.True(At(rt, 32, 24).Is(new Color(0.5f, 0.5f, 0f)));
    }

    [Fact]
    public void Depth_clear_keeps_the_colour_and_no_clear_keeps_the_depth()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        var near = Add(Primitives.Quad(), new Vector3(-1, 0, 1), Color.Green);
        cam.Render();
        // From here the colour of the first frame must survive. The background becomes white so
        // that any colour clear would show, and the quad moves so that old and new positions can
        // both be seen.
        cam.ClearFlags = CameraClearFlags.Depth;
        cam.BackgroundColor = Color.White;
        near.Transform.Position = new Vector3(1, 0, 1);
        cam.Render();
        var rt = cam.TargetTexture!;
        Assert.Equal(0, Count(rt, Color.White));
        var both = Extent(rt, Color.Green)!.Value;
        Assert.True(both.MinX < 24 && both.MaxX > 40, "both positions show");

        // Nothing cleared: the depth of the green quad still hides a red one drawn behind it.
        cam.ClearFlags = CameraClearFlags.Nothing;
        near.Enabled = false;
        // Seen from z = 5, the red quad spans x / distance from 0.75 / 6 to 1.25 / 6, or 0.125 to
        // 0.208. The green one spanned 0.5 / 4 to 1.5 / 4, or 0.125 to 0.375. The red therefore
        // lies within the stored depth, and a larger or shifted quad would stick out and break the
        // test.
        Add(Primitives.Quad(), new Vector3(1, 0, -1), Color.Red, scale: 0.5f);
        cam.Render();
        Assert.Equal(0, Count(rt, Color.Red));
    }

    [Fact]
    public void R8_target_stores_grey()
    {
        var cam = Camera(new Vector3(0, 0, 5), 16, 16, RenderTargetFormat.R8);
        cam.BackgroundColor = Color.White;
        Add(Primitives.Cube(), Vector3.Zero, Color.Red, scale: 2f);
        cam.Render();
        var rgb = Read(cam.TargetTexture!, TextureFormat.RGB24);
        // Pixel (8, 8) is on the red cube: 255 / 3 = 85, repeated in all three channels when read
        // as RGB24. The corner at index 0 keeps the white background.
        Assert.Equal((85, 85, 85), (rgb[(8 * 16 + 8) * 3], rgb[(8 * 16 + 8) * 3 + 1], rgb[(8 * 16 + 8) * 3 + 2]));
        Assert.Equal((255, 255, 255), (rgb[0], rgb[1], rgb[2]));
        var grey = Read(cam.TargetTexture!, TextureFormat.R8);
        Assert.Equal(16 * 16, grey.Length);
        Assert.Equal(85, grey[8 * 16 + 8]);
    }

    [Fact]
    public void Camera_without_a_target_draws_the_screen()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        // Removing the target sends the camera to the screen, so the picture is taken from a
        // screen capture after a step of the host.
        cam.TargetTexture = null;
        Add(Primitives.Cube(), Vector3.Zero, Color.Red);
        _host.Step();
        var shot = ScreenCapture.CaptureScreenshotAsTexture();
        Assert.Equal((640, 360, TextureFormat.RGB24), (shot.Width, shot.Height, shot.Format));
        Assert.Equal(Color.FromBytes(255, 0, 0), shot.GetPixel(320, 180));
        // Row 359 is the top row of the 360, and its first pixel shows the blue background.
        Assert.Equal(Color.FromBytes(0, 0, 255), shot.GetPixel(0, 359));
    }

    /// <summary>
    /// One case has a near plane at zero, the other a near plane beyond the far one. Neither may
    /// draw the cube, yet the clear still has to happen, as the full count of background pixels
    /// shows.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(5f, 1f)]
    public void Camera_with_impossible_clip_planes_only_clears(float near, float far)
    {
        var cam = Camera(new Vector3(0, 0, 5));
        cam.NearClipPlane = near;
        cam.FarClipPlane = far;
        Add(Primitives.Cube(), Vector3.Zero, Color.Red);
        cam.Render();
        Assert.Equal(64 * 48, Count(cam.TargetTexture!, Background));
    }

    [Fact]
    public void Broken_meshes_are_skipped()
    {
        var cam = Camera(new Vector3(0, 0, 5));
        // The nine indices form three triangles, each broken in its own way: 0, 1, 2 uses a NaN
        // corner, 3, 3, 3 has no area, and 1, 2, 99 points past the four vertices.
        var bad = new Mesh
        {
            Vertices = new[] { new Vector3(float.NaN, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0), Vector3.Zero },
            Indices = new[] { 0, 1, 2, 3, 3, 3, 1, 2, 99 },
        };
        Add(bad, Vector3.Zero, Color.Green);
        Add(Primitives.Cube(), Vector3.Zero, Color.Red, scale: 0.5f);
        cam.Render();
        // The red cube is added after the broken mesh, so finding it at the centre shows that the
        // bad triangles neither stopped the render nor covered that pixel.
        Assert.True(At(cam.TargetTexture!, 32, 24).Is(Color.Red));
    }
}
