/*
 * Copies the stream settings of the assigned encoder into text labels on each tick. OnTick reads
 * the encoder's current values, builds one line per setting and hands it to Set, which skips a
 * label that is unassigned or no longer alive. Nothing is cached or written back, so a changed
 * setting shows at the next tick.
 */
using System.Globalization;
using Engine;

namespace Qelvo;

/// <summary>Shows the multi-camera encoder's stream settings in eight text labels, refreshed every frame.</summary>
public sealed class GameViewEncoderMultiRenderCamsDebugMessage : Component
{
    public GameViewEncoderMultiRenderCams? m_GameEncoderMultiRenderCam;
    public Text? m_GPUReadbackText;
    public Text? m_AsyncMode;
    public Text? m_FastMode;
    public Text? m_FPS;
    public Text? m_GZipMode;
    public Text? m_Quality;
    public Text? m_Resize;
    public Text? m_Resolution;

    protected override void OnTick()
    {
        var e = m_GameEncoderMultiRenderCam;
        if (e == null || !e.IsAlive)
            return;
        Set(m_GPUReadbackText, "GPUReadback : " + e.EnableGPUReadback);
        Set(m_AsyncMode, "AsyncMode : " + e.AsyncMode);
        Set(m_FastMode, "FastMode : " + e.FastMode);
        Set(m_FPS, "FPS : " + e.StreamFPS.ToString(CultureInfo.InvariantCulture));
        Set(m_GZipMode, "GZipMode : " + e.GZipMode);
        Set(m_Quality, "Quality : " + e.Quality.ToString(CultureInfo.InvariantCulture));
        Set(m_Resize, "Resize : " + e.Resize);
        Set(m_Resolution, "Resolution : " + ResolutionText(e));
    }

    /// <summary>
    /// Shows the configured Resolution, not the aspect-matched RenderResolution; the invariant
    /// culture gives "(1280, 720)" whatever the device's locale.
    /// </summary>
    internal static string ResolutionText(GameViewEncoder e) =>
        string.Create(CultureInfo.InvariantCulture, $"({e.Resolution.X}, {e.Resolution.Y})");

    private static void Set(Text? label, string text)
    {
        if (label != null && label.IsAlive)
            label.Value = text;
    }
}
