using System.Buffers;

namespace Qelvo;

/// <summary>
/// Buffers for received datagrams. They are rented on the listener thread and come back on the main thread, a
/// frame's worth at a time: more than the shared array pool keeps per thread and size, so that one would allocate
/// anew for most datagrams. A free list of its own, last in first out so that the buffers in use stay few and warm
/// in the caches, and bounded so that a burst cannot pin its memory for ever.
/// </summary>
public static class QvDatagramPool
{
    /// <summary>Room for a full frame chunk behind the transport header, the datagram nearly all traffic is made of.</summary>
    public const int SlotLength = 2048;

    // 4096 slots are 8 MiB: two frames' worth of a full network's chunks.
    private const int MaxKept = 4096;

    private static readonly object Gate = new();
    private static readonly byte[]?[] Free = new byte[MaxKept][];
    private static int _count;

    /// <summary>A buffer holding a copy of <paramref name="datagram"/> at its start.</summary>
    public static byte[] Rent(ReadOnlySpan<byte> datagram)
    {
        var buffer = Rent(datagram.Length);
        datagram.CopyTo(buffer);
        return buffer;
    }

    /// <summary>A buffer of at least <paramref name="length"/> bytes, as it was left by its last user.</summary>
    public static byte[] Rent(int length)
    {
        if (length > SlotLength) return ArrayPool<byte>.Shared.Rent(length);
        byte[]? buffer = null;
        lock (Gate)
        {
            if (_count > 0)
            {
                buffer = Free[--_count];
                Free[_count] = null;
            }
        }
        return buffer ?? new byte[SlotLength];
    }

    /// <summary>Takes back a drain's worth of buffers under one lock, then empties <paramref name="buffers"/>.</summary>
    public static void ReturnAll(List<byte[]> buffers)
    {
        int i = 0;
        lock (Gate)
        {
            for (; i < buffers.Count && buffers[i].Length == SlotLength; i++)
            {
                if (_count < MaxKept) Free[_count++] = buffers[i];
            }
        }
        // From the first longer one (from the shared pool) on, one by one.
        for (; i < buffers.Count; i++) Return(buffers[i]);
        buffers.Clear();
    }

    public static void Return(byte[] buffer)
    {
        if (buffer.Length != SlotLength)
        {
            ArrayPool<byte>.Shared.Return(buffer);
            return;
        }
        lock (Gate)
        {
            if (_count < MaxKept) Free[_count++] = buffer;
        }
    }
}
