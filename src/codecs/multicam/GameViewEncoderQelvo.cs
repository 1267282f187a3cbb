namespace Qelvo;

/// <summary>The single-camera encoder, driven by the device-side command handlers.</summary>
public class GameViewEncoderQelvo : GameViewEncoder, IGameViewEncoder
{
    public void SetLabel(int label) => this.label = label;

    /// <summary>The profile's size is not taken: this encoder keeps its own <see cref="GameViewEncoder.Resolution"/>.</summary>
    public void ChangeStreamQuality(StreamQualityProfile profile)
    {
        if (profile == null)
            return;
        Resize = profile.GameViewResize;
        Quality = profile.m_JpegQuality;
        FastMode = profile.m_FastMode;
        GZipMode = profile.m_GZipMode;
        StreamFPS = profile.m_StreamFPS;
        AsyncMode = profile.m_AsyncMode;
        EnableGPUReadback = profile.m_GPUReadback;
    }
}
