using Rl = Raylib_cs;

namespace Engine;

/// <summary>
/// The window host's renderer on the GPU through Raylib. Render targets are framebuffers, CPU
/// textures and meshes are uploaded when their version moves, blits run small GLSL programs.
/// The screen is itself an off-screen surface the host presents at the end of each frame, so
/// it can be read back (and captured) at any point of a frame, even from a hidden window.
/// Every surface keeps GL's orientation (row 0 at the bottom), which is also the order in which
/// pixel rows cross <see cref="IGraphicsBackend"/>. Needs an open Raylib window; main thread only.
/// </summary>
public sealed partial class RaylibGraphicsBackend : IGraphicsBackend, IDisposable
{
    private readonly GpuPrograms _programs;
    private readonly GpuMeshes _meshes;
    private readonly List<(WeakReference<Texture> Texture, GpuHandle Handle)> _handles = new();
    private GpuSurface _screen;
    private readonly GpuAtlas _atlas = new();
    private bool _disposed;
    private int _framesSinceSweep;

    /// <summary>Builds on the current Raylib window; call after the window is open.</summary>
    public RaylibGraphicsBackend()
    {
        _programs = new GpuPrograms();
        _meshes = new GpuMeshes(this, _programs);
        _screen = GpuSurface.Create2D(this, WindowWidth(), WindowHeight())
            ?? throw new InvalidOperationException("The GPU backend cannot create the screen surface.");
        ClearScreen();
    }

    public string Name => "raylib";
    public bool IsGpu => true;
    public bool SupportsGpuReadback => true;
    public ColorSpace ActiveColorSpace => ColorSpace.Gamma;

    /// <summary>Size of the screen surface: the window's render size when the frame began.</summary>
    public int ScreenWidth => _screen.Width;

    public int ScreenHeight => _screen.Height;

    internal bool IsAlive => !_disposed;

    internal GpuSurface Screen => _screen;

    /// <summary>Where the UI keeps its small pictures, and its shapes' white.</summary>
    internal GpuAtlas Atlas => _atlas;

    /// <summary>Small pictures written into the shared atlas so far (each new version of one that was drawn counts once).</summary>
    public long AtlasUploads => _atlas.Uploads;

    private static int WindowWidth() => Math.Max(1, Rl.Raylib.GetRenderWidth());

    private static int WindowHeight() => Math.Max(1, Rl.Raylib.GetRenderHeight());

    /// <summary>
    /// Called by the host before each frame: follows the window's size, frees what collected textures left behind.
    /// True when the screen surface was made anew (and so holds nothing of the last frame).
    /// </summary>
    internal bool BeginFrame()
    {
        if (_disposed) return false;
        bool remade = false;
        int w = WindowWidth(), h = WindowHeight();
        // A minimised window reports no size; the surface keeps its own until it comes back.
        if ((w != _screen.Width || h != _screen.Height) && Rl.Raylib.GetRenderWidth() > 0 && Rl.Raylib.GetRenderHeight() > 0)
        {
            var resized = GpuSurface.Create2D(this, w, h);
            if (resized != null)
            {
                _screen.Unload();
                _screen = resized;
                ClearScreen();
                remade = true;
            }
        }
        if (++_framesSinceSweep >= 120)
        {
            _framesSinceSweep = 0;
            SweepCollected();
        }
        return remade;
    }

    /// <summary>Draws the screen surface into the window's back buffer (between the host's BeginDrawing and EndDrawing).</summary>
    internal void PresentToWindow()
    {
        if (_disposed) return;
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.DisableFramebuffer();
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        Rl.Rlgl.DisableColorBlend();
        var tex = _screen.ColorTexture;
        Rl.Raylib.DrawTexturePro(tex, new Rl.Rectangle(0, 0, tex.Width, -tex.Height),
            new Rl.Rectangle(0, 0, Rl.Raylib.GetRenderWidth(), Rl.Raylib.GetRenderHeight()), System.Numerics.Vector2.Zero, 0f, Rl.Color.White);
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableColorBlend();
    }

    /// <summary>Starts 2D drawing over the screen surface: Raylib's screen space, y down from the top-left, alpha blended.</summary>
    internal void BeginScreenOverlay()
    {
        Rl.Raylib.BeginTextureMode(_screen.Framebuffer(0));
        Rl.Rlgl.DisableDepthTest();
        Rl.Rlgl.DisableBackfaceCulling();
    }

    internal void EndScreenOverlay()
    {
        Rl.Rlgl.DrawRenderBatchActive();
        Rl.Rlgl.EnableBackfaceCulling();
        Rl.Raylib.EndTextureMode();
    }

    internal void ClearScreenSurface()
    {
        if (!_disposed) ClearScreen();
    }

    private void ClearScreen()
    {
        Rl.Raylib.BeginTextureMode(_screen.Framebuffer(0));
        Rl.Raylib.ClearBackground(Rl.Color.Black);
        Rl.Raylib.EndTextureMode();
    }

    public bool CreateRenderTarget(RenderTarget target)
    {
        if (_disposed) return false;
        if (target.BackendData is GpuSurface s && s.Owner == this && !s.Released && s.IsCube == target.IsCube) return true;
        // A target may be turned into a cube (or back) after it was made; its storage follows.
        if (target.BackendData is GpuSurface old && old.Owner == this) old.Unload();
        GpuSurface? surface;
        if (target.IsCube)
        {
            if (target.Width != target.Height)
                Log.Warning($"GPU backend: cube target {target.Name} is {target.Width}x{target.Height}; its faces are {target.Width} square");
            surface = GpuSurface.CreateCube(this, target.Width);
        }
        else
        {
            surface = target.ReadableDepth
                ? GpuSurface.Create2DWithDepthTexture(this, target.Width, target.Height)
                : GpuSurface.Create2D(this, target.Width, target.Height);
        }
        if (surface == null) return false;
        target.BackendData = surface;
        Track(target, surface);
        return true;
    }

    public void ReleaseTexture(Texture texture)
    {
        if (texture == null) return;
        if (!MainThread.IsCurrent)
        {
            // GL names belong to the thread of the window.
            MainThread.Post(() => ReleaseTexture(texture));
            return;
        }
        if (texture.BackendData is GpuHandle h && h.Owner == this)
        {
            h.Unload();
            texture.BackendData = null;
        }
    }

    /// <summary>The surface of a target, made now when it has none of this backend (a target kept from another host).</summary>
    internal GpuSurface? SurfaceOf(RenderTarget target)
    {
        if (_disposed || target.IsDestroyed) return null;
        if (target.BackendData is GpuSurface s && s.Owner == this && !s.Released && s.IsCube == target.IsCube) return s;
        return CreateRenderTarget(target) ? target.BackendData as GpuSurface : null;
    }

    /// <summary>
    /// Remembers the GL objects of a texture beside a weak reference to it: a texture dropped
    /// without Destroy takes its handle with it, and the sweep frees the objects it left.
    /// </summary>
    internal void Track(Texture texture, GpuHandle handle) => _handles.Add((new WeakReference<Texture>(texture), handle));

    private void SweepCollected()
    {
        for (int i = _handles.Count - 1; i >= 0; i--)
        {
            var (weak, handle) = _handles[i];
            if (weak.TryGetTarget(out var t) && ReferenceEquals(t.BackendData, handle) && !handle.Released) continue;
            handle.Unload();
            _handles.RemoveAt(i);
        }
        _meshes.SweepCollected();
        _atlas.Sweep();
    }

    public void Dispose()
    {
        if (_disposed) return;
        _atlas.Dispose();
        _meshes.Dispose();
        _programs.Dispose();
        _screen.Unload();
        _disposed = true;
    }
}
