using Engine;
using Qelvo;

namespace Orvane.Device;

/// <summary>
/// The window's keys: T shows or hides the touch markers; = and - zoom in and out while held, for screens without a
/// pinch.
/// </summary>
public sealed class DeviceKeys : Component
{
    public SceneObject? m_TouchMarkers;
    public Key m_ToggleTouchMarkersKey = Key.T;
    public ZoomManager? m_Zoom;
    public Key m_ZoomInKey = Key.Equal;
    public Key m_ZoomOutKey = Key.Minus;

    protected override void OnTick()
    {
        if (m_TouchMarkers is { IsDestroyed: false } markers && Input.GetKeyDown(m_ToggleTouchMarkersKey))
            markers.SetActive(!markers.ActiveSelf);
        if (m_Zoom == null || !m_Zoom.IsAlive)
            return;
        if (Input.GetKey(m_ZoomInKey))
            m_Zoom.ZoomIn();
        if (Input.GetKey(m_ZoomOutKey))
            m_Zoom.ZoomOut();
    }
}
