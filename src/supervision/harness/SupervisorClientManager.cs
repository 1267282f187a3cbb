using System.Collections;
using Engine;

namespace Orvane.Supervisor;

/// <summary>A second after start, switches a device scene from its single-camera to its multi-camera set-up.</summary>
public sealed class SupervisorClientManager : Component
{
    public SceneObject? m_MultiRenderCams;
    public SceneObject? m_SingleRenderCams;

    protected override void OnStart() => StartRoutine(SwitchToMultipleCameras());

    private IEnumerator SwitchToMultipleCameras()
    {
        yield return Wait.Seconds(1f);
        if (m_MultiRenderCams == null || m_MultiRenderCams.IsDestroyed) yield break;
        m_MultiRenderCams.SetActive(true);
        if (m_SingleRenderCams == null || m_SingleRenderCams.IsDestroyed) yield break;
        m_SingleRenderCams.SetActive(false);
        m_SingleRenderCams.Destroy();
    }
}
