using Engine;

namespace Orvane.ConsoleApp;

/// <summary>The console application's two scenes, registered by name so that either can be loaded, or reloaded, afresh.</summary>
internal static class ConsoleScenes
{
    public const string ConsoleSceneName = "Console";
    public const string ViewerSceneName = "Viewer";

    /// <summary>Registers both scenes with these options; <paramref name="built"/> hears of every console scene built.</summary>
    public static void Register(ConsoleOptions options, Action<ConsoleParts>? built = null)
    {
        SceneRegistry.Register(ViewerSceneName, () => ViewerScene.Build(options));
        SceneRegistry.Register(ConsoleSceneName, () =>
        {
            var console = ConsoleScene.Build(options);
            if (options.Script != null)
            {
                var script = new SceneObject("OrderScript").AddComponent<OrderScript>();
                script.ScriptPath = options.Script;
                script.Parts = console;
            }
            built?.Invoke(console);
        });
    }

    public static string FirstScene(ConsoleOptions options) => options.Viewer ? ViewerSceneName : ConsoleSceneName;
}
