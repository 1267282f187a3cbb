using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// One stream's share of frame chunks lost over the last <see cref="WindowSeconds"/>, from the frame chunks that
/// arrived: when a frame id gives way to the next, the chunks its length called for and did not bring count as
/// lost. A frame lost whole is not seen, so the share is a floor. Time is given by the caller.
/// </summary>
/// <remarks>Main thread only, like the routing that feeds it.</remarks>
public sealed class ChunkLossMeter
{
    public const double WindowSeconds = 5.0;

    /// <summary>The most parity a console asks a device for, in percent.</summary>
    public const int MaxParityPercent = 50;

    private bool _hasFrame;
    private int _frameId;
    private int _length;
    private int _chunkSize;
    private readonly HashSet<int> _offsets = new();
    private readonly Queue<(double At, int Expected, int Lost)> _frames = new();

    /// <summary>A datagram of the stream; anything but a frame chunk of it is left alone.</summary>
    public void Count(ReadOnlySpan<byte> chunk, int label, double now)
    {
        if (!FrameChunkReader.TryRead(chunk, out var header, out var data) || header.Label != label)
            return;
        if (!_hasFrame || header.FrameId != _frameId || header.Length != _length)
        {
            Close(now);
            _hasFrame = true;
            _frameId = header.FrameId;
            _length = header.Length;
            _chunkSize = 0;
            _offsets.Clear();
        }
        // Every chunk but the last is full: the largest seen is the chunk size.
        _chunkSize = Math.Max(_chunkSize, data.Length);
        _offsets.Add(header.Offset);
    }

    /// <summary>Frame chunks lost in the window, in percent of those sent.</summary>
    public double LossPercent(double now)
    {
        while (_frames.TryPeek(out var f) && now - f.At > WindowSeconds)
            _frames.Dequeue();
        long expected = 0, lost = 0;
        foreach (var f in _frames)
        {
            expected += f.Expected;
            lost += f.Lost;
        }
        return expected == 0 ? 0 : 100.0 * lost / expected;
    }

    /// <summary>The parity to ask for: about twice the loss, none on a clean link, at most <see cref="MaxParityPercent"/>.</summary>
    public int WantedParityPercent(double now)
    {
        double loss = LossPercent(now);
        return loss <= 0 ? 0 : (int)Math.Min(MaxParityPercent, Math.Ceiling(2 * loss));
    }

    private void Close(double now)
    {
        if (!_hasFrame || _chunkSize == 0)
            return;
        int expected = (int)Math.Min(int.MaxValue, ((long)_length + _chunkSize - 1) / _chunkSize);
        _frames.Enqueue((now, expected, Math.Max(0, expected - _offsets.Count)));
    }
}
