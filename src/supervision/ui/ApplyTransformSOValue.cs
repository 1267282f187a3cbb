using Engine;

namespace Orvane.Supervisor;

/// <summary>Every frame, follows the world position and rotation of the transform a shared reference points at.</summary>
public sealed class ApplyTransformSOValue : Component
{
    public SOTransform? m_SOTransform;

    protected override void OnTick()
    {
        var target = m_SOTransform?.Value;
        if (target == null || target.SceneObject.IsDestroyed) return;
        Transform.Position = target.Position;
        Transform.Rotation = target.Rotation;
    }
}
