using System.Buffers.Binary;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// One stream's share of frame chunks lost over the last <see cref="WindowSeconds"/>, from the frame chunks that
/// arrived: when a frame id gives way to the next, the chunks its length called for and did not bring count as
/// lost, and so do the chunks of the frames between two ids that never showed (a frame lost whole). It also keeps
/// the last parity chunk's header, to tell whether the device sends the parity it was asked for. Time is given by
/// the caller.
/// </summary>
/// <remarks>Main thread only, like the routing that feeds it.</remarks>
public sealed class ChunkLossMeter
{
    public const double WindowSeconds = 5.0;

    /// <summary>
    /// A loss that begins shows in full over this last part of the window long before it does over the whole, so the
    /// parity asked follows the part's loss when it is clearly above the window's (by more than two standard
    /// deviations of a steady loss, so that the wander of a steady loss asks for no more): it rises within a second
    /// or two and falls over five. The part counts only once its frames called for
    /// <see cref="RiseWindowLeastChunks"/> chunks, below which a chunk or two lost would look like a heavy loss.
    /// </summary>
    public const double RiseWindowSeconds = 2.0;

    public const int RiseWindowLeastChunks = 200;

    /// <summary>The most parity a console asks a device for, in percent.</summary>
    public const int MaxParityPercent = 50;

    /// <summary>
    /// Share of frames that may still lose more chunks than their parity covers, at the loss measured: the parity
    /// asked is the least that keeps a frame of the stream's usual chunk count under it.
    /// </summary>
    public const double MissedFrameShare = 0.01;

    /// <summary>
    /// Most frames between two ids seen that count as lost whole. A longer gap is a device that restarted (its ids
    /// begin again), the id wrapping, or a partition, none of which parity would mend.
    /// </summary>
    public const int MaxFramesLostWhole = 8;

    private bool _hasFrame;
    private int _frameId;
    private int _length;
    private int _chunkSize;
    private readonly HashSet<int> _offsets = new();
    private bool _hasNewest;
    private int _newestId;
    private int _lastExpected;
    private readonly Queue<(double At, int Expected, int Lost)> _frames = new();
    private readonly int[] _framesOfChunkCount = new int[ParityCode.MaxShards + 1];

    private bool _hasParity;
    private ParityChunkHeader _lastParity;
    private double _lastParityAt;

    /// <summary>A datagram of the stream: its frame chunks are counted, its parity chunks noted; anything else is left alone.</summary>
    public void Count(ReadOnlySpan<byte> chunk, int label, double now)
    {
        if (chunk.Length >= sizeof(int) && BinaryPrimitives.ReadInt32LittleEndian(chunk) < 0)
        {
            if (ParityChunkHeader.TryRead(chunk, out var parity, out _, out _) && parity.FrameLabel == label)
            {
                _hasParity = true;
                _lastParity = parity;
                _lastParityAt = now;
            }
            return;
        }
        if (!FrameChunkReader.TryRead(chunk, out var header, out var data) || header.Label != label)
            return;
        if (!_hasFrame || header.FrameId != _frameId || header.Length != _length)
        {
            Close(now);
            CountFramesLostWhole(header.FrameId, now);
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
    public double LossPercent(double now) => LossPercent(now, WindowSeconds, out _);

    private double LossPercent(double now, double seconds, out long expected)
    {
        Forget(now);
        expected = 0;
        long lost = 0;
        foreach (var f in _frames)
        {
            if (now - f.At > seconds)
                continue;
            expected += f.Expected;
            lost += f.Lost;
        }
        return expected == 0 ? 0 : 100.0 * lost / expected;
    }

    /// <summary>
    /// The parity to ask for, in percent of a frame's chunks: none on a clean link; otherwise the least share whose
    /// parity chunks cover the lost chunks of the window's frames (by their chunk counts) at the loss measured (over
    /// the window, or its last <see cref="RiseWindowSeconds"/> when clearly more), but for <see cref="MissedFrameShare"/> of
    /// them; at most <see cref="MaxParityPercent"/>.
    /// </summary>
    public int WantedParityPercent(double now)
    {
        double loss = LossPercent(now);
        double recent = LossPercent(now, RiseWindowSeconds, out long recentChunks);
        if (recentChunks >= RiseWindowLeastChunks)
        {
            double p = loss / 100, steady = recentChunks * p + 2 * Math.Sqrt(recentChunks * p * (1 - p));
            if (recent / 100 * recentChunks > steady)
                loss = recent;
        }
        if (loss <= 0)
            return 0;
        Array.Clear(_framesOfChunkCount);
        foreach (var f in _frames)
            _framesOfChunkCount[Math.Min(f.Expected, ParityCode.MaxShards)]++;
        return ParityPercentFor(_framesOfChunkCount, loss / 100.0);
    }

    /// <summary>The same for frames of <paramref name="dataChunks"/> chunks only.</summary>
    public static int ParityPercentFor(int dataChunks, double loss)
    {
        if (dataChunks <= 0 || dataChunks > ParityCode.MaxShards)
            return 0;
        var frames = new int[ParityCode.MaxShards + 1];
        frames[dataChunks] = 1;
        return ParityPercentFor(frames, loss);
    }

    /// <summary>
    /// The least parity share (1 to <see cref="MaxParityPercent"/>) with which frames whose chunks are each lost with
    /// probability <paramref name="loss"/>, independently, lose more chunks than their parity covers in at most
    /// <see cref="MissedFrameShare"/> of the frames; the most share when none does. Frames are given by chunk count:
    /// <paramref name="framesOfChunkCount"/>[k] frames of k chunks. Every frame's parity is cut from one share, m =
    /// ⌈k × share⌉, so a share fitted to one chunk count can leave a slightly smaller frame one parity chunk short.
    /// </summary>
    public static int ParityPercentFor(ReadOnlySpan<int> framesOfChunkCount, double loss)
    {
        if (loss <= 0)
            return 0;
        long frames = 0;
        for (int k = 1; k < framesOfChunkCount.Length; k++)
            frames += framesOfChunkCount[k];
        if (frames == 0)
            return 0;
        for (int percent = 1; percent <= MaxParityPercent; percent++)
        {
            double missed = 0;
            for (int k = 1; k < framesOfChunkCount.Length; k++)
            {
                if (framesOfChunkCount[k] == 0)
                    continue;
                int m = ParityChunkWriter.ParityCountFor(k, percent);
                missed += framesOfChunkCount[k] * MoreLostThan(k + m, m, loss);
            }
            if (missed <= MissedFrameShare * frames)
                return percent;
        }
        return MaxParityPercent;
    }

    /// <summary>
    /// Whether the device sends the parity share <paramref name="percent"/>: the last parity chunk seen at or after
    /// <paramref name="since"/> has the parity count that share gives its frame; for none, no parity chunk since.
    /// </summary>
    public bool SendsParity(int percent, double since)
    {
        bool seen = _hasParity && _lastParityAt >= since;
        if (percent <= 0)
            return !seen;
        return seen && _lastParity.ParityChunks == ParityChunkWriter.ParityCountFor(_lastParity.DataChunks, percent);
    }

    // P(X > m) for X binomial(n, p): the chance that a frame of n chunks and parity m loses more than m of them.
    private static double MoreLostThan(int n, int m, double p)
    {
        p = Math.Min(p, 0.99);
        double term = Math.Pow(1 - p, n), atMost = 0;
        for (int i = 0; i <= m && i <= n; i++)
        {
            atMost += term;
            term *= (double)(n - i) / (i + 1) * p / (1 - p);
        }
        return Math.Max(0, 1 - atMost);
    }

    private void Forget(double now)
    {
        while (_frames.TryPeek(out var f) && now - f.At > WindowSeconds)
            _frames.Dequeue();
    }

    private void Close(double now)
    {
        if (!_hasFrame || _chunkSize == 0)
            return;
        int expected = (int)Math.Min(int.MaxValue, ((long)_length + _chunkSize - 1) / _chunkSize);
        _lastExpected = expected;
        _frames.Enqueue((now, expected, Math.Max(0, expected - _offsets.Count)));
    }

    // Frame ids go up by one a frame sent. A chunk of an older frame (reordering) is not a gap, so gaps are measured
    // from the newest id seen.
    private void CountFramesLostWhole(int frameId, double now)
    {
        if (!_hasNewest)
        {
            _hasNewest = true;
            _newestId = frameId;
            return;
        }
        long gap = (long)frameId - _newestId;
        if (gap <= 0 && gap > -MaxFramesLostWhole * 4)
            return;
        _newestId = frameId;
        if (gap > 1 && gap <= MaxFramesLostWhole + 1 && _lastExpected > 0)
        {
            for (long i = 1; i < gap; i++)
                _frames.Enqueue((now, _lastExpected, _lastExpected));
        }
    }
}
