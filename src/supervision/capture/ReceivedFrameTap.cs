using Engine;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// Watches one stream as the console receives it, beside the tile's decoder: reassembles its frames from the
/// chunks of its label and hands each complete one on (gunzipped when flagged: the JPEG as the device made it) with
/// its arrival time, keeps the latest, and counts the frames received whole and those given up because a chunk was
/// missing. Listens to the network manager's received bytes while it is <see cref="Start"/>ed. Main thread only.
/// </summary>
public sealed class ReceivedFrameTap
{
    private readonly QvNetworkManager _manager;
    private readonly FrameAssembler _assembler;
    private bool _listening;
    private int _collectingId = int.MinValue;
    private bool _collecting;
    private double _windowStart = double.NaN;
    private int _windowFrames;

    public ReceivedFrameTap(QvNetworkManager manager, int label)
    {
        _manager = manager;
        _assembler = new FrameAssembler(label);
    }

    public int Label => _assembler.label;

    /// <summary>A whole frame arrived: its JPEG and the real time (seconds) it completed.</summary>
    public event Action<byte[], double>? FrameReceived;

    /// <summary>The last whole JPEG received, or none yet.</summary>
    public byte[]? LatestJpeg { get; private set; }

    public int FramesReceived { get; private set; }

    /// <summary>Frames abandoned because a chunk of theirs never came (the next frame began first).</summary>
    public int FramesDropped { get; private set; }

    /// <summary>Whole frames per second over the last second or so.</summary>
    public float FramesPerSecond { get; private set; }

    public void Start()
    {
        if (_listening) return;
        _manager.AddReceivedBytesListener(OnBytes);
        _listening = true;
    }

    public void Stop()
    {
        if (!_listening) return;
        _manager.RemoveReceivedBytesListener(OnBytes);
        _listening = false;
    }

    /// <summary>One received datagram; chunks of other labels are ignored.</summary>
    public void OnBytes(ReadOnlySpan<byte> chunk)
    {
        if (!FrameChunkHeader.TryRead(chunk, out var header) || header.Label != Label) return;
        if (_collecting && header.FrameId != _collectingId) FramesDropped++;
        _collectingId = header.FrameId;
        _collecting = true;
        var intake = _assembler.Add(chunk);
        if (intake != FrameChunkIntake.Completed) return;
        _collecting = false;
        if (!_assembler.IsWhole)
        {
            FramesDropped++;
            return;
        }
        var frame = _assembler.Frame;
        byte[] jpeg;
        if (_assembler.GZipMode)
        {
            if (!GZip.TryDecompress(frame, out jpeg)) return;
        }
        else jpeg = frame.ToArray();
        LatestJpeg = jpeg;
        FramesReceived++;
        double now = Time.RealtimeSinceStartupAsDouble;
        Measure(now);
        try { FrameReceived?.Invoke(jpeg, now); }
        catch (Exception e) { Log.Error("Received frames of label " + Label + ": a listener failed: " + e.Message); }
    }

    private void Measure(double now)
    {
        if (double.IsNaN(_windowStart)) _windowStart = now;
        _windowFrames++;
        if (now - _windowStart < 1.0) return;
        FramesPerSecond = (float)(_windowFrames / (now - _windowStart));
        _windowStart = now;
        _windowFrames = 0;
    }
}
