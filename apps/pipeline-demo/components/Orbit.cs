using System.Numerics;
using Engine;

namespace Orvane.PipelineDemo;

/// <summary>Moves its object round the vertical axis through the origin, bobbing up and down and spinning as it goes.</summary>
internal sealed class Orbit : Component
{
    public float Radius = 3f;

    /// <summary>Radians per second round the orbit; negative goes the other way.</summary>
    public float Speed = 0.5f;

    public float Phase;

    /// <summary>Height of the orbit's centre above the ground.</summary>
    public float Height = 1f;

    public float BobAmplitude = 0.35f;

    public float SpinDegreesPerSecond = 45f;

    protected override void OnTick()
    {
        float t = Time.GameTime;
        float angle = Phase + Speed * t;
        Transform.Position = new Vector3(
            Radius * MathF.Cos(angle),
            Height + BobAmplitude * MathF.Sin(angle * 2.3f + Phase),
            Radius * MathF.Sin(angle));
        Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(
            t * SpinDegreesPerSecond * MathF.PI / 180f, t * 0.6f + Phase, 0f);
    }
}
