using Engine;

namespace Qelvo;

/// <summary>Scene loading and quitting for UI buttons.</summary>
public sealed class Scene_helper : Component
{
    /// <summary>Loads a scene by name, replacing the current one; set by the application that can build scenes.</summary>
    public static Func<string, bool>? SceneLoader;

    static Scene_helper()
    {
        EngineState.Resetting += () => SceneLoader = null;
    }

    public void Action_LoadSceneName(string scene)
    {
        var loader = SceneLoader;
        if (loader == null)
        {
            Log.Warning($"Scene_helper: this application cannot load scenes; {scene} is not loaded");
            return;
        }
        if (!loader(scene))
            Log.Warning($"Scene_helper: there is no scene named {scene}");
    }

    public void Action_Quit() => Application.Quit();
}
