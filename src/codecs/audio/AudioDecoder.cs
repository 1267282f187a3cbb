using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Plays an audio stream: reassembles the frame chunks carrying its <see cref="label"/>, turns each frame's 16-bit
/// samples into floats and queues them for a streamed looping clip whose reader (audio thread) takes them in order,
/// silence when none wait. The clip follows the sender's rate and channel count; there is no resampling.
/// </summary>
public class AudioDecoder : Component
{
    /// <summary>Frames of this many payload bytes or fewer hold under 512 samples and are not played.</summary>
    public const int MinimumPlayedPayload = 1031;

    /// <summary>Seconds of sound the queue holds at most: with nothing playing it (no audio device) it would grow for ever.</summary>
    public const int MaxQueuedSeconds = 10;

    public int label = 2001;
    public AudioSource? Audio;
    public FloatArrayEvent OnPCMFloatReadyEvent = new();
    public int SourceSampleRate = 48000;
    public int SourceChannels = 1;

    /// <summary>Rate and channels of the playback clip in use.</summary>
    public int samplerate = 44100;
    public int channel = 2;

    protected internal readonly Queue<float> ABufferQueue = new();
    protected internal readonly object _asyncLock = new();
    protected internal bool ReadyToGetFrame = true;

    private float volume = 1f;
    private readonly FrameAssembler _assembler = new(2001);
    private readonly LogLimiter _problemLog = new();
    private AudioClip? _clip;

    public float Volume
    {
        get => volume;
        set
        {
            volume = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
            if (Audio is { IsAlive: true })
                Audio.Volume = volume;
        }
    }

    protected internal int dataID => _assembler.dataID;
    protected internal int dataLength => _assembler.dataLength;
    protected internal int receivedLength => _assembler.receivedLength;
    protected internal byte[] dataByte => _assembler.dataByte;
    protected internal bool GZipMode => _assembler.GZipMode;

    /// <summary>The playback clip in use, if any.</summary>
    public AudioClip? StreamingClip => _clip;

    /// <summary>Samples waiting to be played.</summary>
    public int QueuedSamples
    {
        get { lock (_asyncLock) return ABufferQueue.Count; }
    }

    protected override void OnStart()
    {
        Application.RunInBackground = true;
        Audio ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        Volume = volume;
    }

    protected override void OnDisable()
    {
        StopAllRoutines();
        ReadyToGetFrame = true;
    }

    protected override void OnDestroy()
    {
        if (Audio is { IsAlive: true })
            Audio.Stop();
        _clip?.Destroy();
    }

    public void Action_ProcessData(byte[]? _byteData)
    {
        if (_byteData == null || !IsActiveAndEnabled)
            return;
        _assembler.label = label;
        int holes = _assembler.FramesWithHoles;
        var intake = _assembler.Add(_byteData);
        if (_assembler.FramesWithHoles != holes)
            _problemLog.Warning($"AudioDecoder {label}: {_assembler.DescribeLastFrameWithHole()}: not played");
        if (intake == FrameChunkIntake.Dropped)
            _problemLog.Warning($"AudioDecoder {label}: chunk of {_byteData.Length} bytes dropped: {_assembler.DropReason}");
        if (intake == FrameChunkIntake.Completed && ReadyToGetFrame)
            StartRoutine(PlaybackCOR(_assembler.Frame, _assembler.GZipMode));
    }

    private IEnumerator PlaybackCOR(ArraySegment<byte> payload, bool gzip)
    {
        ReadyToGetFrame = false;
        if (gzip)
        {
            if (!GZip.TryDecompress(payload, out var unzipped))
            {
                Log.Error($"AudioDecoder {label}: gunzip failed: {GZip.LastError}");
                ReadyToGetFrame = true;
                yield break;
            }
            payload = unzipped;
        }
        if (payload.Count <= MinimumPlayedPayload)
        {
            ReadyToGetFrame = true;
            yield break;
        }
        AudioSamples.TryReadPayload(payload, out int rate, out int channels, out var samples);
        if (rate < 1 || rate > 384000 || channels < 1 || channels > 8)
        {
            _problemLog.Warning($"AudioDecoder {label}: frame dropped, {rate} Hz and {channels} channels cannot be played");
            ReadyToGetFrame = true;
            yield break;
        }
        SourceSampleRate = rate;
        SourceChannels = channels;
        lock (_asyncLock)
        {
            foreach (var s in samples)
                ABufferQueue.Enqueue(s);
            int limit = MaxQueuedSeconds * rate * channels;
            while (ABufferQueue.Count > limit)
                ABufferQueue.Dequeue();
        }

        // A clip is also made for the first frame, whose format may equal the initial one.
        if (SourceSampleRate != samplerate || SourceChannels != channel || _clip == null)
            ReplaceClip();

        OnPCMFloatReadyEvent.Invoke(samples);
        ReadyToGetFrame = true;
        yield return null;
    }

    private void ReplaceClip()
    {
        samplerate = SourceSampleRate;
        channel = SourceChannels;
        Audio ??= GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        Audio.Stop();
        _clip?.Destroy();
        _clip = AudioClip.Create("StreamingAudio", samplerate * SourceChannels, SourceChannels, samplerate, stream: true, OnAudioRead);
        Audio.Clip = _clip;
        Audio.Loop = true;
        Audio.Volume = volume;
        Audio.Play();
    }

    /// <summary>Audio thread: the oldest queued samples, then silence.</summary>
    private void OnAudioRead(float[] data)
    {
        lock (_asyncLock)
        {
            for (int i = 0; i < data.Length; i++)
                data[i] = ABufferQueue.Count > 0 ? ABufferQueue.Dequeue() : 0f;
        }
    }
}
