/*
 * On each tick, has the screenshot component save when m_Key goes down, provided that component is
 * set and still alive.
 */
using Engine;
using Qelvo;

namespace Orvane.Device;

/// <summary>P saves a screenshot.</summary>
public sealed class ScreenshotKey : Component
{
    public DemoScreenshot? m_Screenshot;
    public Key m_Key = Key.P;

    protected override void OnTick()
    {
        if (m_Screenshot != null && m_Screenshot.IsAlive && Input.GetKeyDown(m_Key))
            m_Screenshot.SaveScreenshot();
    }
}
