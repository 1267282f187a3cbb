using Engine;

namespace Orvane.Supervisor;

/// <summary>At start and on every press of the primary pointer button, gives its renderer's material a random colour.</summary>
public sealed class RandomCubeColor : Component
{
    private static readonly Random Dice = new();

    protected override void OnStart() => ApplyRandomColor();

    protected override void OnTick()
    {
        if (Input.GetMouseButtonDown(MouseButton.Left)) ApplyRandomColor();
    }

    public void ApplyRandomColor()
    {
        var renderer = GetComponent<MeshRenderer>();
        if (renderer?.Material == null) return;
        // A material of its own, so that no other object sharing the material changes colour with it.
        if (!renderer.Material.Name.EndsWith(RandomColors.InstanceSuffix, StringComparison.Ordinal))
            renderer.Material = new Material(renderer.Material) { Name = renderer.Material.Name + RandomColors.InstanceSuffix };
        renderer.Material.Color = RandomColors.Next(Dice);
    }
}

internal static class RandomColors
{
    /// <summary>What the name of a material made for one renderer ends with.</summary>
    public const string InstanceSuffix = " (Instance)";

    public static Color Next(Random dice) => new(dice.NextSingle(), dice.NextSingle(), dice.NextSingle(), 1f);
}
