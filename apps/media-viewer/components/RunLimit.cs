using Engine;

namespace Orvane.MediaViewer;

/// <summary>
/// Ends the run after a number of frames and writes a PNG of the window as it ends (or when the window is closed
/// first). In a frame's tick the screen still holds the previous frame's picture, so that is what is written.
/// </summary>
public sealed class RunLimit : Component
{
    /// <summary>Frames to run; 0: no limit.</summary>
    public int Frames;

    public string? ScreenshotPath;

    private int _frames;
    private bool _written;

    protected override void OnTick()
    {
        _frames++;
        if (Frames > 0 && _frames > Frames)
        {
            WriteScreenshot();
            Log.Info($"MediaViewer: {Frames} frames run, quitting");
            Application.Quit();
        }
    }

    protected override void OnApplicationQuit() => WriteScreenshot();

    private void WriteScreenshot()
    {
        if (_written || string.IsNullOrEmpty(ScreenshotPath))
            return;
        _written = true;
        Texture2D? picture = null;
        try
        {
            picture = ScreenCapture.CaptureScreenshotAsTexture();
            var folder = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath));
            if (!string.IsNullOrEmpty(folder))
                Directory.CreateDirectory(folder);
            File.WriteAllBytes(ScreenshotPath, picture.EncodeToPNG());
            Log.Info("MediaViewer: screenshot written to " + ScreenshotPath);
        }
        catch (Exception e)
        {
            Log.Error("MediaViewer: screenshot not written to " + ScreenshotPath + ": " + e.Message);
        }
        finally
        {
            picture?.Destroy();
        }
    }
}
