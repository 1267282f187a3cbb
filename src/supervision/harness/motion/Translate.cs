using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Moves its object to and fro along an axis, up to a distance from where it started.</summary>
public sealed class Translate : Component
{
    private static readonly Random Dice = new();

    public float m_Rate = 1f;
    public float m_MaxTranslation = 1f;
    public Vector3 m_Axis = Vector3.UnitY;
    public bool m_Randomize;
    public float m_AnimationTimeOffset;

    private Vector3 _start;

    protected override void OnStart()
    {
        _start = Transform.Position;
        if (m_Randomize) m_AnimationTimeOffset = Dice.NextSingle() * 360f;
    }

    protected override void OnTick()
    {
        float a = 0.5f * MathF.Sin((Time.GameTime + m_AnimationTimeOffset) * m_Rate) + 0.5f;
        Transform.Position = _start + Motion.Direction(m_Axis) * m_MaxTranslation * a;
    }
}
