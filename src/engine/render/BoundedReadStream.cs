namespace Engine;

/// <summary>
/// A read-only stream over a byte array whose position never leaves the array. The picture
/// codec skips a segment by seeking ahead by the segment's own length; over a plain memory
/// stream a forged length puts the position past the end, where the codec's end test never
/// holds and it scans for a marker for ever. Clamped, the end is seen and the file is refused.
/// </summary>
internal sealed class BoundedReadStream(byte[] data) : Stream
{
    private long _position;

    public override bool CanRead => true;

    public override bool CanSeek => true;

    public override bool CanWrite => false;

    public override long Length => data.Length;

    public override long Position
    {
        get => _position;
        set => _position = Math.Clamp(value, 0, data.Length);
    }

    public override int Read(byte[] buffer, int offset, int count)
    {
        int n = (int)Math.Min(count, data.Length - _position);
        if (n <= 0) return 0;
        Array.Copy(data, _position, buffer, offset, n);
        _position += n;
        return n;
    }

    public override long Seek(long offset, SeekOrigin origin) => Position = origin switch
    {
        SeekOrigin.Begin => offset,
        SeekOrigin.Current => _position + offset,
        _ => data.Length + offset,
    };

    public override void Flush() { }

    public override void SetLength(long value) => throw new NotSupportedException();

    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
}
