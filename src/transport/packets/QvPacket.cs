namespace Qelvo;

/// <summary>One outgoing or incoming datagram on its way through an endpoint's queues.</summary>
/// <param name="SendByte">The complete datagram, header included.</param>
/// <param name="SkipIP">Peer that must not get this packet when it is relayed (the one it came from); null skips nobody.</param>
/// <param name="SendType">How the endpoint addresses it.</param>
/// <param name="TargetIP">The single receiver when <paramref name="SendType"/> is <see cref="QvSendType.TargetIP"/>.</param>
public record struct QvPacket(byte[] SendByte, string? SkipIP = null, QvSendType SendType = QvSendType.All, string? TargetIP = null);
