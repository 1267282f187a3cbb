namespace Engine;

public sealed partial class Scene
{
    /// <summary>
    /// Destroys every root object that is not marked to survive, with everything under it, as a
    /// scene load does before it builds the next scene into this one.
    /// </summary>
    internal void DestroyForLoad()
    {
        foreach (var root in _roots.ToArray())
            if (!root.SurvivesSceneLoad) DestroyImmediate(root);
        ApplyDestroys();
        Routines.RemoveAll(r => r.IsFinished);
    }
}
