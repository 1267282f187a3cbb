using Engine;

namespace Qelvo;

/// <summary>
/// Puts the encoder on the same object into RenderCam mode for good: the object's own camera is removed, and
/// whenever the encoder has no render camera it is given the scene's main camera.
/// </summary>
public sealed class ForceRenderCameraMode : Component
{
    public GameViewEncoder? m_GameViewEncoder;

    protected override void OnCreate()
    {
        Objects.Destroy(GetComponent<Camera>());
        m_GameViewEncoder = GetComponent<GameViewEncoder>();
        if (m_GameViewEncoder != null)
            m_GameViewEncoder.CaptureMode = GameViewCaptureMode.RenderCam;
    }

    protected override void OnTick()
    {
        var encoder = m_GameViewEncoder;
        if (encoder == null || !encoder.IsAlive)
            return;
        if (encoder.RenderCam == null || !encoder.RenderCam.IsAlive)
            encoder.RenderCam = Camera.Main;
    }
}
