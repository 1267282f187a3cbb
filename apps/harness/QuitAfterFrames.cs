using Engine;

namespace Orvane.Harness;

/// <summary>Quits the application after a number of frames.</summary>
public sealed class QuitAfterFrames : Component
{
    public int m_Frames;

    private int _seen;

    protected override void OnTick()
    {
        if (m_Frames > 0 && ++_seen >= m_Frames) Application.Quit();
    }
}
