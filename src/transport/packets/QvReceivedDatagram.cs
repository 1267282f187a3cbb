using System.Buffers;
using System.Collections.Concurrent;

namespace Qelvo;

/// <summary>
/// A received data datagram on its way from the server's listener to the main thread: the bytes sit at the start
/// of a pooled buffer, which the main thread gives back once it has handled them.
/// </summary>
/// <param name="Buffer">From the datagram pool; longer than the datagram.</param>
/// <param name="Length">The datagram's length.</param>
/// <param name="SkipIP">The sender when its send type is Others, the one peer a relay skips; null otherwise.</param>
internal readonly record struct QvReceivedDatagram(byte[] Buffer, int Length, string? SkipIP)
{
    // Room for a full frame chunk behind the transport header, the datagram nearly all traffic is made of.
    private const int SlotLength = 2048;

    // Buffers rented on the listener thread come back on the main thread, a frame's worth at a time: more than the
    // shared array pool keeps per thread and size, so it would allocate anew for most datagrams. A free list of
    // its own, bounded so that a burst cannot pin its memory for ever (4096 slots are 8 MiB).
    private const int MaxKept = 4096;
    private static readonly ConcurrentQueue<byte[]> Free = new();
    private static int _kept;

    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    public static QvReceivedDatagram Rent(ReadOnlySpan<byte> datagram, string? skipIP)
    {
        byte[] buffer;
        if (datagram.Length > SlotLength)
        {
            buffer = ArrayPool<byte>.Shared.Rent(datagram.Length);
        }
        else if (Free.TryDequeue(out var kept))
        {
            Interlocked.Decrement(ref _kept);
            buffer = kept;
        }
        else
        {
            buffer = new byte[SlotLength];
        }
        datagram.CopyTo(buffer);
        return new QvReceivedDatagram(buffer, datagram.Length, skipIP);
    }

    public void Return()
    {
        if (Buffer.Length != SlotLength)
        {
            ArrayPool<byte>.Shared.Return(Buffer);
            return;
        }
        if (Interlocked.Increment(ref _kept) > MaxKept)
        {
            Interlocked.Decrement(ref _kept);
            return;
        }
        Free.Enqueue(Buffer);
    }
}
