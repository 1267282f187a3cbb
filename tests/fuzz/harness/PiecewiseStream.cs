namespace Orvane.Fuzz;

/// <summary>
/// A read-only stream that hands out its pieces one read at a time, the way a TCP connection
/// delivers whatever arrived: a read never crosses from one piece into the next.
/// </summary>
internal sealed class PiecewiseStream(IEnumerable<byte[]> pieces) : Stream
{
    private readonly Queue<byte[]> _pieces = new(pieces.Where(p => p.Length > 0));
    private byte[] _current = [];
    private int _at;

    public override bool CanRead => true;

    public override bool CanSeek => false;

    public override bool CanWrite => false;

    public override long Length => throw new NotSupportedException();

    public override long Position
    {
        get => throw new NotSupportedException();
        set => throw new NotSupportedException();
    }

    public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

    // Overridden as a socket's stream does: the base class would rent a buffer as large as the
    // caller's for every read, and a reader's own allocations could not be told from it.
    public override int Read(Span<byte> buffer)
    {
        if (_at >= _current.Length)
        {
            if (!_pieces.TryDequeue(out var next)) return 0;
            _current = next;
            _at = 0;
        }
        int n = Math.Min(buffer.Length, _current.Length - _at);
        _current.AsSpan(_at, n).CopyTo(buffer);
        _at += n;
        return n;
    }

    public override void Flush() { }

    public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
