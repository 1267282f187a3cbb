using System.Numerics;
using Engine;

namespace Orvane.Supervisor;

/// <summary>Turns its object about an axis: locally to an angle that grows with time, or in the world by a step per frame.</summary>
public sealed class AxisRotation : Component
{
    public Vector3 axis = Vector3.UnitY;

    /// <summary>Degrees per second.</summary>
    public float angular_speed = 30f;

    public bool m_Local;

    protected override void OnTick()
    {
        if (m_Local) Transform.LocalRotation = Motion.AboutAxis(axis, angular_speed * Time.GameTime);
        else Transform.Rotation = Motion.AboutAxis(axis, angular_speed * Time.DeltaTime) * Transform.Rotation;
    }
}

internal static class Motion
{
    /// <summary>An axis shorter than this counts as no axis at all.</summary>
    public const float MinimumAxisLength = 0.00001f;

    public const float DegreesToRadians = MathF.PI / 180f;

    /// <summary>The rotation by <paramref name="degrees"/> about the normalised axis; none about a vanishing axis.</summary>
    public static Quaternion AboutAxis(Vector3 axis, float degrees)
    {
        var length = axis.Length();
        if (!(length >= MinimumAxisLength)) return Quaternion.Identity;
        return Quaternion.CreateFromAxisAngle(axis / length, degrees * DegreesToRadians);
    }

    /// <summary>The normalised vector, or zero for a vanishing one.</summary>
    public static Vector3 Direction(Vector3 v)
    {
        var length = v.Length();
        return length >= MinimumAxisLength ? v / length : Vector3.Zero;
    }
}
