namespace Engine;

/// <summary>
/// Where the scene is heard. The mixed output goes through the <see cref="IAudioFilter"/> components on the object of
/// the first enabled listener before it is played.
/// </summary>
public sealed class AudioListener : Component
{
    private static readonly object Gate = new();
    private static readonly List<AudioListener> Enabled_ = new();

    // Read on the audio thread; replaced whole on the main thread.
    private static volatile IAudioFilter[] _activeFilters = Array.Empty<IAudioFilter>();
    private IAudioFilter[] _filters = Array.Empty<IAudioFilter>();

    /// <summary>Every listener of the scene, enabled or not.</summary>
    public static List<AudioListener> FindAll(Scene scene)
    {
        var all = new List<AudioListener>();
        foreach (var root in scene.RootObjects) all.AddRange(root.GetComponentsInChildren<AudioListener>(includeInactive: true));
        return all;
    }

    /// <summary>Takes in the filters now on this listener's object (call after adding one).</summary>
    public void RefreshFilters()
    {
        _filters = SceneObject.GetComponents<IAudioFilter>().ToArray();
        Publish();
    }

    protected override void OnEnable()
    {
        AudioSystem.EnsureStarted();
        lock (Gate)
            if (!Enabled_.Contains(this)) Enabled_.Add(this);
        RefreshFilters();
    }

    protected override void OnDisable()
    {
        lock (Gate) Enabled_.Remove(this);
        Publish();
    }

    protected override void OnDestroy()
    {
        lock (Gate) Enabled_.Remove(this);
        Publish();
    }

    private static void Publish()
    {
        lock (Gate) _activeFilters = Enabled_.Count > 0 ? Enabled_[0]._filters : Array.Empty<IAudioFilter>();
    }

    internal static void ForgetAll()
    {
        lock (Gate)
        {
            Enabled_.Clear();
            _activeFilters = Array.Empty<IAudioFilter>();
        }
    }

    /// <summary>Audio thread: the mixed block through the active listener's filters.</summary>
    internal static void Filter(Span<float> data, int channels)
    {
        foreach (var f in _activeFilters)
        {
            try { f.OnAudioFilterRead(data, channels); }
            catch (Exception e) { Log.Error($"Exception in audio filter {f}: {e.Message}"); }
        }
    }
}
