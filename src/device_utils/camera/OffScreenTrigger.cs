using Engine;

namespace Qelvo;

/// <summary>Switches on every screen-space marker beside it and can send them all off screen at once.</summary>
public sealed class OffScreenTrigger : Component
{
    public WorldToScreenSpace[] WSSs = Array.Empty<WorldToScreenSpace>();

    protected override void OnStart()
    {
        // The markers beside this object, inactive ones too; at the root, the ones below it.
        var root = SceneObject.Parent ?? SceneObject;
        WSSs = root.GetComponentsInChildren<WorldToScreenSpace>(includeInactive: true).ToArray();
        foreach (var w in WSSs) w.Enabled = true;
    }

    public void Action_offscreen()
    {
        foreach (var w in WSSs)
            if (w != null && w.IsAlive) w.OffScreenEvent.Invoke();
    }
}
