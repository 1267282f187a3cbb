using System.Collections;
using System.Numerics;
using Engine;

namespace Qelvo;

public enum screenshotSaveFormat
{
    png = 0,
    jpg = 1,
}

/// <summary>
/// Saves screenshots (PNG, or JPEG through libjpeg-turbo) and 360-degree panoramas (JPEG) of the main camera into
/// "Screenshots/" beside the application's data folder, named after the scene and a running number. The component
/// has no trigger of its own; the scene calls <see cref="SaveScreenshot"/> or <see cref="SavePanorama"/>.
/// </summary>
public sealed class DemoScreenshot : Component
{
    public const int CubeFaceSize = 2048;
    public const string ScreenshotsFolderName = "Screenshots";

    public screenshotSaveFormat saveFormat = screenshotSaveFormat.png;

    /// <summary>Size of the panorama picture; each component is taken as an integer.</summary>
    public Vector2 panoResolution = new(4096f, 2048f);

    /// <summary>JPEG quality of JPEG screenshots and panoramas.</summary>
    public int quality = 80;

    /// <summary>Converts the cube picture to an equirectangular one.</summary>
    public Material? MatPano;

    /// <summary>Running file number.</summary>
    public int order;

    /// <summary>
    /// Where captures go instead of <see cref="CaptureFolder"/> (the user's pictures, say); there
    /// a number whose file exists already is skipped, so the shots of earlier runs stay.
    /// </summary>
    public string? m_Folder;

    public DemoScreenshot() => Reset();

    public override void Reset() => MatPano = new Material(Shader.CubemapToEquirect);

    /// <summary>The parent folder of the data folder followed by "/Screenshots/".</summary>
    public static string CaptureFolder
    {
        get
        {
            var data = Path.GetFullPath(Application.DataPath).TrimEnd(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);
            var parent = Path.GetDirectoryName(data) ?? data;
            return parent + "/" + ScreenshotsFolderName + "/";
        }
    }

    /// <summary>Saves what the screen shows at the end of this frame; the file name is logged at once.</summary>
    public void SaveScreenshot()
    {
        var baseName = BaseName();
        string path;
        if (saveFormat == screenshotSaveFormat.png)
        {
            path = baseName + ".png";
            StartRoutine(PngRoutine(path));
        }
        else
        {
            path = baseName + ".jpg";
            StartRoutine(JpegRoutine(baseName));
        }
        order += 1;
        Log.Info(path);
    }

    /// <summary>A 360-degree picture from the main camera's position, written two frames from now.</summary>
    public void SavePanorama() => StartRoutine(PanoramaRoutine());

    private string BaseName()
    {
        var folder = EnsureCaptureFolder();
        string Numbered() => folder + Scene.Name + order.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (m_Folder != null)
        {
            // A bound, so a folder that says every name exists cannot hold the frame.
            for (int tries = 0; tries < 100000 && (File.Exists(Numbered() + ".png") || File.Exists(Numbered() + ".jpg")); tries++) order++;
        }
        return Numbered();
    }

    private string EnsureCaptureFolder()
    {
        var folder = CaptureFolder;
        if (!string.IsNullOrEmpty(m_Folder))
        {
            try { folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(m_Folder)) + "/"; }
            catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
            {
                Log.Error($"DemoScreenshot: {m_Folder} is no folder ({e.Message}); captures go to {folder}");
            }
        }
        try
        {
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DemoScreenshot: cannot create {folder}: {e.Message}");
        }
        return folder;
    }

    private static IEnumerator PngRoutine(string path)
    {
        yield return Wait.EndOfFrame;
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            Write(path, screen.EncodeToPNG());
        }
        catch (Exception e)
        {
            Log.Error($"DemoScreenshot: cannot encode {path}: {e.Message}");
        }
        finally
        {
            screen.Destroy();
        }
    }

    private IEnumerator JpegRoutine(string baseName)
    {
        yield return Wait.EndOfFrame;
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            WriteJpeg(baseName + ".jpg", screen);
        }
        finally
        {
            screen.Destroy();
        }
    }

    private IEnumerator PanoramaRoutine()
    {
        yield return Wait.EndOfFrame;
        int width = (int)panoResolution.X;
        int height = (int)panoResolution.Y;
        if (width < 1 || height < 1 || width > TurboJpeg.MaxDimension || height > TurboJpeg.MaxDimension)
        {
            Log.Error($"DemoScreenshot: a panorama of {panoResolution.X}x{panoResolution.Y} cannot be made");
            yield break;
        }
        var camera = Camera.Main;
        if (camera == null)
        {
            Log.Warning("DemoScreenshot: no main camera; no panorama");
            yield break;
        }

        var cube = new RenderTarget(CubeFaceSize, CubeFaceSize, 16, RenderTargetFormat.ARGB32)
        {
            IsCube = true,
            Samples = 1,
            FilterMode = FilterMode.Bilinear,
            AnisoLevel = 0,
            UseMipMap = false,
            AutoGenerateMips = false,
        };
        var equirect = new RenderTarget(width, height, 16, RenderTargetFormat.ARGB32);
        try
        {
            camera.TargetTexture = cube;
            try
            {
                camera.RenderToCubemap(cube);
            }
            finally
            {
                camera.TargetTexture = null;
            }

            yield return null;

            if (!camera.IsAlive)
            {
                Log.Warning("DemoScreenshot: the main camera went away; no panorama");
                yield break;
            }
            Shader.SetGlobalFloat(GameViewEncoder.ForwardProperty, camera.Transform.EulerAngles.Y * GameViewEncoder.HeadingToRadians);
            MatPano ??= new Material(Shader.CubemapToEquirect);
            Graphics.Blit(cube, equirect, MatPano);

            var picture = new Texture2D(width, height, TextureFormat.ARGB32, mipChain: false);
            try
            {
                var previous = RenderTarget.Active;
                RenderTarget.Active = equirect;
                picture.ReadPixels(new RectInt(0, 0, width, height), 0, 0);
                RenderTarget.Active = previous;
                var path = BaseName() + ".jpg";
                WriteJpeg(path, picture);
                order += 1;
                Log.Info(path);
            }
            finally
            {
                picture.Destroy();
            }
        }
        finally
        {
            cube.Destroy();
            equirect.Destroy();
        }
    }

    private void WriteJpeg(string path, Texture2D picture)
    {
        if (!FrameCompressor.TryCompressTexture(picture, quality, QvChromaSubsamplingOption.Subsampling420, out var jpeg, out var error))
        {
            Log.Error($"DemoScreenshot: cannot encode {path}: {error}");
            return;
        }
        Write(path, jpeg);
    }

    private static void Write(string path, byte[] bytes)
    {
        try
        {
            File.WriteAllBytes(path, bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"DemoScreenshot: cannot write {path}: {e.Message}");
        }
    }
}
