namespace Engine;

/// <summary>
/// The headless host's renderer: render targets and the screen are RGBA buffers in CPU memory,
/// cameras clear their target and draw the scene's meshes with a small rasteriser.
/// </summary>
public sealed partial class SoftwareGraphicsBackend : IGraphicsBackend
{
    private readonly CpuSurface _screen;

    // Screen-sized images the post-render hooks pass along, kept between frames: made anew each
    // frame they would cost a megabyte or two of garbage per frame per device.
    private RenderTarget? _hookSource;
    private RenderTarget? _hookSpare;

    public SoftwareGraphicsBackend(int screenWidth, int screenHeight)
    {
        _screen = new CpuSurface(Math.Max(1, screenWidth), Math.Max(1, screenHeight), 1, true);
    }

    public string Name => "software";
    public bool IsGpu => false;
    public bool SupportsGpuReadback { get; set; } = true;
    public ColorSpace ActiveColorSpace => ColorSpace.Gamma;
    public int ScreenWidth => _screen.Width;
    public int ScreenHeight => _screen.Height;

    internal CpuSurface ScreenSurface => _screen;

    public bool CreateRenderTarget(RenderTarget target)
    {
        if (target.BackendData is CpuSurface) return true;
        target.BackendData = new CpuSurface(target.Width, target.Height, target.IsCube ? 6 : 1, target.DepthBits > 0,
            target.Format == RenderTargetFormat.R8);
        return true;
    }

    public void ReleaseTexture(Texture texture) => texture.BackendData = null;

    internal CpuSurface SurfaceOf(RenderTarget? target)
    {
        if (target == null) return _screen;
        // A target may be turned into a cube after it was created; its storage follows.
        if (target.BackendData is CpuSurface s && s.IsCube == target.IsCube) return s;
        target.BackendData = null;
        CreateRenderTarget(target);
        return (CpuSurface)target.BackendData!;
    }

    public void RenderCamera(Camera camera, RenderTarget? target, int cubeFace)
    {
        var surface = SurfaceOf(target);
        int face = cubeFace < 0 ? 0 : Math.Min(cubeFace, surface.Faces.Length - 1);
        Rasterizer.DrawScene(camera, surface, face, cubeFace);
    }

    /// <summary>Renders a screen camera, passing its image through the post-render hooks of its object.</summary>
    public void RenderCameraToScreenWithHooks(Camera camera)
    {
        var hooks = camera.PostRenderHooks;
        if (hooks.Count == 0)
        {
            RenderCamera(camera, null, -1);
            return;
        }
        var source = HookTarget(ref _hookSource, 24);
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

    private RenderTarget HookTarget(ref RenderTarget? kept, int depthBits)
    {
        if (kept == null || kept.IsDestroyed || kept.Width != ScreenWidth || kept.Height != ScreenHeight)
        {
            kept?.Destroy();
            kept = new RenderTarget(ScreenWidth, ScreenHeight, depthBits) { Name = "PostRenderImage" };
        }
        kept.EnsureCreated();
        return kept;
    }

    public void Blit(Texture source, RenderTarget? destination, Material? material) =>
        SoftwareBlit.Blit(this, source, SurfaceOf(destination), material);

    public void ReadPixels(RenderTarget? source, RectInt rect, Texture2D destination, int destX, int destY) =>
        SoftwareBlit.ReadPixels(SurfaceOf(source), rect, destination, destX, destY);

    public GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format)
    {
        // Copied now, delivered on the next poll, as a GPU would a frame later.
        var bytes = SoftwareBlit.ReadAll(SurfaceOf(source), format);
        return new GpuReadbackRequest(() => bytes, 1);
    }

    public Texture2D CaptureScreen()
    {
        var tex = new Texture2D(ScreenWidth, ScreenHeight, TextureFormat.RGB24);
        tex.LoadRawTextureData(SoftwareBlit.ReadAll(_screen, TextureFormat.RGB24));
        return tex;
    }
}
