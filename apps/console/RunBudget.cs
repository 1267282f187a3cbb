using Engine;

namespace Orvane.ConsoleApp;

/// <summary>
/// Ends the run after a number of frames and writes a PNG of the window when the run ends. In a
/// frame's tick the screen still holds the previous frame's picture, so that is what is written.
/// </summary>
internal sealed class RunBudget : Component
{
    /// <summary>Frames to run; 0: no limit.</summary>
    public int Frames;

    public string? ScreenshotPath;

    private int _frames;
    private bool _written;

    protected override void OnTick()
    {
        _frames++;
        if (Frames <= 0 || _frames <= Frames) return;
        WriteScreenshot();
        Application.Quit();
    }

    // The window was closed or the application asked to quit before the budget ran out.
    protected override void OnApplicationQuit() => WriteScreenshot();

    private void WriteScreenshot()
    {
        if (_written || string.IsNullOrEmpty(ScreenshotPath)) return;
        _written = true;
        try
        {
            var picture = ScreenCapture.CaptureScreenshotAsTexture();
            var folder = Path.GetDirectoryName(Path.GetFullPath(ScreenshotPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(ScreenshotPath, picture.EncodeToPNG());
            Log.Info("Console : screenshot written to " + ScreenshotPath);
        }
        catch (Exception e)
        {
            Log.Error("Console : screenshot not written to " + ScreenshotPath + " : " + e.Message);
        }
    }
}
