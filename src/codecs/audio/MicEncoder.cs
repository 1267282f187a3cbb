using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// Streams what a microphone records: a looping one-second recording is read frame by frame from where it was last
/// read up to where it is now, and sent as 16-bit PCM frames. Main thread only.
/// </summary>
/// <remarks>
/// The wait for the recording to start never holds up a frame: it is checked once per frame and given up after
/// <see cref="MicStartTimeoutSeconds"/> with a log line. Without any microphone, or when it never starts, the encoder
/// says so once and goes on sending empty frames.
/// </remarks>
public class MicEncoder : AudioStreamEncoder
{
    public const float MicStartTimeoutSeconds = 5f;

    public MicDeviceMode DeviceMode = MicDeviceMode.Default;
    public string TargetDeviceName = "MacBook Pro Microphone";

    /// <summary>Every device name found, each followed by "\n".</summary>
    public string DetectedDevices = string.Empty;

    /// <summary>The device recorded from; none means the platform's first device.</summary>
    public string? CurrentDeviceName;

    public int OutputSampleRate = 11025;
    public int OutputChannels = 1;
    public AudioSource? AudioMic;
    public int CurrentAudioTimeSample;
    public int LastAudioTimeSample;

    private AudioClip? _recording;
    private float[] _recordingBuffer = [];
    private bool _firstRunDone;

    protected override int AnnouncedSampleRate => OutputSampleRate;

    protected override int AnnouncedChannels => OutputChannels;

    protected override void OnStart()
    {
        _firstRunDone = true;
        StartRoutine(MicStartCOR());
        StartPacing();
    }

    protected override void OnEnable()
    {
        if (!_firstRunDone || Time.RealtimeSinceStartup <= GameViewEncoder.StartupGraceSeconds || !stop)
            return;
        stop = false;
        StartPacing();
        StartRoutine(MicStartCOR());
    }

    protected override void OnDisable() => Shutdown();

    protected override void OnDestroy() => Shutdown();

    protected override void OnApplicationQuit() => Shutdown();

    private void Shutdown()
    {
        StopStreaming();
        if (AudioMic is { IsAlive: true })
            AudioMic.Stop();
        if (_recording != null)
            Microphone.End(CurrentDeviceName);
        _recording = null;
    }

    private IEnumerator MicStartCOR()
    {
        AudioMic = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        var devices = Microphone.Devices;
        DetectedDevices = string.Concat(devices.Select(d => d + "\n"));
        if (DeviceMode == MicDeviceMode.TargetDevice && !devices.Contains(TargetDeviceName))
            TargetDeviceName = string.Empty;
        CurrentDeviceName = DeviceMode == MicDeviceMode.TargetDevice ? TargetDeviceName : devices.FirstOrDefault();
        if (string.IsNullOrEmpty(CurrentDeviceName))
            CurrentDeviceName = null;
        CurrentAudioTimeSample = LastAudioTimeSample = 0;

        _recording = Microphone.Start(CurrentDeviceName, true, 1, OutputSampleRate);
        if (_recording == null)
        {
            Log.Warning($"MicEncoder {label}: no microphone to record from; frames go out empty");
            yield break;
        }
        AudioMic.Clip = _recording;
        AudioMic.Loop = true;

        double giveUpAt = Time.RealtimeSinceStartupAsDouble + MicStartTimeoutSeconds;
        int position;
        while ((position = Microphone.GetPosition(CurrentDeviceName)) <= 0)
        {
            if (Time.RealtimeSinceStartupAsDouble > giveUpAt)
            {
                Log.Warning($"MicEncoder {label}: the microphone did not start within {MicStartTimeoutSeconds} s; frames go out empty");
                Microphone.End(CurrentDeviceName);
                _recording = null;
                yield break;
            }
            yield return null;
        }
        Log.Info("Start Mic(pos): " + position);
        AudioMic.Volume = 0f;
        AudioMic.Play();
        OutputChannels = _recording.Channels;

        while (!stop)
        {
            CollectSamples();
            yield return null;
        }
    }

    /// <summary>The samples recorded since the last call, across the recording's wrap when it went round.</summary>
    protected internal void CollectSamples()
    {
        var clip = _recording;
        if (clip == null)
            return;
        LastAudioTimeSample = CurrentAudioTimeSample;
        CurrentAudioTimeSample = Microphone.GetPosition(CurrentDeviceName);
        if (CurrentAudioTimeSample == LastAudioTimeSample)
            return;
        int channels = clip.Channels, length = clip.LengthSamples;
        if (_recordingBuffer.Length != length * channels)
            _recordingBuffer = new float[length * channels];
        clip.GetData(_recordingBuffer, 0);
        int from = Math.Clamp(LastAudioTimeSample, 0, length), to = Math.Clamp(CurrentAudioTimeSample, 0, length);
        lock (_asyncLockAudio)
        {
            if (to > from)
            {
                AudioSamples.AppendPcm16(_recordingBuffer.AsSpan(from * channels, (to - from) * channels), AudioBytes);
            }
            else
            {
                AudioSamples.AppendPcm16(_recordingBuffer.AsSpan(from * channels), AudioBytes);
                AudioSamples.AppendPcm16(_recordingBuffer.AsSpan(0, to * channels), AudioBytes);
            }
        }
    }
}
