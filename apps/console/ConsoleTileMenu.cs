using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleApp;

/// <summary>The tiles' right-click menu, on an object of its own beside the mosaic.</summary>
internal static class ConsoleTileMenu
{
    public static TileContextMenu Build(SceneObject root) => UiKit.Node("TileMenu", root).AddComponent<TileContextMenu>();
}
