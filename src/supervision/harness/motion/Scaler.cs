using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Breathes its object's scale along <see cref="m_AxisScale"/>, between the start scale and that plus the delta.</summary>
public sealed class Scaler : Component
{
    public float m_ScaleDelta = 0.25f;
    public float m_Rate = 1f;
    public Vector3 m_AxisScale = Vector3.Zero;

    private Vector3 _start;

    protected override void OnStart() => _start = Transform.LocalScale;

    protected override void OnTick()
    {
        float s = m_ScaleDelta * (0.5f * MathF.Sin(Time.GameTime * m_Rate) + 0.5f);
        Transform.LocalScale = _start + m_AxisScale * s;
    }
}
