/*
 * Renders the surroundings of a camera into cube targets and unwraps them into panoramas with the
 * CubemapToEquirect shader. BoxedCamera supplies six walls of known colour, Equirect does the
 * unwrapping and WallAlong works out which wall a direction should meet. The global shader value
 * FORWARD, in radians, sets the direction at the panorama's centre and must be set before the
 * blit. Panorama rows count from the bottom, so the highest row looks straight up.
 */
using System.Numerics;
using Engine;
using static Window.Tests.WindowRig;

namespace Window.Tests;

public class CubemapTests : IDisposable
{
    // The walls of a box around the camera, in the cube's face order +x, -x, +y, -y, +z, -z.
    private static readonly Color[] Walls =
    {
        Color.Red, Color.Cyan, Color.Green, Color.Magenta, Color.Blue, Color.Yellow,
    };

    private readonly WindowRig _rig = new();

    public void Dispose()
    {
        // FORWARD is global and outlives the test, so it goes back to 0 or the next panorama would
        // start out turned.
        Shader.SetGlobalFloat("FORWARD", 0f);
        _rig.Dispose();
    }

    /// <summary>
    /// From the centre of the box, the axis with the largest part decides the wall. For example
    /// (-0.6, 0, -0.8) is longest along z and points to negative z, so it meets the yellow wall.
    /// </summary>
    private static Color WallAlong(Vector3 d)
    {
        float ax = MathF.Abs(d.X), ay = MathF.Abs(d.Y), az = MathF.Abs(d.Z);
        if (ax >= ay && ax >= az) return d.X > 0 ? Walls[0] : Walls[1];
        if (ay >= az) return d.Y > 0 ? Walls[2] : Walls[3];
        return d.Z > 0 ? Walls[4] : Walls[5];
    }

    /// <summary>A camera inside a box of six coloured walls (vertex colours, unlit), rendered into a cube target.</summary>
    private static (Camera Camera, RenderTarget Cube) BoxedCamera(int size = 32)
    {
        var box = Primitives.Cube();
        box.Colors = new Color[box.Vertices.Length];
        // The cube has four vertices per face in the order of Walls, so i / 4 is the face:
        // vertices 0 to 3 are red and 20 to 23 yellow.
        for (int i = 0; i < box.Colors.Length; i++) box.Colors[i] = Walls[i / 4];
        // Scaled by 10, the box has its walls 5 units from the origin, where the camera created
        // next stays.
        Add(box, Vector3.Zero, Color.White, scale: new Vector3(10f));
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        var cube = new RenderTarget(size, size, 0) { IsCube = true };
        Assert.True(cam.RenderToCubemap(cube));
        return (cam, cube);
    }

    private static RenderTarget Equirect(RenderTarget cube, float brightness = 1f)
    {
        var pano = new RenderTarget(64, 32, 0);
        var mat = new Material(Shader.CubemapToEquirect);
        if (brightness != 1f) mat.SetFloat("_Brightness", brightness);
        Graphics.Blit(cube, pano, mat);
        return pano;
    }

    [WindowTheory]
    [InlineData(0f, 32, 16, 5)]  // centre: forward, -z
    [InlineData(0f, 48, 16, 0)]  // right quarter: +x
    [InlineData(0f, 16, 16, 1)]  // left quarter: -x
    [InlineData(0f, 1, 16, 4)]   // edges: behind, +z
    [InlineData(0f, 62, 16, 4)]
    [InlineData(0f, 20, 31, 2)]  // top row: +y
    [InlineData(0f, 40, 0, 3)]   // bottom row: -y
    [InlineData(MathF.PI / 2f, 32, 16, 1)] // turned left by a quarter: the centre shows -x
    [InlineData(MathF.PI / 2f, 48, 16, 5)]
    [InlineData(-MathF.PI / 2f, 32, 16, 0)]
    public void Equirect_puts_each_wall_at_its_longitude_around_forward(float forward, int x, int y, int wall)
    {
        var (_, cube) = BoxedCamera();
        Shader.SetGlobalFloat("FORWARD", forward);
        var pano = Equirect(cube);
        var p = At(pano, x, y);
        Assert.True(p.Is(Walls[wall]), $"pixel ({x}, {y}) is {p}, expected {Walls[wall]}");
    }

    [WindowTheory]
    [InlineData(37f)]
    [InlineData(200f)]
    [InlineData(-120f)]
    public void Centre_of_the_equirect_is_what_the_camera_heading_looks_at(float heading)
    {
        var (cam, cube) = BoxedCamera();
        // The camera turns only after the cube has been rendered, so the heading reaches the
        // panorama through FORWARD alone. The factor 0.01745 turns degrees into radians.
        cam.Transform.EulerAngles = new Vector3(0, heading, 0);
        Shader.SetGlobalFloat("FORWARD", cam.Transform.EulerAngles.Y * 0.01745f);
        var pano = Equirect(cube);
        Assert.True(At(pano, 32, 16).Is(WallAlong(cam.Transform.Forward)), $"centre {At(pano, 32, 16)}");
        Assert.True(At(pano, 48, 16).Is(WallAlong(cam.Transform.Right)), "the right half shows the camera's right");
    }

    [WindowTheory]
    [InlineData(1f, 0.4f, 0.3f, 0f)]
    [InlineData(0.3f, 1f, -0.4f, 0f)]
    [InlineData(-0.3f, -0.45f, -1f, 0f)]
    [InlineData(-1f, 0.5f, -0.7f, -2.5f)]
    public void Off_axis_object_shows_at_its_longitude_and_latitude(float x, float y, float z, float forward)
    {
        var d = Vector3.Normalize(new Vector3(x, y, z));
        Add(Primitives.Cube(), d * 5f, Color.Red, scale: new Vector3(0.8f));
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        var cube = new RenderTarget(64, 64, 0) { IsCube = true };
        cam.RenderToCubemap(cube);
        Shader.SetGlobalFloat("FORWARD", forward);
        var pano = new RenderTarget(128, 64, 0);
        Graphics.Blit(cube, pano, new Material(Shader.CubemapToEquirect));

        float heading = MathF.Atan2(-d.X, -d.Z);
        // The centre, u = 0.5, looks along FORWARD, and u falls towards the left. For (1, 0.4,
        // 0.3) with FORWARD 0 the heading is about -1.862, so u is about 0.796 and the column is
        // 101.
        float u = 0.5f - (heading - forward) / (2f * MathF.PI);
        // Wraps around the seam: the last case gives u of about -0.051, which becomes 0.949 near
        // the right edge.
        u -= MathF.Floor(u);
        // Latitude runs from straight down at 0 to straight up at 1. A d.Y of 0.358 gives about
        // 0.616, which is row 39 of 64.
        float v = MathF.Asin(d.Y) / MathF.PI + 0.5f;
        var rgba = Read(pano);
        var p = At(rgba, 128, (int)(u * 128), (int)(v * 64));
        Assert.True(p.Is(Color.Red), $"at ({(int)(u * 128)}, {(int)(v * 64)}): {p}");
        int red = 0;
        for (int i = 0; i < 128 * 64; i++)
            if (At(rgba, 128, i % 128, i / 128).Is(Color.Red)) red++;
        // Fewer than 409 of the 8192 pixels may be red, which rules out a panorama that is red all
        // over and would pass the check above.
        Assert.True(red < 128 * 64 / 20, "only the object is red");
    }

    [WindowFact]
    public void Equirect_scales_by_brightness()
    {
        var (_, cube) = BoxedCamera();
        var pano = Equirect(cube, 0.5f);
        // This pixel is in the top row, which shows the green +y wall.
        var p = At(pano, 20, 31);
        Assert.True(p.Is(new Color(0f, 0.5f, 0f), 1), $"got {p}");
    }

    [WindowFact]
    public void A_cube_target_reads_back_its_first_face_with_the_usual_cube_map_up()
    {
        // Seen from the centre, an object just above the +x axis: the +x face has -y as its up,
        // so it lands in the face's lower rows.
        Add(Primitives.Cube(), new Vector3(5, 1.5f, 0), Color.Red);
        var cam = new SceneObject("Camera").AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        var cube = new RenderTarget(32, 32, 16) { IsCube = true };
        cam.RenderToCubemap(cube);

        var face = Read(cube);
        int red = 0, redBelow = 0;
        for (int y = 0; y < 32; y++)
        for (int x = 0; x < 32; x++)
        {
            if (!At(face, 32, x, y).Is(Color.Red)) continue;
            red++;
            if (y < 16) redBelow++;
        }
        // Without this check an empty face would pass the next one, as 0 equals 0.
        Assert.True(red > 8, $"{red} red pixels");
        Assert.Equal(red, redBelow);
    }

    [WindowFact]
    public void A_target_made_a_cube_after_creation_still_gets_six_faces()
    {
        var (cam, reference) = BoxedCamera(16);
        var late = new RenderTarget(16, 16, 0);
        // Create runs while the target is still a plain 2D one, so RenderToCubemap has to cope
        // with the later change of IsCube.
        Assert.True(late.Create());
        late.IsCube = true;

        Assert.True(cam.RenderToCubemap(late));

        // Both cubes show the same box from the same camera, so their panoramas must agree byte
        // for byte.
        Assert.Equal(Read(Equirect(reference)), Read(Equirect(late)));
    }
}
