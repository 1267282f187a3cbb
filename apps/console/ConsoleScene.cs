namespace Orvane.ConsoleApp;

/// <summary>The full console: tiles of every registered device, orders, quality and full screen.</summary>
internal static class ConsoleScene
{
    public static void Build(ConsoleOptions options) => ViewerScene.Build(options);
}
