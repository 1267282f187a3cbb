namespace Engine;

/// <summary>
/// A data asset that lives outside scenes and is shared by reference. The engine calls
/// <see cref="OnEnable"/> when the asset is loaded and <see cref="OnDestroy"/> when it is unloaded.
/// </summary>
public abstract class SharedAsset
{
    public string Name { get; set; } = string.Empty;

    public bool IsDestroyed { get; internal set; }

    public bool IsEnabled { get; internal set; }

    /// <summary>A scene load unloads the assets its scene made, but not this one.</summary>
    public bool SurvivesSceneLoad { get; set; }

    /// <summary>Enable hook: the asset was loaded (or a run started).</summary>
    protected virtual void OnEnable() { }
    internal void CallOnEnable() => OnEnable();

    protected virtual void OnDisable() { }
    internal void CallOnDisable() => OnDisable();

    protected virtual void OnDestroy() { }
    internal void CallOnDestroy() => OnDestroy();

    /// <summary>Edit notice: the authoring side changed the stored fields.</summary>
    protected virtual void OnEdited() { }
    internal void CallOnEdited() => OnEdited();

    public override string ToString() => Name;
}

/// <summary>The loaded shared assets, by name. Creating an asset here loads and enables it.</summary>
public static class SharedAssets
{
    private static readonly object Gate = new();
    private static readonly List<SharedAsset> Loaded = new();

    /// <summary>Makes a new asset with this name and enables it.</summary>
    public static T Create<T>(string name) where T : SharedAsset, new()
    {
        var a = new T { Name = name };
        Load(a);
        return a;
    }

    /// <summary>Makes an asset that is configured before it is enabled.</summary>
    public static T Create<T>(string name, Action<T> configure) where T : SharedAsset, new()
    {
        var a = new T { Name = name };
        configure(a);
        Load(a);
        return a;
    }

    public static void Load(SharedAsset asset)
    {
        lock (Gate)
        {
            if (!Loaded.Contains(asset)) Loaded.Add(asset);
        }
        Enable(asset);
    }

    /// <summary>Calls the enable hook again, as loading the asset again would.</summary>
    public static void Enable(SharedAsset asset)
    {
        asset.IsEnabled = true;
        try { asset.CallOnEnable(); }
        catch (Exception e) { Log.Error($"Exception in OnEnable of asset {asset.Name}: {e}"); }
    }

    public static void Disable(SharedAsset asset)
    {
        if (!asset.IsEnabled) return;
        asset.IsEnabled = false;
        try { asset.CallOnDisable(); }
        catch (Exception e) { Log.Error($"Exception in OnDisable of asset {asset.Name}: {e}"); }
    }

    public static void NotifyEdited(SharedAsset asset)
    {
        try { asset.CallOnEdited(); }
        catch (Exception e) { Log.Error($"Exception in OnEdited of asset {asset.Name}: {e}"); }
    }

    public static void Destroy(SharedAsset asset)
    {
        if (asset.IsDestroyed) return;
        Disable(asset);
        asset.IsDestroyed = true;
        lock (Gate) Loaded.Remove(asset);
        try { asset.CallOnDestroy(); }
        catch (Exception e) { Log.Error($"Exception in OnDestroy of asset {asset.Name}: {e}"); }
    }

    public static T? Find<T>(string name) where T : SharedAsset
    {
        lock (Gate)
        {
            foreach (var a in Loaded)
                if (a is T t && a.Name == name) return t;
        }
        return null;
    }

    public static List<T> FindAll<T>() where T : SharedAsset
    {
        var list = new List<T>();
        lock (Gate)
        {
            foreach (var a in Loaded)
                if (a is T t) list.Add(t);
        }
        return list;
    }

    public static T GetOrCreate<T>(string name) where T : SharedAsset, new() => Find<T>(name) ?? Create<T>(name);

    internal static SharedAsset[] Snapshot()
    {
        lock (Gate) return Loaded.ToArray();
    }

    /// <summary>Unloads everything (end of run; tests between cases).</summary>
    public static void UnloadAll()
    {
        SharedAsset[] all;
        lock (Gate) all = Loaded.ToArray();
        foreach (var a in all) Destroy(a);
    }
}
