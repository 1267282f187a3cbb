namespace Qelvo;

/// <summary>
/// The manager as a sink of pooled datagrams to the server: a device's encoders write each chunk behind the data
/// header in a pooled buffer, which the client sends and takes back, so a chunk's bytes are copied once on their way
/// from the compressor to the socket. The datagram is the one <see cref="SendToServer(byte[])"/> would make, sealed
/// in place when the client holds a site key.
/// </summary>
public sealed partial class QvNetworkManager : IPooledDatagramSink
{
    /// <summary>Only a connected client sends to the server; in every other case the payload takes the ordinary road.</summary>
    public bool TryRentDatagram(int payloadLength, out byte[] buffer, out int payloadOffset)
    {
        var client = Client;
        if (!Initialised || NetworkType != QvNetworkType.Client || client == null || !client.IsConnected)
        {
            buffer = [];
            payloadOffset = 0;
            return false;
        }
        // Keyed, the client seals the payload in place: room for the seal is left around it.
        buffer = QvDatagramPool.Rent(client.PooledRoom + payloadLength);
        buffer[0] = QvDatagram.KindBytes;
        buffer[1] = (byte)QvSendType.Server;
        payloadOffset = client.PooledPayloadOffset;
        return true;
    }

    public void SendRented(byte[] buffer, int length)
    {
        var client = Client;
        if (client == null) QvDatagramPool.Return(buffer);
        else client.Action_AddPooledPacket(buffer, length, QvSendType.Server);
    }

    public void SendPayload(byte[] payload) => SendToServer(payload);
}
