using System.Numerics;
using System.Runtime.CompilerServices;

namespace Engine;

/// <summary>
/// Draws a camera's view of the scene into a CPU surface: clear, then every visible mesh as
/// depth-tested triangles lit flat by their face, as the GPU programs light them, and textured
/// and vertex-coloured pixel by pixel where the mesh has texture coordinates or vertex colours
/// (points as squares, lines one pixel wide).
/// Screen space: x right, y up, row 0 at the bottom, so NDC y = +1 is the last row.
/// </summary>
internal static partial class Rasterizer
{
    // Per thread, so no frame allocates and two hosts on two threads never share scratch.
    [ThreadStatic] private static Vector4[]? _clip;
    [ThreadStatic] private static Vector3[]? _world;

    private static readonly ConditionalWeakTable<Camera, object> ReportedCameras = new();

    /// <summary>A pass: where pixels go and how the camera sees.</summary>
    private ref struct Target
    {
        public Span<uint> Color;
        public Span<float> Depth;
        public int Width;
        public int Height;
        public bool Grey;
        public Matrix4x4 ViewProjection;
        public Vector3 Eye;
        public Vector3 ViewForward;
        public bool Orthographic;
    }

    public static void DrawScene(Camera camera, CpuSurface surface, int face, int cubeFace)
    {
        try
        {
            var t = new Target
            {
                Color = surface.PixelWords(face),
                Depth = surface.Depth,
                Width = surface.Width,
                Height = surface.Height,
                Grey = surface.Grey,
            };
            Clear(camera, surface, ref t, cubeFace);
            if (!SetUpView(camera, surface, cubeFace, ref t)) return;
            foreach (var renderer in MeshRenderer.Visible(camera.SceneObject.Scene)) DrawRenderer(renderer, ref t);
        }
        catch (Exception e)
        {
            // A broken camera would otherwise fail the same way every frame.
            if (ReportedCameras.TryAdd(camera, ReportedCameras)) Log.Error($"Software rendering of camera {camera} failed: {e}");
        }
    }

    private static void Clear(Camera camera, CpuSurface surface, ref Target t, int cubeFace)
    {
        if (camera.ClearFlags == CameraClearFlags.SolidColor)
        {
            var c = camera.BackgroundColor;
            t.Color.Fill(Pack(c.R8, c.G8, c.B8, c.A8, t.Grey));
        }
        // Depth that no face or earlier camera could want: a cube's faces share one buffer, and a
        // target without a depth buffer keeps nothing between renders.
        bool keepDepth = camera.ClearFlags == CameraClearFlags.Nothing && surface.HasDepth && cubeFace < 0;
        if (!keepDepth) t.Depth.Fill(1f);
    }

    private static bool SetUpView(Camera camera, CpuSurface surface, int cubeFace, ref Target t)
    {
        var eye = camera.Transform.Position;
        bool cube = cubeFace >= 0;
        int f = Math.Min(cubeFace, 5);
        var view = cube ? CubeFaces.View(f, eye) : camera.ViewMatrix;
        Matrix4x4 projection;
        if (camera.CustomProjection is { } custom) projection = custom;
        else if (!ValidPlanes(camera)) return false;
        else if (cube) projection = Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, camera.NearClipPlane, camera.FarClipPlane);
        else projection = camera.ProjectionFor((float)surface.Width / surface.Height);
        t.ViewProjection = view * projection;
        t.Eye = eye;
        t.ViewForward = cube ? CubeFaces.Forward[f] : camera.Transform.Forward;
        t.Orthographic = !cube && camera.Orthographic && camera.CustomProjection == null;
        return true;
    }

    private static bool ValidPlanes(Camera camera)
    {
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        bool ortho = camera.Orthographic;
        if ((ortho || near > 0f) && far > near && float.IsFinite(near) && float.IsFinite(far)) return true;
        if (ReportedCameras.TryAdd(camera, ReportedCameras))
            Log.Warning($"Camera {camera} has clip planes {near} .. {far}; it only clears its target.");
        return false;
    }

    private static void DrawRenderer(MeshRenderer renderer, ref Target t)
    {
        var mesh = renderer.Mesh!;
        if (renderer.Material is { } material && ShaderPrograms.Splat(material.Shader.Name) is { } splat)
        {
            DrawSplats(renderer, material, splat, ref t);
            return;
        }
        var verts = mesh.Vertices;
        int n = verts.Length;
        if (n == 0) return;
        var clip = _clip is { } c && c.Length >= n ? c : _clip = new Vector4[Math.Max(n, 64)];
        var world = _world is { } w && w.Length >= n ? w : _world = new Vector3[Math.Max(n, 64)];
        var model = renderer.Transform.LocalToWorldMatrix;
        var vp = t.ViewProjection;
        for (int i = 0; i < n; i++)
        {
            var p = Vector3.Transform(verts[i], model);
            world[i] = p;
            clip[i] = Vector4.Transform(p, vp);
        }
        var shading = Shading.For(renderer);
        switch (mesh.Topology)
        {
            case MeshTopology.Triangles: DrawTriangles(mesh, clip, world, in shading, ref t); break;
            case MeshTopology.Points: DrawPoints(mesh, clip, renderer.PointSize, in shading, ref t); break;
            case MeshTopology.Lines: DrawLines(mesh, clip, in shading, ref t); break;
        }
    }

    /// <summary>A pixel word: bytes r, g, b, a in memory order (every platform we run on is little-endian).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static uint Pack(int r, int g, int b, int a, bool grey)
    {
        if (grey) r = g = b = (r + g + b) / 3; // the same grey as an R8 texture's SetPixel
        return (uint)r | (uint)g << 8 | (uint)b << 16 | (uint)a << 24;
    }
}
