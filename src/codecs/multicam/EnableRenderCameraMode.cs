using Engine;

namespace Qelvo;

/// <summary>When switched on, moves the encoder on the same object from its own camera to the scene's main camera.</summary>
public sealed class EnableRenderCameraMode : Component
{
    public bool m_EnableRenderCameraMode;

    protected override void OnCreate()
    {
        if (!m_EnableRenderCameraMode)
            return;
        var encoder = GetComponent<GameViewEncoder>();
        Objects.Destroy(GetComponent<Camera>());
        if (encoder == null)
            return;
        var main = Camera.Main;
        encoder.MainCam = main;
        // RenderCam mode renders RenderCam; with MainCam alone it would never make a frame.
        if (encoder.RenderCam == null || !encoder.RenderCam.IsAlive)
            encoder.RenderCam = main;
        encoder.CaptureMode = GameViewCaptureMode.RenderCam;
    }
}
