/*
 * Answers the graphics backend calls without a GPU: draws, blits and pixel reads do nothing, and
 * queries return fixed values or blank images.
 */
namespace Engine;

/// <summary>A backend that stores targets but draws nothing; used before a host installs its own.</summary>
internal sealed class NullGraphicsBackend : IGraphicsBackend
{
    public string Name => "null";
    public bool IsGpu => false;
    public bool SupportsGpuReadback => false;
    public ColorSpace ActiveColorSpace => ColorSpace.Gamma;
    public int ScreenWidth => 640;
    public int ScreenHeight => 360;
    /// <summary>
    /// Reports success with nothing allocated, so RenderTarget.Create marks the target as created.
    /// </summary>
    public bool CreateRenderTarget(RenderTarget target) => true;
    public void ReleaseTexture(Texture texture) { }
    public void RenderCamera(Camera camera, RenderTarget? target, int cubeFace) { }
    public void Blit(Texture source, RenderTarget? destination, Material? material) { }
    public void ReadPixels(RenderTarget? source, RectInt rect, Texture2D destination, int destX, int destY) { }
    /// <summary>
    /// Zeroed bytes of the full image size: 4 x 2 pixels at 4 bytes each give 32.
    /// </summary>
    public GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format) =>
        new(() => new byte[source.Width * source.Height * TextureFormats.BytesPerPixel(format)]);
    public Texture2D CaptureScreen() => new(ScreenWidth, ScreenHeight, TextureFormat.RGB24);
}
