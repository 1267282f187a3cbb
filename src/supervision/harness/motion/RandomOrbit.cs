using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Wanders on a (per-axis scaled) sphere round a target or round where it started, its heading turning by Euler angles.</summary>
public sealed class RandomOrbit : Component
{
    public SceneObject? m_OrbitTarget;
    public Vector3 m_EulerFactors = Vector3.One;
    public float m_VelocityMagnitude = 30f;
    public Vector3 m_OffsetScale = Vector3.One;
    public float m_Radius = 1f;

    private Vector3 _start;
    private Vector3 _euler;

    protected override void OnStart() => _start = Transform.Position;

    protected override void OnTick()
    {
        _euler += m_EulerFactors * m_VelocityMagnitude * Time.DeltaTime;
        var heading = Vector3.Transform(-Vector3.UnitZ, MathUtil.FromEulerDegrees(_euler));
        var centre = m_OrbitTarget != null && !m_OrbitTarget.IsDestroyed ? m_OrbitTarget.Transform.Position : _start;
        Transform.Position = centre + heading * m_Radius * m_OffsetScale;
    }
}
