namespace Engine;

/// <summary>Plays a clip. Without an audio device it still "plays" (the state moves as usual) but nothing is heard.</summary>
public sealed class AudioSource : Component
{
    private float _volume = 1f;
    private StreamSlot? _slot;
    private bool _reportedSilence;

    public AudioClip? Clip { get; set; }

    public bool Loop { get; set; }

    /// <summary>0 … 1.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (_slot != null) Raylib_cs.Raylib.SetAudioStreamVolume(_slot.Stream, _volume);
        }
    }

    public bool IsPlaying { get; private set; }

    /// <summary>The clip playing is actually heard (a device and a stream exist).</summary>
    public bool IsAudible => _slot != null;

    public void Play()
    {
        Stop();
        var clip = Clip;
        if (clip == null || clip.IsDestroyed) return;
        clip.PositionSetter?.Invoke(0);
        IsPlaying = true;
        _slot = AudioSystem.Open(this, clip);
        if (_slot == null)
        {
            if (!_reportedSilence) Log.Warning($"AudioSource {Name}: {clip.Name} plays without being heard (no audio output)");
            _reportedSilence = true;
            return;
        }
        _slot.Loop = Loop;
        Raylib_cs.Raylib.SetAudioStreamVolume(_slot.Stream, _volume);
        Raylib_cs.Raylib.PlayAudioStream(_slot.Stream);
    }

    public void Stop()
    {
        IsPlaying = false;
        var slot = _slot;
        _slot = null;
        if (slot != null) AudioSystem.Close(slot);
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();
}
