using System.Numerics;
using Engine;

namespace Qelvo;

/// <summary>
/// The supervised device's encoder: renders every camera marked with <see cref="SupervisorCamera"/>, in ascending
/// depth, into one capture target and streams it with the frame chunks of <see cref="GameViewEncoder"/>. Its
/// settings come from a <see cref="StreamQualityProfile"/>. It has no panorama and no colour reduction, and the
/// single-camera settings (<c>MainCam</c>, <c>RenderCam</c>) play no part.
/// </summary>
public partial class GameViewEncoderMultiRenderCams : GameViewEncoder, IGameViewEncoder
{
    /// <summary>Applied when the component first runs; without one the encoder keeps the settings it has.</summary>
    public StreamQualityProfile? m_DefaultStreamQualityProfile;

    /// <summary>Find the marked cameras at start instead of taking <see cref="RenderCams"/> as assigned.</summary>
    public bool m_GetCamerasFromSceneAutomatically;

    /// <summary>The cameras captured, kept in ascending depth.</summary>
    public Camera?[] RenderCams = [];

    // The single-camera encoder has one reserved target; this one keeps one per listed camera.

    /// <summary>Each listed camera's own render target when the list was built.</summary>
    public new RenderTarget?[] rt_reserved = [];

    /// <summary>Whether the listed camera at the same index had its own render target.</summary>
    public new bool[] reservedExistingRenderTarget = [];

    /// <summary>The capture size worked out this frame (the profile's size bent to the screen's aspect).</summary>
    public Vector2 RenderResolution => renderResolution;

    public void SetLabel(int label) => this.label = label;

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
        Resolution = new Vector2(profile.m_Width, profile.m_Height);
        EnableGPUReadback = profile.m_GPUReadback;
    }

    protected override void FirstRun()
    {
        if (m_DefaultStreamQualityProfile != null)
            ChangeStreamQuality(m_DefaultStreamQualityProfile);
        else
            Log.Warning($"GameViewEncoder : {Name} has no default stream quality profile; it keeps its own settings");
        MainCam = null;
        RenderCam = null;
        PanoramaMode = false;
        if (m_GetCamerasFromSceneAutomatically || RenderCams == null)
            RenderCams = FindSupervisorCameras().ToArray();
        SortByDepth(RenderCams);
        BuildReservedTargets();
        // Background running, colour space, readback support, the capture description, the mode and the pacing.
        base.FirstRun();
    }

    protected override void UpdateResolution()
    {
        RenderCams ??= [];
        if (HasDeadCamera())
            RenderCams = [];
        if (RenderCams.Length == 0)
        {
            RenderCams = FindSupervisorCameras().ToArray();
            SortByDepth(RenderCams);
            BuildReservedTargets();
        }

        PanoramaMode = false;
        Resolution = new Vector2(AtLeastOne(MathUtil.RoundToEven(Resolution.X)), AtLeastOne(MathUtil.RoundToEven(Resolution.Y)));
        renderResolution = Resolution;
        CaptureModeUpdate();
        if (_CaptureMode == GameViewCaptureMode.RenderCam && MatchScreenAspect)
            renderResolution = MatchAspect(renderResolution, Screen.Width, Screen.Height);
    }

    /// <summary>No colour reduction: byte 17 of every chunk is 0.</summary>
    protected override FrameStreamSettings CurrentStreamSettings() =>
        new(label, maxID, chunkSize, GZipMode, 0, ignoreSimilarTexture, similarByteSizeThreshold);
}
