/*
 * Turns the object towards its target's current position at start and again on each tick.
 */
using Engine;

namespace Orvane.Supervisor;

/// <summary>Keeps its object looking at a target.</summary>
public sealed class LookAt : Component
{
    public Transform? m_Target;

    protected override void OnStart() => Look();

    protected override void OnTick() => Look();

    private void Look()
    {
        if (m_Target == null || m_Target.SceneObject.IsDestroyed) return;
        // Coinciding positions give no direction to look in, so the rotation stays.
        if (m_Target.Position == Transform.Position) return;
        Transform.LookAt(m_Target.Position);
    }
}
