using System.Buffers.Binary;
using System.Text;

namespace Orvane.Supervisor;

/// <summary>
/// Writes JPEG pictures, unchanged, with the times they arrived, as a Motion JPEG video track in a Matroska file.
/// The segment and its clusters are written with unknown sizes and every picture is one block flushed as it comes,
/// so a file cut off at any moment still opens up to its last complete picture; <see cref="Close"/> adds the
/// duration. Layout: EBML header; segment: info (time scale of 1 ms, room for the duration), tracks (one video track,
/// "V_MJPEG", the first picture's size), then clusters of at most <see cref="ClusterMilliseconds"/> holding one
/// key-frame simple block per picture. Not thread-safe: one writer thread.
/// </summary>
public sealed class MatroskaMjpegWriter : IDisposable
{
    public const string CodecId = "V_MJPEG";
    public const int ClusterMilliseconds = 1000;

    private static readonly byte[] UnknownSize = [0x01, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF];

    private readonly Stream _out;
    private readonly MemoryStream _block = new();
    private long _durationAt = -1;
    private long _firstMs = -1;
    private long _lastMs;
    private long _clusterMs = long.MinValue;
    private bool _closed;

    public MatroskaMjpegWriter(Stream output, int width, int height, string writingApp)
    {
        _out = output;
        Width = width;
        Height = height;
        WriteHeader(writingApp);
    }

    public int Width { get; }

    public int Height { get; }

    public int FrameCount { get; private set; }

    public long BytesWritten => _out.CanSeek ? _out.Length : -1;

    /// <summary>Adds one picture at <paramref name="milliseconds"/> (any origin; times that go backwards are held at the last one).</summary>
    public void WriteFrame(ReadOnlySpan<byte> jpeg, long milliseconds)
    {
        if (_closed) throw new ObjectDisposedException(nameof(MatroskaMjpegWriter));
        if (_firstMs < 0) _firstMs = milliseconds;
        long t = Math.Max(milliseconds - _firstMs, _lastMs);
        _lastMs = t;
        _block.SetLength(0);
        if (_clusterMs == long.MinValue || t - _clusterMs >= ClusterMilliseconds)
        {
            _clusterMs = t;
            Id(_block, 0x1F43B675);
            _block.Write(UnknownSize);
            Uint(_block, 0xE7, (ulong)t);
        }
        // A simple block: track number 1, the time from the cluster's, key frame.
        Id(_block, 0xA3);
        Size(_block, 4 + jpeg.Length);
        _block.WriteByte(0x81);
        Span<byte> head = stackalloc byte[3];
        BinaryPrimitives.WriteInt16BigEndian(head, (short)(t - _clusterMs));
        head[2] = 0x80;
        _block.Write(head);
        _block.Write(jpeg);
        _out.Write(_block.GetBuffer(), 0, (int)_block.Length);
        _out.Flush();
        FrameCount++;
    }

    /// <summary>Writes the duration (the last picture's time plus one average interval) and closes the stream.</summary>
    public void Close()
    {
        if (_closed) return;
        _closed = true;
        try
        {
            if (_durationAt >= 0 && _out.CanSeek && FrameCount > 0)
            {
                double interval = FrameCount > 1 ? (double)_lastMs / (FrameCount - 1) : 0;
                double duration = _lastMs + interval;
                long end = _out.Position;
                _out.Position = _durationAt;
                var d = new MemoryStream();
                Id(d, 0x4489);
                Size(d, 8);
                Span<byte> f = stackalloc byte[8];
                BinaryPrimitives.WriteDoubleBigEndian(f, duration);
                d.Write(f);
                _out.Write(d.GetBuffer(), 0, (int)d.Length);
                _out.Position = end;
            }
            _out.Flush();
        }
        finally
        {
            _out.Dispose();
        }
    }

    public void Dispose() => Close();

    private void WriteHeader(string writingApp)
    {
        var m = new MemoryStream();
        Master(m, 0x1A45DFA3, e =>
        {
            Uint(e, 0x4286, 1);
            Uint(e, 0x42F7, 1);
            Uint(e, 0x42F2, 4);
            Uint(e, 0x42F3, 8);
            String(e, 0x4282, "matroska");
            Uint(e, 0x4287, 4);
            Uint(e, 0x4285, 2);
        });
        Id(m, 0x18538067);
        m.Write(UnknownSize);
        long infoStart = m.Position;
        Master(m, 0x1549A966, e =>
        {
            Uint(e, 0x2AD7B1, 1_000_000);
            String(e, 0x4D80, writingApp);
            String(e, 0x5741, writingApp);
            // Room for the duration (2-byte id, 1-byte size, 8-byte float), kept void until the file is closed.
            _durationAt = e.Position;
            e.WriteByte(0xEC);
            e.WriteByte(0x89);
            e.Write(new byte[9]);
        });
        // The duration's place counted from the file's start: the info element's id and size come before its body.
        _durationAt += infoStart + 4 + 1;
        Master(m, 0x1654AE6B, tracks => Master(tracks, 0xAE, t =>
        {
            Uint(t, 0xD7, 1);
            Uint(t, 0x73C5, 1);
            Uint(t, 0x83, 1);
            Uint(t, 0x9C, 0);
            String(t, 0x86, CodecId);
            Master(t, 0xE0, v =>
            {
                Uint(v, 0xB0, (ulong)Width);
                Uint(v, 0xBA, (ulong)Height);
            });
        }));
        _out.Write(m.GetBuffer(), 0, (int)m.Length);
        _out.Flush();
    }

    // Master elements here are small: their body is built first, then written with a one-byte size.
    private static void Master(Stream s, uint id, Action<MemoryStream> body)
    {
        var inner = new MemoryStream();
        body(inner);
        if (inner.Length > 126) throw new InvalidOperationException("element body too long for a one-byte size");
        Id(s, id);
        Size(s, (int)inner.Length);
        s.Write(inner.GetBuffer(), 0, (int)inner.Length);
    }

    private static void Id(Stream s, uint id)
    {
        Span<byte> b = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(b, id);
        int skip = id > 0xFFFFFF ? 0 : id > 0xFFFF ? 1 : id > 0xFF ? 2 : 3;
        s.Write(b[skip..]);
    }

    /// <summary>A size as an EBML variable-length number, as short as it can be (all ones is kept for "unknown").</summary>
    private static void Size(Stream s, long size)
    {
        int length = 1;
        while (length < 8 && size >= (1L << (7 * length)) - 1) length++;
        Span<byte> b = stackalloc byte[8];
        long v = size | (1L << (7 * length));
        for (int i = length - 1; i >= 0; i--)
        {
            b[i] = (byte)v;
            v >>= 8;
        }
        s.Write(b[..length]);
    }

    private static void Uint(Stream s, uint id, ulong value)
    {
        int length = 1;
        while (length < 8 && value >> (8 * length) != 0) length++;
        Id(s, id);
        Size(s, length);
        for (int i = length - 1; i >= 0; i--) s.WriteByte((byte)(value >> (8 * i)));
    }

    private static void String(Stream s, uint id, string value)
    {
        var bytes = Encoding.UTF8.GetBytes(value);
        Id(s, id);
        Size(s, bytes.Length);
        s.Write(bytes);
    }
}
