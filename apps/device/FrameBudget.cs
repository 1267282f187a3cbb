using System.Collections;
using Engine;

namespace Orvane.Device;

/// <summary>
/// Quits the application, exit code 0, after a given number of frames; first saves what the screen shows in that
/// last frame as a PNG file when asked to.
/// </summary>
public sealed class FrameBudget : Component
{
    public int m_Frames;
    public string? m_ScreenshotPath;

    private int _frames;

    protected override void OnTick()
    {
        if (++_frames != m_Frames)
            return;
        if (string.IsNullOrEmpty(m_ScreenshotPath))
            Quit();
        else
            StartRoutine(ScreenshotThenQuit(m_ScreenshotPath));
    }

    private IEnumerator ScreenshotThenQuit(string path)
    {
        yield return Wait.EndOfFrame;
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            File.WriteAllBytes(path, screen.EncodeToPNG());
            Log.Info("OrvaneDevice: screenshot saved to " + path);
        }
        catch (Exception e)
        {
            Log.Error($"OrvaneDevice: cannot save the screenshot {path}: {e.Message}");
        }
        finally
        {
            screen.Destroy();
        }
        Quit();
    }

    private void Quit()
    {
        Log.Info($"OrvaneDevice: {m_Frames} frames run, quitting");
        Application.Quit(0);
    }
}
