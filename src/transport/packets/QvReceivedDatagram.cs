namespace Qelvo;

/// <summary>
/// A received data datagram on its way from the server's listener to the main thread: the bytes sit at the start
/// of a pooled buffer, which the main thread gives back once it has handled them.
/// </summary>
/// <param name="Buffer">From <see cref="QvDatagramPool"/>; longer than the datagram.</param>
/// <param name="Length">The datagram's length.</param>
/// <param name="SkipIP">The sender when its send type is Others, the one peer a relay skips; null otherwise.</param>
/// <param name="Sender">The sender's address, whose share of the received queue this datagram holds.</param>
internal readonly record struct QvReceivedDatagram(byte[] Buffer, int Length, string? SkipIP, string Sender)
{
    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    public static QvReceivedDatagram Rent(ReadOnlySpan<byte> datagram, string? skipIP, string sender) =>
        new(QvDatagramPool.Rent(datagram), datagram.Length, skipIP, sender);

    public void Return() => QvDatagramPool.Return(Buffer);
}
