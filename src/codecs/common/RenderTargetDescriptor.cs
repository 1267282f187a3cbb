using Engine;

namespace Qelvo;

/// <summary>What a capture render target is made from.</summary>
public struct RenderTargetDescriptor
{
    public int width;
    public int height;
    public int depthBufferBits;
    public RenderTargetFormat colorFormat;
    public bool sRGB;
    public int msaaSamples;

    /// <summary>One double-wide target holding both eyes side by side.</summary>
    public bool doubleWide;

    public RenderTargetDescriptor(int width, int height, RenderTargetFormat colorFormat, int depthBufferBits)
    {
        this.width = width;
        this.height = height;
        this.colorFormat = colorFormat;
        this.depthBufferBits = depthBufferBits;
        sRGB = false;
        msaaSamples = 1;
        doubleWide = false;
    }
}
