using System.Numerics;
using System.Runtime.CompilerServices;
using Rl = Raylib_cs;

namespace Engine;

public sealed partial class RaylibGraphicsBackend
{
    /// <summary>
    /// System.Numerics projections map depth to 0..1 (near..far); GL clips -1..1. This turns
    /// the first into the second (z' = 2z - w), so the near plane clips where the camera says.
    /// </summary>
    private static readonly Matrix4x4 DepthToGl = new(
        1, 0, 0, 0,
        0, 1, 0, 0,
        0, 0, 2, 0,
        0, 0, -1, 1);

    private readonly ConditionalWeakTable<Camera, object> _reportedCameras = new();

    // Screen-sized images the post-render hooks pass along.
    private RenderTarget? _hookSource;
    private RenderTarget? _hookSpare;

    public void RenderCamera(Camera camera, RenderTarget? target, int cubeFace)
    {
        if (_disposed || camera == null) return;
        var surface = target == null ? _screen : SurfaceOf(target);
        if (surface == null) return;
        int face = surface.IsCube ? Math.Clamp(cubeFace, 0, 5) : 0;
        if (!surface.IsCube) cubeFace = -1;

        int vx = 0, vy = 0, vw = surface.Width, vh = surface.Height;
        if (target == null)
        {
            // Viewport: x, y from the bottom-left, which is also GL's window origin.
            var v = camera.ScreenViewport;
            // From both edges rounded, so that regions side by side leave no pixel between them.
            vx = Math.Clamp((int)MathF.Round(v.X * surface.Width), 0, surface.Width - 1);
            vy = Math.Clamp((int)MathF.Round(v.Y * surface.Height), 0, surface.Height - 1);
            vw = Math.Clamp((int)MathF.Round((v.X + v.Width) * surface.Width) - vx, 1, surface.Width - vx);
            vh = Math.Clamp((int)MathF.Round((v.Y + v.Height) * surface.Height) - vy, 1, surface.Height - vy);
        }

        Rl.Raylib.BeginTextureMode(surface.Framebuffer(face));
        try
        {
            Rl.Rlgl.Viewport(vx, vy, vw, vh);
            bool partial = vx != 0 || vy != 0 || vw != surface.Width || vh != surface.Height;
            if (partial)
            {
                Rl.Rlgl.EnableScissorTest();
                Rl.Rlgl.Scissor(vx, vy, vw, vh);
            }
            Clear(camera, target, cubeFace);
            if (partial) Rl.Rlgl.DisableScissorTest();

            if (!Matrices(camera, cubeFace, (float)vw / vh, out var view, out var projection)) return;
            Rl.Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection * DepthToGl));
            Rl.Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
            Rl.Rlgl.EnableDepthTest();
            Rl.Rlgl.EnableDepthMask();
            // Nothing is culled and meshes are opaque, as in the software rasteriser.
            Rl.Rlgl.DisableBackfaceCulling();
            Rl.Rlgl.DisableColorBlend();
            var viewport = new Vector2(vw, vh);
            foreach (var renderer in MeshRenderer.Visible(camera.SceneObject.Scene))
            {
                try { _meshes.Draw(renderer, viewport); }
                catch (Exception e) { Log.Error($"GPU backend: drawing {renderer} failed: {e.Message}"); }
            }
            Rl.Rlgl.DrawRenderBatchActive();
        }
        finally
        {
            Rl.Rlgl.DrawRenderBatchActive();
            Rl.Rlgl.EnableColorBlend();
            Rl.Rlgl.EnableBackfaceCulling();
            Rl.Rlgl.DisableDepthTest();
            Rl.Raylib.EndTextureMode();
        }
    }

    private static void Clear(Camera camera, RenderTarget? target, int cubeFace)
    {
        switch (camera.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
            {
                var c = camera.BackgroundColor;
                Rl.Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                Rl.Rlgl.ClearScreenBuffers();
                break;
            }
            case CameraClearFlags.Nothing when cubeFace < 0 && (target == null || target.DepthBits > 0):
                break;
            default:
                // Depth only: glClear honours the colour write mask.
                Rl.Rlgl.ColorMask(false, false, false, false);
                Rl.Rlgl.ClearScreenBuffers();
                Rl.Rlgl.ColorMask(true, true, true, true);
                break;
        }
    }

    /// <summary>The camera's view and projection; a cube face looks along its axis with a square 90-degree frustum.</summary>
    private bool Matrices(Camera camera, int cubeFace, float aspect, out Matrix4x4 view, out Matrix4x4 projection)
    {
        float near = camera.NearClipPlane, far = camera.FarClipPlane;
        bool custom = camera.CustomProjection != null;
        view = projection = default;
        if (!custom && !(near > 0f && far > near && float.IsFinite(far)))
        {
            if (_reportedCameras.TryAdd(camera, camera))
                Log.Warning($"Camera {camera} has clip planes {near} .. {far}; it only clears its target.");
            return false;
        }
        var eye = camera.Transform.Position;
        if (cubeFace >= 0)
        {
            view = CubeFaces.View(Math.Min(cubeFace, 5), eye);
            projection = custom ? camera.CustomProjection!.Value : Matrix4x4.CreatePerspectiveFieldOfView(MathF.PI / 2f, 1f, near, far);
        }
        else
        {
            view = camera.ViewMatrix;
            projection = camera.ProjectionFor(aspect);
        }
        return true;
    }

    /// <summary>Renders a screen camera, passing its image through the post-render hooks of its object.</summary>
    internal void RenderCameraToScreenWithHooks(Camera camera)
    {
        var hooks = camera.PostRenderHooks;
        if (hooks.Count == 0)
        {
            RenderCamera(camera, null, -1);
            return;
        }
        var source = HookTarget(ref _hookSource, 24);
        if (source == null)
        {
            RenderCamera(camera, null, -1);
            return;
        }
        RenderCamera(camera, source, -1);
        source.MarkChanged();
        // Each hook draws into the next one's source; the last draws to the screen.
        for (int i = 0; i < hooks.Count; i++)
        {
            RenderTarget? dest = i < hooks.Count - 1 ? HookTarget(ref _hookSpare, 0) : null;
            try { hooks[i].OnRenderImage(source, dest); }
            catch (Exception e) { Log.Error($"Exception in post-render hook: {e}"); }
            if (dest == null) break;
            (_hookSource, _hookSpare) = (_hookSpare, _hookSource);
            source = dest;
        }
    }

    /// <summary>
    /// A screen-sized target kept between frames for the post-render hooks: two framebuffers made
    /// anew every frame would cost GL allocations each frame.
    /// </summary>
    private RenderTarget? HookTarget(ref RenderTarget? kept, int depthBits)
    {
        if (kept == null || kept.IsDestroyed || kept.Width != ScreenWidth || kept.Height != ScreenHeight)
        {
            kept?.Destroy();
            kept = new RenderTarget(ScreenWidth, ScreenHeight, depthBits) { Name = "PostRenderImage" };
        }
        return kept.Create() ? kept : null;
    }
}
