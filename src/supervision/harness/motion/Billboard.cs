/*
 * Re-aims the object at start and on each tick, along the line from the main camera to it.
 */
using Engine;

namespace Orvane.Supervisor;

/// <summary>Keeps its object facing away from the main camera.</summary>
public sealed class Billboard : Component
{
    protected override void OnStart() => Face();

    protected override void OnTick() => Face();

    private void Face()
    {
        var camera = Camera.Main;
        if (camera == null) return;
        var away = Motion.Direction(Transform.Position - camera.Transform.Position);
        // Zero means the two are less than 0.00001 apart; the rotation then stays.
        if (away == System.Numerics.Vector3.Zero) return;
        Transform.LookAt(Transform.Position + away);
    }
}
