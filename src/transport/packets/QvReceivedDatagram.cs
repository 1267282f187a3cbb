namespace Qelvo;

/// <summary>
/// A received data datagram on its way from the server's listener to the main thread: the bytes sit at the start
/// of a pooled buffer, which the main thread gives back once it has handled them.
/// </summary>
/// <param name="Buffer">From <see cref="QvDatagramPool"/>; longer than the datagram.</param>
/// <param name="Length">The datagram's length.</param>
/// <param name="Sender">The sender's IPv4 address as a number, whose share of the received queue this datagram holds.</param>
/// <param name="SkipsSender">The send type is Others: a relay skips the sender.</param>
internal readonly record struct QvReceivedDatagram(byte[] Buffer, int Length, uint Sender, bool SkipsSender)
{
    public ReadOnlySpan<byte> Bytes => Buffer.AsSpan(0, Length);

    /// <summary>The one peer a relay skips (the sender, as text); null when nobody is skipped.</summary>
    public string? SkipIP => SkipsSender ? QvAddress.ToText(Sender) : null;

    public static QvReceivedDatagram Rent(ReadOnlySpan<byte> datagram, uint sender, bool skipsSender) =>
        new(QvDatagramPool.Rent(datagram), datagram.Length, sender, skipsSender);

    /// <summary>A datagram put together from its header and its payload, which lie apart in what was received.</summary>
    public static QvReceivedDatagram Rent(ReadOnlySpan<byte> header, ReadOnlySpan<byte> payload, uint sender, bool skipsSender)
    {
        var buffer = QvDatagramPool.Rent(header.Length + payload.Length);
        header.CopyTo(buffer);
        payload.CopyTo(buffer.AsSpan(header.Length));
        return new(buffer, header.Length + payload.Length, sender, skipsSender);
    }

    public void Return() => QvDatagramPool.Return(Buffer);
}
