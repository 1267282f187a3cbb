namespace Engine;

/// <summary>An off-screen image cameras and blits draw into. A cube target has six faces.</summary>
public sealed class RenderTarget : Texture
{
    private static RenderTarget? _active;

    public RenderTarget(int width, int height, int depthBits = 24, RenderTargetFormat format = RenderTargetFormat.ARGB32, bool sRGB = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), "A render target needs a positive size.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Format = format;
        SRGB = sRGB;
    }

    public int DepthBits { get; }

    public RenderTargetFormat Format { get; }

    public bool SRGB { get; }

    public bool IsCube { get; set; }

    public int Samples { get; set; } = 1;

    public bool UseMipMap { get; set; }

    public bool AutoGenerateMips { get; set; }

    public bool IsCreated { get; private set; }

    /// <summary>
    /// Keep the depth buffer where shaders can read it (the point-cloud packing does). Set before the target is
    /// created; the CPU renderer always keeps depth readable.
    /// </summary>
    public bool ReadableDepth { get; set; }

    /// <summary>The target reads and plain draws go to; none means the screen.</summary>
    public static RenderTarget? Active
    {
        get => _active;
        set => _active = value;
    }

    /// <summary>Allocates the target on the GPU (done on first use otherwise). False when the backend cannot.</summary>
    public bool Create()
    {
        if (IsDestroyed) return false;
        if (IsCreated) return true;
        IsCreated = Graphics.Backend.CreateRenderTarget(this);
        return IsCreated;
    }

    public void Release()
    {
        if (!IsCreated) return;
        Graphics.Backend.ReleaseTexture(this);
        IsCreated = false;
    }

    internal void EnsureCreated()
    {
        if (!IsCreated) Create();
    }

    internal void MarkChanged() => Touch();

    public override void Destroy()
    {
        if (_active == this) _active = null;
        base.Destroy();
        IsCreated = false;
    }
}
