using Engine;

namespace Orvane.ActionsDemo;

/// <summary>
/// Ends the run after a number of frames, writing a PNG of the window first when asked to. In a
/// frame's tick the screen still holds the previous frame's picture, so that is what is written.
/// </summary>
public sealed class RunBudget : Component
{
    /// <summary>Frames to run; 0: no limit.</summary>
    public int m_Frames;

    public string? m_ScreenshotPath;

    private int _frames;
    private bool _written;

    protected override void OnTick()
    {
        if (m_Frames <= 0 || ++_frames <= m_Frames) return;
        WriteScreenshot();
        Application.Quit();
    }

    protected override void OnApplicationQuit() => WriteScreenshot();

    private void WriteScreenshot()
    {
        if (_written || string.IsNullOrEmpty(m_ScreenshotPath)) return;
        _written = true;
        try
        {
            var picture = ScreenCapture.CaptureScreenshotAsTexture();
            var folder = Path.GetDirectoryName(Path.GetFullPath(m_ScreenshotPath));
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            File.WriteAllBytes(m_ScreenshotPath, picture.EncodeToPNG());
            picture.Destroy();
            Log.Info("ActionsDemo: screenshot written to " + m_ScreenshotPath);
        }
        catch (Exception e)
        {
            Log.Error("ActionsDemo: screenshot not written to " + m_ScreenshotPath + ": " + e.Message);
        }
    }
}
