using Engine;

namespace Qelvo;

/// <summary>Scene loading and quitting for UI buttons.</summary>
public sealed class Scene_helper : Component
{
    /// <summary>Loads the scene of that name, registered by the application, in place of the current one at the end of the frame.</summary>
    public void Action_LoadSceneName(string scene)
    {
        switch (SceneRegistry.Load(scene))
        {
            case SceneLoadRequest.NoScenes:
                Log.Warning($"Scene_helper: this application cannot load scenes; {scene} is not loaded");
                break;
            case SceneLoadRequest.Unknown:
                Log.Warning($"Scene_helper: there is no scene named {scene}");
                break;
        }
    }

    public void Action_Quit() => Application.Quit();
}
