using Engine;

namespace Qelvo;

/// <summary>
/// A named set of stream settings an encoder switches to as a whole. The asset's name is the quality name
/// ("MEDIUM"), which is what command handlers look profiles up by.
/// </summary>
public sealed class StreamQualityProfile : SharedAsset
{
    /// <summary>Capture width; only the multi-camera encoder takes it.</summary>
    public int m_Width;

    /// <summary>Capture height; only the multi-camera encoder takes it.</summary>
    public int m_Height;

    public GameViewResize GameViewResize = GameViewResize.OneEighth;

    /// <summary>Capture requests per second; 0 stops them.</summary>
    public int m_StreamFPS;

    public int m_JpegQuality = 50;
    public bool m_GZipMode = true;
    public bool m_AsyncMode = true;
    public bool m_GPUReadback = true;
    public bool m_FastMode = true;

    public override string ToString() =>
        $"{Name} {m_Width}x{m_Height} {m_StreamFPS} fps q{m_JpegQuality} {GameViewResize}" +
        $"{(m_GZipMode ? " gzip" : "")}{(m_FastMode ? " fast" : "")}{(m_AsyncMode ? " async" : "")}{(m_GPUReadback ? " readback" : "")}";
}
