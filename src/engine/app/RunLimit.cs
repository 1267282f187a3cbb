namespace Engine;

/// <summary>
/// Ends an application's run after a number of frames (or when asked) and writes a PNG of the window as the run
/// ends, also when the window is closed first. In a frame's tick the screen still holds the previous frame's
/// picture, so that is what is written.
/// </summary>
public sealed class RunLimit : Component
{
    /// <summary>Frames to run; 0: no limit.</summary>
    public int Frames;

    public string? ScreenshotPath;

    /// <summary>Begins the log lines, as the application's own lines begin ("MediaViewer: ").</summary>
    public string LogPrefix = string.Empty;

    /// <summary>Logs "{prefix}{Frames} frames run, quitting" when the frames run out.</summary>
    public bool LogWhenFramesRunOut;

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
        if (Frames <= 0 || _frames <= Frames) return;
        if (LogWhenFramesRunOut) Log.Info($"{LogPrefix}{Frames} frames run, quitting");
        Finish();
    }

    protected override void OnApplicationQuit() => WriteScreenshot();

    private void WriteScreenshot()
    {
        if (_written || string.IsNullOrEmpty(ScreenshotPath)) return;
        _written = true;
        Texture2D? picture = null;
        try
        {
            picture = ScreenCapture.CaptureScreenshotAsTexture();
            var folder = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(ScreenshotPath, picture.EncodeToPNG());
            Log.Info(LogPrefix + "screenshot written to " + ScreenshotPath);
        }
        catch (Exception e)
        {
            Log.Error(LogPrefix + "screenshot not written to " + ScreenshotPath + ": " + e.Message);
        }
        finally
        {
            picture?.Destroy();
        }
    }
}
