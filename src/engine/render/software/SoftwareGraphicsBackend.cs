namespace Engine;

/// <summary>
/// The headless host's renderer: render targets and the screen are RGBA buffers in CPU memory,
/// cameras clear their target and draw the scene's meshes with a small rasteriser.
/// </summary>
public sealed partial class SoftwareGraphicsBackend : IGraphicsBackend
{
    private readonly CpuSurface _screen;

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
        target.BackendData = new CpuSurface(target.Width, target.Height, target.IsCube ? 6 : 1, target.DepthBits > 0);
        return true;
    }

    public void ReleaseTexture(Texture texture) => texture.BackendData = null;

    internal CpuSurface SurfaceOf(RenderTarget? target)
    {
        if (target == null) return _screen;
        if (target.BackendData is not CpuSurface s) CreateRenderTarget(target);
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
        var temp = new RenderTarget(ScreenWidth, ScreenHeight, 24);
        temp.Create();
        RenderCamera(camera, temp, -1);
        // Each hook draws into the next one's source; the last draws to the screen.
        for (int i = 0; i < hooks.Count; i++)
        {
            RenderTarget? dest = null;
            if (i < hooks.Count - 1)
            {
                dest = new RenderTarget(ScreenWidth, ScreenHeight, 0);
                dest.Create();
            }
            try { hooks[i].OnRenderImage(temp, dest); }
            catch (Exception e) { Log.Error($"Exception in post-render hook: {e}"); }
            temp.Destroy();
            if (dest != null) temp = dest;
        }
    }

    public void Blit(Texture source, RenderTarget? destination, Material? material) =>
        SoftwareBlit.Blit(this, source, SurfaceOf(destination), material);

    public void ReadPixels(RenderTarget? source, RectInt rect, Texture2D destination, int destX, int destY) =>
        SoftwareBlit.ReadPixels(SurfaceOf(source), rect, destination, destX, destY);

    public GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format)
    {
        var surface = SurfaceOf(source);
        // Copied now, delivered on the next poll, as a GPU would a frame later.
        var tex = new Texture2D(surface.Width, surface.Height, format);
        SoftwareBlit.ReadPixels(surface, new RectInt(0, 0, surface.Width, surface.Height), tex, 0, 0);
        var bytes = tex.GetRawTextureData();
        return new GpuReadbackRequest(() => bytes, 1);
    }

    public Texture2D CaptureScreen()
    {
        var tex = new Texture2D(ScreenWidth, ScreenHeight, TextureFormat.RGB24);
        SoftwareBlit.ReadPixels(_screen, new RectInt(0, 0, ScreenWidth, ScreenHeight), tex, 0, 0);
        return tex;
    }
}
