namespace Qelvo;

/// <summary>
/// Where a producer writes its datagrams straight into pooled buffers (<see cref="QvDatagramPool"/>), with the
/// sink's header already in place, so that a payload is copied once on its way to the socket.
/// </summary>
public interface IPooledDatagramSink
{
    /// <summary>
    /// A pooled buffer with the sink's header written and room for <paramref name="payloadLength"/> bytes from
    /// <paramref name="payloadOffset"/> on; false when the sink takes no pooled datagram now (then
    /// <see cref="SendPayload"/> decides what becomes of the payload).
    /// </summary>
    bool TryRentDatagram(int payloadLength, out byte[] buffer, out int payloadOffset);

    /// <summary>Sends the first <paramref name="length"/> bytes of a rented buffer, which goes back to the pool once sent.</summary>
    void SendRented(byte[] buffer, int length);

    /// <summary>The ordinary road for a payload of its own, when no pooled datagram was to be had.</summary>
    void SendPayload(byte[] payload);
}
