namespace Qelvo;

/// <summary>One outgoing or incoming datagram on its way through an endpoint's queues.</summary>
/// <param name="SendByte">The complete datagram, header included.</param>
/// <param name="SkipIP">Peer that must not get this packet when it is relayed (the one it came from); null skips nobody.</param>
/// <param name="SendType">How the endpoint addresses it.</param>
/// <param name="TargetIP">The single receiver when <paramref name="SendType"/> is <see cref="QvSendType.TargetIP"/>.</param>
/// <param name="Length">
/// -1: <paramref name="SendByte"/> is the datagram. Otherwise it is a buffer of <see cref="QvDatagramPool"/> whose first
/// <paramref name="Length"/> bytes are the datagram, given back to the pool once sent.
/// </param>
public record struct QvPacket(byte[] SendByte, string? SkipIP = null, QvSendType SendType = QvSendType.All, string? TargetIP = null, int Length = -1)
{
    public readonly bool IsPooled => Length >= 0;

    /// <summary>The datagram's bytes.</summary>
    public readonly Span<byte> Datagram => IsPooled ? SendByte.AsSpan(0, Length) : SendByte;
}
