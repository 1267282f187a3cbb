using Engine;

namespace Qelvo;

/// <summary>
/// Streams what the scene sounds like: the mixed output heard by the listener on its own object, taken in its
/// audio filter (audio thread) and sent as 16-bit PCM frames (first channel only in <see cref="ForceMono"/>).
/// </summary>
public class AudioEncoder : AudioStreamEncoder, IAudioFilter
{
    /// <summary>At most this many captured samples go into one frame; older ones are dropped, which bounds the delay.</summary>
    public const int MaxSamplesPerFrame = 5120;

    public bool StreamGameSound = true;
    public bool ForceMono = true;
    public int OutputSampleRate = 48000;

    /// <summary>Channel count of the captured output; written by every capture block on the audio thread.</summary>
    public volatile int OutputChannels = 2;

    /// <summary>Every audio listener of the scene at first run.</summary>
    public List<AudioListener> AudioListenerObject = new();

    protected internal readonly object _asyncLockFilter = new();

    // The captured samples: the newest MaxSamplesPerFrame of them, oldest first, as a ring the audio thread writes.
    // Dropping on arrival what the hand-over would drop keeps memory bounded however long a frame waits.
    private readonly float[] _ring = new float[MaxSamplesPerFrame];
    private int _ringStart;
    private int _ringCount;
    private readonly float[] _handOver = new float[MaxSamplesPerFrame];
    private AudioListener? _ownListener;
    private bool _firstRunDone;

    protected override int AnnouncedSampleRate => OutputSampleRate;

    protected override int AnnouncedChannels => ForceMono ? 1 : OutputChannels;

    /// <summary>Captured samples waiting for the next frame (at most <see cref="MaxSamplesPerFrame"/>).</summary>
    public int BufferedSamples
    {
        get { lock (_asyncLockFilter) return _ringCount; }
    }

    public void OnAudioFilterRead(Span<float> data, int channels)
    {
        if (!StreamGameSound || channels < 1)
            return;
        OutputChannels = channels;
        int step = ForceMono ? channels : 1;
        lock (_asyncLockFilter)
        {
            for (int i = 0; i < data.Length; i += step)
            {
                if (_ringCount < _ring.Length)
                {
                    _ring[(_ringStart + _ringCount) % _ring.Length] = data[i];
                    _ringCount++;
                }
                else
                {
                    _ring[_ringStart] = data[i];
                    _ringStart = (_ringStart + 1) % _ring.Length;
                }
            }
        }
    }

    /// <summary>The waiting samples into <see cref="AudioStreamEncoder.AudioBytes"/> as 16-bit values.</summary>
    protected override void BeforeFrameBuild()
    {
        int count;
        lock (_asyncLockFilter)
        {
            count = _ringCount;
            for (int i = 0; i < count; i++)
                _handOver[i] = _ring[(_ringStart + i) % _ring.Length];
            _ringStart = 0;
            _ringCount = 0;
        }
        if (count == 0)
            return;
        lock (_asyncLockAudio)
            AudioSamples.AppendPcm16(_handOver.AsSpan(0, count), AudioBytes);
    }

    protected override void OnStart()
    {
        _firstRunDone = true;
        Application.RunInBackground = true;
        _ownListener = GetComponent<AudioListener>() ?? AddComponent<AudioListener>();
        AudioSystem.EnsureStarted();
        OutputSampleRate = AudioSystem.OutputSampleRate;
        if (!AudioSystem.IsAvailable)
            Log.Warning($"AudioEncoder {label}: no audio output, so no game sound to capture; frames go out empty");
        AudioListenerObject = AudioListener.FindAll(Scene);
        UseOwnListener(true);
        StartPacing();
    }

    protected override void OnEnable()
    {
        if (!_firstRunDone || Time.RealtimeSinceStartup <= GameViewEncoder.StartupGraceSeconds)
            return;
        if (stop)
        {
            stop = false;
            StartPacing();
        }
        UseOwnListener(true);
    }

    protected override void OnDisable() => Shutdown();

    protected override void OnDestroy() => Shutdown();

    protected override void OnApplicationQuit() => Shutdown();

    private void Shutdown()
    {
        StopStreaming();
        UseOwnListener(false);
    }

    /// <summary>Only the own listener hears the scene while the encoder runs; the others get it back when it stops.</summary>
    private void UseOwnListener(bool own)
    {
        foreach (var listener in AudioListenerObject)
        {
            if (listener.IsAlive && listener != _ownListener)
                listener.Enabled = !own;
        }
        if (_ownListener is { IsAlive: true } mine)
        {
            mine.Enabled = own;
            if (own)
                mine.RefreshFilters();
        }
    }
}
