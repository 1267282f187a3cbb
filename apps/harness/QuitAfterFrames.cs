/*
 * Counts its own ticks and ends the application with exit code 0 when the count reaches m_Frames,
 * by way of a screenshot routine if a path is set.
 */
using System.Collections;
using Engine;

namespace Orvane.Harness;

/// <summary>Quits the application after a number of frames, first saving the last frame's screen as a PNG file when asked to.</summary>
public sealed class QuitAfterFrames : Component
{
    public int m_Frames;
    public string? m_ScreenshotPath;

    private int _seen;

    protected override void OnTick()
    {
        // A budget of zero or less never quits. Testing for equality fires once: with 3, the third
        // tick acts and later ticks, while the routine is still waiting, do not.
        if (m_Frames <= 0 || ++_seen != m_Frames) return;
        if (string.IsNullOrEmpty(m_ScreenshotPath)) Quit();
        else StartRoutine(ScreenshotThenQuit(m_ScreenshotPath));
    }

    private IEnumerator ScreenshotThenQuit(string path)
    {
        // Waits until the frame has been drawn, so the capture holds this frame's picture.
        yield return Wait.EndOfFrame;
        var screen = ScreenCapture.CaptureScreenshotAsTexture();
        try
        {
            File.WriteAllBytes(path, screen.EncodeToPNG());
            Log.Info("Harness: screenshot saved to " + path);
        }
        catch (Exception e)
        {
            Log.Error($"Harness: cannot save the screenshot {path}: {e.Message}");
        }
        finally
        {
            screen.Destroy();
        }
        // Reached after a failed save as well, so a bad path cannot keep the run going.
        Quit();
    }

    private void Quit()
    {
        Log.Info($"Harness: {m_Frames} frames run, quitting");
        Application.Quit(0);
    }
}
