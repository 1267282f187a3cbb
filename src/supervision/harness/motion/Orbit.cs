using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Circles a target at the distance it started at, about an axis, at an angular velocity in degrees per second.</summary>
public sealed class Orbit : Component
{
    public SceneObject? m_Target;
    public float m_AngularVelocity = 30f;
    public Vector3 m_RotationAxis = Vector3.UnitY;

    private float _radius;
    private Vector3 _direction;
    private float _angle;

    protected override void OnStart()
    {
        if (m_Target == null) return;
        var offset = Transform.Position - m_Target.Transform.Position;
        _radius = offset.Length();
        _direction = Motion.Direction(offset);
    }

    protected override void OnTick()
    {
        if (m_Target == null || m_Target.IsDestroyed) return;
        _angle += Time.DeltaTime * m_AngularVelocity;
        var turned = Vector3.Transform(_direction, Motion.AboutAxis(m_RotationAxis, _angle));
        Transform.Position = m_Target.Transform.Position + turned * _radius;
    }
}
