using System.Collections;
using Engine;

namespace Qelvo;

/// <summary>
/// What the game sound and microphone encoders share: one audio frame per <see cref="interval"/> whatever sound
/// there is, built from <see cref="AudioBytes"/> and cut into frame chunks that go to
/// <see cref="OnDataByteReadyEvent"/> once per frame.
/// </summary>
public abstract class AudioStreamEncoder : Component
{
    public float StreamFPS = 20f;

    private readonly PacedSender _pacedSender = new() { interval = 0.05f };

    /// <summary>Seconds between frames: 1 ÷ <see cref="StreamFPS"/>; infinite for a rate of 0 or less, so the frame then built is the last.</summary>
    public float interval
    {
        get => (float)_pacedSender.interval;
        set => _pacedSender.interval = value;
    }

    public bool GZipMode;
    public int label = 2001;
    public int maxID = FrameChunkWriter.DefaultMaxID;
    public int chunkSize = FrameChunkWriter.DefaultChunkSize;
    public ByteArrayEvent OnDataByteReadyEvent = new();

    /// <summary>16-bit samples waiting for the next frame; guarded by <see cref="_asyncLockAudio"/>.</summary>
    protected internal readonly List<byte> AudioBytes = new();

    protected internal readonly object _asyncLockAudio = new();
    protected internal Queue<byte[]> AppendQueueSendByteQvPCM16 => _pacedSender.Chunks.AppendQueueSendByteQvMJPEG;
    protected internal int dataID;

    protected internal double next
    {
        get => _pacedSender.next;
        set => _pacedSender.next = value;
    }

    protected internal bool stop;
    protected internal byte[] dataByte = [];
    protected internal int dataLength;

    protected readonly LogLimiter problemLog = new();

    /// <summary>The rate written into each frame.</summary>
    protected abstract int AnnouncedSampleRate { get; }

    /// <summary>The channel count written into each frame.</summary>
    protected abstract int AnnouncedChannels { get; }

    /// <summary>Runs at the start of every frame build, before the payload is taken.</summary>
    protected virtual void BeforeFrameBuild() { }

    /// <summary>Chunks go straight into the sink's pooled datagrams (the device's network manager), besides the chunk event.</summary>
    public void SendChunksTo(IPooledDatagramSink? sink) => _pacedSender.Chunks.Sink = sink;

    protected void StartPacing() => _pacedSender.StartOn(this, PacingCOR);

    /// <summary>Stops every routine of the component and drops the chunks not yet handed over.</summary>
    protected void StopStreaming()
    {
        stop = true;
        StopAllRoutines();
        _pacedSender.Forget();
        _pacedSender.Chunks.DropChunks();
    }

    // A rate of 0 or less still builds the frame that falls due, and then no more: its interval is infinite.
    private IEnumerator PacingCOR()
    {
        StartRoutine(_pacedSender.HandOver(() => stop, OnDataByteReadyEvent));
        yield return _pacedSender.Pace(() => stop, () => StreamFPS > 0f ? 1f / StreamFPS : float.PositiveInfinity, BuildFrame);
    }

    /// <summary>One frame of whatever samples are waiting (none makes an 8-byte payload), chunked and queued.</summary>
    protected internal void BuildFrame()
    {
        BeforeFrameBuild();
        byte[] payload;
        lock (_asyncLockAudio)
        {
            payload = AudioSamples.BuildPayload(AnnouncedSampleRate, AnnouncedChannels, AudioBytes);
            AudioBytes.Clear();
        }
        if (GZipMode && !GZip.TryCompress(payload, out payload))
        {
            problemLog.Warning($"{GetType().Name} {label}: frame dropped, gzip failed: {GZip.LastError}");
            return;
        }
        if (chunkSize < 1)
        {
            problemLog.Warning($"{GetType().Name} {label}: frame dropped, chunk size {chunkSize} is below 1");
            return;
        }
        dataByte = payload;
        dataLength = payload.Length;
        _pacedSender.Chunks.AppendChunks(payload, label, dataID, GZipMode, 0, chunkSize);
        dataID = FrameChunkWriter.NextFrameId(dataID, maxID);
    }
}
