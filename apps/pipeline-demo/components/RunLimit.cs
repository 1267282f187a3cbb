using Engine;

namespace Orvane.PipelineDemo;

/// <summary>
/// Ends the run after a number of frames (or when asked) and writes a PNG of the window as the run ends. In a frame's
/// tick the screen still holds the previous frame's picture, so that is what is written.
/// </summary>
internal sealed class RunLimit : Component
{
    /// <summary>Frames to run; 0: no limit.</summary>
    public int Frames;

    public string? ScreenshotPath;

    private int _frames;
    private bool _written;

    /// <summary>Writes the screenshot (when one is wanted) and quits.</summary>
    public void Finish()
    {
        WriteScreenshot();
        Application.Quit();
    }

    protected override void OnTick()
    {
        _frames++;
        if (Frames > 0 && _frames > Frames)
            Finish();
    }

    // The window was closed before the frames ran out.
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
            Log.Info("PipelineDemo: screenshot written to " + ScreenshotPath);
        }
        catch (Exception e)
        {
            Log.Error("PipelineDemo: screenshot not written to " + ScreenshotPath + ": " + e.Message);
        }
        finally
        {
            picture?.Destroy();
        }
    }
}
