using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Turns its object about the world's vertical axis through the origin, position and heading alike.</summary>
public sealed class RotateCameraAroundCenter : Component
{
    /// <summary>Degrees per second.</summary>
    public float m_RotationSpeed = 0.1f;

    protected override void OnTick()
    {
        var turn = Motion.AboutAxis(Vector3.UnitY, m_RotationSpeed * Time.DeltaTime);
        Transform.Position = Vector3.Transform(Transform.Position, turn);
        Transform.Rotation = turn * Transform.Rotation;
    }
}
