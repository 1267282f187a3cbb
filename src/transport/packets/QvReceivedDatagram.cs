using System.Buffers;

namespace Qelvo;

/// <summary>
/// A received data datagram on its way from the server's listener to the main thread: the bytes sit at the start
/// of a pooled buffer, which the main thread gives back once it has handled them.
/// </summary>
/// <param name="Buffer">Rented from <see cref="ArrayPool{T}.Shared"/>; longer than the datagram.</param>
/// <param name="Length">The datagram's length.</param>
/// <param name="SkipIP">The sender when its send type is Others, the one peer a relay skips; null otherwise.</param>
internal readonly record struct QvReceivedDatagram(byte[] Buffer, int Length, string? SkipIP)
{
    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    public static QvReceivedDatagram Rent(ReadOnlySpan<byte> datagram, string? skipIP)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(datagram.Length);
        datagram.CopyTo(buffer);
        return new QvReceivedDatagram(buffer, datagram.Length, skipIP);
    }

    public void Return() => ArrayPool<byte>.Shared.Return(Buffer);
}
