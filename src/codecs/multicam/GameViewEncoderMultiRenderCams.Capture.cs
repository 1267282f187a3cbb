using System.Collections;
using Engine;

namespace Qelvo;

public partial class GameViewEncoderMultiRenderCams
{
    /// <summary>Every listed camera renders its capture with this vertical field of view, restored at once after.</summary>
    public const float CaptureFieldOfView = 60f;

    protected override IEnumerator RenderTargetRefresh()
    {
        if (!NeedUpdateTexture || EncodingTexture)
            yield break;
        NeedUpdateTexture = false;
        EncodingTexture = true;
        yield return Wait.EndOfFrame;
        Guarded(CaptureCameras);
    }

    private void CaptureCameras()
    {
        CheckResolution();
        // No frame is made in the screen modes.
        if (_CaptureMode != GameViewCaptureMode.RenderCam || RenderCams == null || rt == null)
        {
            EncodingTexture = false;
            return;
        }
        var target = rt;
        for (int i = 0; i < RenderCams.Length; i++)
        {
            var camera = RenderCams[i];
            if (camera == null || !camera.IsAlive)
                continue;
            if (i < reservedExistingRenderTarget.Length && reservedExistingRenderTarget[i])
            {
                // The camera draws into its own target by itself; a copy of it replaces the whole picture.
                var reserved = rt_reserved[i];
                camera.TargetTexture = reserved;
                if (reserved != null && !reserved.IsDestroyed)
                    Graphics.CopyTexture(reserved, target);
                continue;
            }
            RenderWithCaptureFieldOfView(camera, target);
        }
        ProcessCapturedTexture();
    }

    /// <summary>Later cameras draw over earlier ones in the same target, as their own clear settings say.</summary>
    private static void RenderWithCaptureFieldOfView(Camera camera, RenderTarget target)
    {
        float fieldOfView = camera.FieldOfView;
        camera.TargetTexture = target;
        camera.FieldOfView = CaptureFieldOfView;
        try
        {
            camera.Render();
        }
        finally
        {
            // Left targeted, the camera would draw into the capture target every frame instead of the screen.
            camera.TargetTexture = null;
            camera.FieldOfView = fieldOfView;
        }
    }

    /// <summary>This encoder never captures from a post-render hook; the image passes through.</summary>
    public override void OnRenderImage(RenderTarget source, RenderTarget? destination) => Graphics.Blit(source, destination);
}
