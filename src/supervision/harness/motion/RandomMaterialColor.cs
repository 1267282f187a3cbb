using Engine;

namespace Orvane.Supervisor;

/// <summary>
/// At start and on every press of the primary pointer button, draws one random colour and gives
/// it to the materials of its renderer that were made from <see cref="m_Material"/>.
/// </summary>
public sealed class RandomMaterialColor : Component
{
    private static readonly Random Dice = new();

    public Material? m_Material;

    protected override void OnStart() => ApplyRandomColor();

    protected override void OnTick()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left)) ApplyRandomColor();
    }

    public void ApplyRandomColor()
    {
        if (m_Material == null) return;
        var colour = RandomColors.Next(Dice);
        var wanted = m_Material.Name + RandomColors.InstanceSuffix;
        foreach (var renderer in SceneObject.GetComponents<MeshRenderer>())
            if (renderer.Material != null && renderer.Material.Name == wanted) renderer.Material.Color = colour;
    }
}
