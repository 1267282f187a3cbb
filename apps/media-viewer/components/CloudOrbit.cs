using System.Numerics;
using Engine;

namespace Orvane.MediaViewer;

/// <summary>
/// Swings the point-cloud camera to and fro round a point ahead of where the device's camera stood, so the cloud
/// shows its depth; at the middle of the swing it sees what the device's camera saw.
/// </summary>
public sealed class CloudOrbit : Component
{
    public Vector3 Pivot = new(0f, 0f, -9f);
    public float SwingDegrees = 30f;
    public float PeriodSeconds = 10f;

    protected override void OnTick()
    {
        float radius = Pivot.Length();
        float angle = SwingDegrees * MathUtil.Deg2Rad * MathF.Sin(2f * MathF.PI * Time.RealtimeSinceStartup / MathF.Max(0.1f, PeriodSeconds));
        // This engine's cameras look along −z, so the unturned camera sits at the origin.
        Transform.Position = Pivot + radius * new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle));
        Transform.LookAt(Pivot);
    }
}
