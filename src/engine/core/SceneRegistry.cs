namespace Engine;

/// <summary>What became of a request to load a scene by name.</summary>
public enum SceneLoadRequest
{
    /// <summary>The scene is built at the end of this frame (or of the next one, when no frame runs).</summary>
    Scheduled,

    /// <summary>The application registered no scene at all.</summary>
    NoScenes,

    /// <summary>No scene of that name is registered.</summary>
    Unknown,
}

/// <summary>
/// The scenes an application can load, by name. The application registers a builder for each of
/// its scenes at start and builds the first with <see cref="Build"/>. A load asked for later, from
/// any thread, happens on the main thread at the end of the frame: the current scene's objects are
/// destroyed (but for root objects marked to survive), the shared assets made since the application
/// built its first scene are unloaded (but for those marked to survive), and the named scene's
/// builder fills the same scene again, so hosts keep stepping the scene they hold.
/// </summary>
public static class SceneRegistry
{
    private static readonly object Gate = new();
    private static readonly Dictionary<string, Action> Builders = new(StringComparer.Ordinal);
    private static string? _pending;
    // The shared assets that existed before the first scene was built belong to the application, not to a scene.
    private static HashSet<SharedAsset>? _applicationAssets;

    static SceneRegistry()
    {
        EngineState.Resetting += () =>
        {
            lock (Gate)
            {
                Builders.Clear();
                _pending = null;
                _applicationAssets = null;
            }
        };
    }

    /// <summary>Registers (or replaces) the builder of the scene <paramref name="name"/>; it makes the scene's objects in <see cref="Scene.Current"/>.</summary>
    public static void Register(string name, Action build)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(build);
        lock (Gate) Builders[name] = build;
    }

    public static void Unregister(string name)
    {
        lock (Gate)
        {
            if (name == null) return;
            Builders.Remove(name);
            if (_pending == name) _pending = null;
        }
    }

    public static bool IsRegistered(string name)
    {
        lock (Gate) return name != null && Builders.ContainsKey(name);
    }

    public static IReadOnlyList<string> Names
    {
        get
        {
            lock (Gate) return Builders.Keys.ToArray();
        }
    }

    /// <summary>The name of the scene a load will build at the end of this frame; none when no load waits.</summary>
    public static string? PendingLoad
    {
        get
        {
            lock (Gate) return _pending;
        }
    }

    /// <summary>Asks for the scene <paramref name="name"/> to replace the current one at the end of the frame; a later request in the same frame wins.</summary>
    public static SceneLoadRequest Load(string name)
    {
        lock (Gate)
        {
            if (Builders.Count == 0) return SceneLoadRequest.NoScenes;
            if (name == null || !Builders.ContainsKey(name)) return SceneLoadRequest.Unknown;
            _pending = name;
            return SceneLoadRequest.Scheduled;
        }
    }

    /// <summary>Asks for the current scene to be built again, fresh, at the end of the frame.</summary>
    public static SceneLoadRequest ReloadActiveScene() => Load(Scene.Current.Name);

    /// <summary>
    /// Builds the scene <paramref name="name"/> at once, replacing what the current scene holds: for the
    /// application's start, outside any frame, on the main thread. False when no such scene is registered.
    /// </summary>
    public static bool Build(string name)
    {
        Action? build;
        lock (Gate)
        {
            if (name == null || !Builders.TryGetValue(name, out build)) return false;
            _pending = null;
        }
        BuildInto(Scene.Current, name, build);
        return true;
    }

    internal static void RunPendingLoad(Scene scene)
    {
        // Asked at the end of every frame; a load is rare.
        if (Volatile.Read(ref _pending) == null) return;
        string name;
        Action? build;
        lock (Gate)
        {
            if (_pending == null) return;
            name = _pending;
            _pending = null;
            // A quitting application tears the scene down itself; building another would start its sockets again.
            if (Application.IsQuitting || scene.IsQuitting || !Builders.TryGetValue(name, out build)) return;
        }
        BuildInto(scene, name, build);
    }

    private static void BuildInto(Scene scene, string name, Action build)
    {
        HashSet<SharedAsset> keep;
        lock (Gate) keep = _applicationAssets ??= new HashSet<SharedAsset>(SharedAssets.Snapshot(), ReferenceEqualityComparer.Instance);
        scene.DestroyForLoad();
        foreach (var asset in SharedAssets.Snapshot())
            if (!asset.SurvivesSceneLoad && !keep.Contains(asset)) SharedAssets.Destroy(asset);

        scene.Name = name;
        scene.LoadedAt = Time.RealtimeSinceStartupAsDouble;
        try
        {
            build();
            Log.Info($"Scene {name} loaded");
        }
        catch (Exception e)
        {
            Log.Error($"Building the scene {name} failed: {e}");
        }
    }
}
