using Engine;

namespace Orvane.Device;

/// <summary>Quits the application, exit code 0, after a given number of frames.</summary>
public sealed class FrameBudget : Component
{
    public int m_Frames;

    private int _frames;

    protected override void OnTick()
    {
        if (++_frames == m_Frames)
        {
            Log.Info($"OrvaneDevice: {m_Frames} frames run, quitting");
            Application.Quit(0);
        }
    }
}
