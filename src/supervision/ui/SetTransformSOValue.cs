using Engine;

namespace Orvane.Supervisor;

/// <summary>Every frame, makes a shared reference point at this object's transform.</summary>
public sealed class SetTransformSOValue : Component
{
    public SOTransform? m_SOTransform;

    protected override void OnTick()
    {
        if (m_SOTransform != null) m_SOTransform.Value = Transform;
    }
}
