namespace Engine;

/// <summary>
/// What a host's renderer does for the engine's rendering types. The headless host implements
/// it on the CPU; the window host on the GPU. Only the engine's render types call it.
/// Pixel rows cross this interface bottom row first, tightly packed.
/// </summary>
public interface IGraphicsBackend
{
    string Name { get; }

    /// <summary>Rendering happens on a GPU (so readback is asynchronous and costs a frame or more).</summary>
    bool IsGpu { get; }

    bool SupportsGpuReadback { get; }

    ColorSpace ActiveColorSpace { get; }

    int ScreenWidth { get; }

    int ScreenHeight { get; }

    /// <summary>Allocates storage for the target; false when it cannot.</summary>
    bool CreateRenderTarget(RenderTarget target);

    /// <summary>Frees what the backend holds for a texture or target (idempotent).</summary>
    void ReleaseTexture(Texture texture);

    /// <summary>
    /// Renders the scene as <paramref name="camera"/> sees it into <paramref name="target"/> (null: the screen).
    /// For a cube target, <paramref name="cubeFace"/> 0..5 is +x, -x, +y, -y, +z, -z; otherwise -1.
    /// </summary>
    void RenderCamera(Camera camera, RenderTarget? target, int cubeFace);

    /// <summary>Draws <paramref name="source"/> over the whole of <paramref name="destination"/> (null: the screen) through the material (null: plain copy), scaling as needed.</summary>
    void Blit(Texture source, RenderTarget? destination, Material? material);

    /// <summary>Copies a rectangle of a target (null: the screen) into a CPU texture, converting to its format.</summary>
    void ReadPixels(RenderTarget? source, RectInt rect, Texture2D destination, int destX, int destY);

    /// <summary>Starts reading a whole target back into CPU memory in the given format.</summary>
    GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format);

    /// <summary>A CPU texture holding what the screen shows now (RGB24 or RGBA32).</summary>
    Texture2D CaptureScreen();
}
