using System.Collections;
using Engine;

namespace Qelvo;

public partial class GameViewEncoder
{
    /// <summary>The camera heading in degrees times this gives the panorama shader's "FORWARD" in radians.</summary>
    public const float HeadingToRadians = 0.01745f;

    protected virtual void RequestTextureUpdate()
    {
        if (EncodingTexture)
            return;
        NeedUpdateTexture = true;
        // In MainCam mode the capture is made by the post-render hook of this frame's render.
        if (_CaptureMode != GameViewCaptureMode.MainCam)
            StartRoutine(RenderTargetRefresh());
    }

    /// <summary>RenderCam and FullScreen captures, made at the end of the frame, after all rendering.</summary>
    protected virtual IEnumerator RenderTargetRefresh()
    {
        if (!NeedUpdateTexture || EncodingTexture)
            yield break;
        NeedUpdateTexture = false;
        EncodingTexture = true;
        yield return Wait.EndOfFrame;
        Guarded(CaptureAtEndOfFrame);
    }

    private void CaptureAtEndOfFrame()
    {
        CheckResolution();
        if (rt == null)
        {
            EncodingTexture = false;
            return;
        }
        switch (_CaptureMode)
        {
            case GameViewCaptureMode.RenderCam:
                CaptureRenderCam();
                break;
            case GameViewCaptureMode.FullScreen:
                CaptureFullScreen();
                break;
            default:
                EncodingTexture = false;
                break;
        }
    }

    /// <summary>
    /// Runs one step of a capture. A failure in the renderer would otherwise end the routine with the busy flag
    /// still set, and the encoder would never capture again: the frame is dropped instead.
    /// </summary>
    protected void Guarded(Action step)
    {
        try
        {
            step();
        }
        catch (Exception e)
        {
            failureLog.Error($"GameViewEncoder: frame dropped, capture failed: {e.Message}");
            EncodingTexture = false;
        }
    }

    private void CaptureRenderCam()
    {
        var cam = RenderCam;
        if (cam == null || !cam.IsAlive)
        {
            EncodingTexture = false;
            return;
        }
        var target = rt!;
        if (PanoramaMode && rt_cube != null)
        {
            // The camera stays targeted at the cube afterwards, as the panorama path always left it.
            cam.TargetTexture = rt_cube;
            cam.RenderToCubemap(rt_cube);
            Shader.SetGlobalFloat(ForwardProperty, cam.Transform.EulerAngles.Y * HeadingToRadians);
            MatPano ??= MaterialFor(Shader.CubemapToEquirect);
            MatPano?.SetFloat(BrightnessProperty, brightness);
            Graphics.Blit(rt_cube, target, MatPano);
        }
        else if (reservedExistingRenderTarget)
        {
            if (rt_reserved == null || rt_reserved.IsDestroyed)
            {
                EncodingTexture = false;
                return;
            }
            // The camera renders into its own target by itself; the capture only copies what it drew last.
            cam.TargetTexture = rt_reserved;
            Graphics.Blit(rt_reserved, target, ColorAdjustmentOrNull());
        }
        else if (ColorReductionLevel > 0 && EnsureAdjustTarget(target) is { } adjust)
        {
            // Darkened through a second target: blitting a target onto itself is not defined on every GPU backend.
            RenderOnceInto(cam, adjust);
            Graphics.Blit(adjust, target, ColorAdjustment());
        }
        else
        {
            RenderOnceInto(cam, target);
        }
        ProcessCapturedTexture();
    }

    private static void RenderOnceInto(Camera cam, RenderTarget target)
    {
        cam.TargetTexture = target;
        try
        {
            cam.Render();
        }
        finally
        {
            // Left targeted after a failed render, the camera would draw into the capture target every frame.
            cam.TargetTexture = null;
        }
    }

    private void CaptureFullScreen()
    {
        if (Resize != GameViewResize.Full)
        {
            Screenshot?.Destroy();
            Screenshot = ScreenCapture.CaptureScreenshotAsTexture();
            Graphics.Blit(Screenshot, rt, ColorAdjustmentOrNull());
            ProcessCapturedTexture();
            return;
        }
        CapturedTexture?.Destroy();
        CapturedTexture = ScreenCapture.CaptureScreenshotAsTexture();
        if (ColorReductionLevel <= 0)
        {
            // The screen capture is compressed as it is.
            StartRoutine(EncodeBytes(null));
            return;
        }
        Graphics.Blit(CapturedTexture, rt, ColorAdjustment());
        ProcessCapturedTexture();
    }

    /// <summary>MainCam capture: every image of the camera on this object passes through here, unchanged.</summary>
    public virtual void OnRenderImage(RenderTarget source, RenderTarget? destination)
    {
        if (_CaptureMode == GameViewCaptureMode.MainCam && NeedUpdateTexture && !EncodingTexture)
        {
            NeedUpdateTexture = false;
            EncodingTexture = true;
            Guarded(() =>
            {
                CheckResolution();
                if (rt == null)
                {
                    EncodingTexture = false;
                    return;
                }
                Graphics.Blit(source, rt, ColorAdjustmentOrNull());
                ProcessCapturedTexture();
            });
        }
        Graphics.Blit(source, destination);
    }

    /// <summary>Makes the capture targets match this frame's capture size, reusing what still fits.</summary>
    protected virtual void CheckResolution()
    {
        renderResolution.X = AtLeastOne(renderResolution.X);
        renderResolution.Y = AtLeastOne(renderResolution.Y);
        bool linearCapture = ColorSpace == ColorSpace.Linear && CaptureMode == GameViewCaptureMode.FullScreen;
        sourceDescriptor.width = CaptureSize(renderResolution.X);
        sourceDescriptor.height = CaptureSize(renderResolution.Y);
        sourceDescriptor.sRGB = !linearCapture;

        if (PanoramaMode && CaptureMode == GameViewCaptureMode.RenderCam)
            CheckCubeTarget(linearCapture);

        int width = sourceDescriptor.width;
        int height = sourceDescriptor.height;
        if (rt != null && (rt.IsDestroyed || rt.Width != width || rt.Height != height || rt.SRGB != sourceDescriptor.sRGB))
        {
            UntargetCamerasOf(rt);
            rt.Destroy();
            rt = null;
        }
        rt ??= CreateCaptureTarget(sourceDescriptor);

        if (CapturedTexture != null && (CapturedTexture.IsDestroyed || CapturedTexture.Width != width || CapturedTexture.Height != height))
        {
            CapturedTexture.Destroy();
            CapturedTexture = null;
        }
        CapturedTexture ??= new Texture2D(width, height, TextureFormat.RGB24, mipChain: false, linear: linearCapture);
    }

    private void CheckCubeTarget(bool linearCapture)
    {
        int size = (int)CubemapResolution;
        if (size < 1 || size > MaxCaptureSize)
            size = (int)GameViewCubemapSample.Medium;
        bool sRGB = !linearCapture;
        if (rt_cube != null && (rt_cube.IsDestroyed || rt_cube.Width != size || rt_cube.Height != size || rt_cube.SRGB != sRGB))
        {
            UntargetCamerasOf(rt_cube);
            rt_cube.Destroy();
            rt_cube = null;
        }
        if (rt_cube == null)
        {
            rt_cube = new RenderTarget(size, size, 0, RenderTargetFormat.ARGB32, sRGB) { IsCube = true };
            rt_cube.Create();
        }
        rt_cube.Samples = 1;
        rt_cube.FilterMode = FilterMode.Bilinear;
        rt_cube.AnisoLevel = 0;
        rt_cube.AutoGenerateMips = false;
    }

    /// <summary>A target from the description, or a plain 32-bit ARGB one of the same size when that cannot be made.</summary>
    protected static RenderTarget? CreateCaptureTarget(RenderTargetDescriptor descriptor)
    {
        RenderTarget? target = null;
        try
        {
            target = new RenderTarget(descriptor.width, descriptor.height, descriptor.depthBufferBits, descriptor.colorFormat, descriptor.sRGB)
            {
                Samples = Math.Max(1, descriptor.msaaSamples),
            };
            if (target.Create())
                return target;
        }
        catch (Exception)
        {
            // Falls through to the plain target.
        }
        target?.Destroy();
        try
        {
            // Same sRGB flag as asked for: otherwise the next size check would find it different and remake it every frame.
            var plain = new RenderTarget(descriptor.width, descriptor.height, descriptor.depthBufferBits, RenderTargetFormat.ARGB32, descriptor.sRGB);
            plain.Create();
            return plain;
        }
        catch (Exception e)
        {
            Log.Error($"GameViewEncoder: cannot create a {descriptor.width}x{descriptor.height} capture target: {e.Message}");
            return null;
        }
    }

    protected static int CaptureSize(float value) =>
        (int)Math.Clamp(MathUtil.RoundToEven(value), 1f, MaxCaptureSize);

    private RenderTarget? EnsureAdjustTarget(RenderTarget like)
    {
        if (rt_adjust != null && (rt_adjust.IsDestroyed || rt_adjust.Width != like.Width || rt_adjust.Height != like.Height || rt_adjust.SRGB != like.SRGB))
        {
            UntargetCamerasOf(rt_adjust);
            rt_adjust.Destroy();
            rt_adjust = null;
        }
        if (rt_adjust == null)
        {
            rt_adjust = new RenderTarget(like.Width, like.Height, like.DepthBits, like.Format, like.SRGB);
            if (!rt_adjust.Create())
            {
                rt_adjust.Destroy();
                rt_adjust = null;
            }
        }
        return rt_adjust;
    }

    /// <summary>The colour-adjustment material set to this encoder's brightness (made from its shader when missing).</summary>
    protected Material? ColorAdjustment()
    {
        MatColorAdjustment ??= MaterialFor(Shader.ColorAdjustment);
        MatColorAdjustment?.SetFloat(BrightnessProperty, brightness);
        return MatColorAdjustment;
    }

    /// <summary>The colour-adjustment material when colour reduction is on; none means a plain copy.</summary>
    protected Material? ColorAdjustmentOrNull() => ColorReductionLevel > 0 ? ColorAdjustment() : null;

    /// <summary>Reads the capture target back and starts its encoding.</summary>
    protected virtual void ProcessCapturedTexture()
    {
        if (rt == null || rt.IsDestroyed)
        {
            EncodingTexture = false;
            return;
        }
        streamWidth = rt.Width;
        streamHeight = rt.Height;
        if (!FastMode)
            EnableGPUReadback = false;

        if (supportsGPUReadback && EnableGPUReadback)
        {
            StartRoutine(ReadbackCOR(Graphics.RequestReadback(rt, TextureFormat.RGB24)));
            return;
        }

        if (CapturedTexture != null && !CapturedTexture.IsDestroyed)
        {
            RenderTarget.Active = rt;
            CapturedTexture.ReadPixels(new RectInt(0, 0, rt.Width, rt.Height), 0, 0);
            CapturedTexture.Apply();
            RenderTarget.Active = null;
        }
        StartRoutine(EncodeBytes(null));
    }

    /// <summary>Polls a GPU readback once per frame; an error loses the frame.</summary>
    protected virtual IEnumerator ReadbackCOR(GpuReadbackRequest request)
    {
        while (true)
        {
            yield return null;
            request.Update();
            if (request.Done)
                break;
        }
        if (request.HasError || request.GetData().Length == 0)
        {
            EncodingTexture = false;
            yield break;
        }
        StartRoutine(EncodeBytes(request.GetData()));
    }
}
