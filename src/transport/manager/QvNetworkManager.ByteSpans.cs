using Engine;

namespace Qelvo;

/// <summary>Takes a received byte payload for the length of the call only; it must not keep the span.</summary>
public delegate void ReceivedBytesHandler(ReadOnlySpan<byte> payload);

public sealed partial class QvNetworkManager
{
    // The event's own span listeners under the handlers' type, so that a handler can be removed again.
    private readonly Dictionary<ReceivedBytesHandler, ByteSpanListener> _spanListeners = new();

    /// <summary>
    /// Listens to <see cref="OnReceivedByteDataEvent"/> with a handler that takes the payload in place: payloads
    /// received from the network reach it where they lie, without an array, the others (local deliveries and direct
    /// invocations of the event) as the event's array. Such handlers are called before the event's other listeners.
    /// </summary>
    public void AddReceivedBytesListener(ReceivedBytesHandler handler)
    {
        if (handler == null) return;
        ByteSpanListener listener = bytes => handler(bytes);
        _spanListeners[handler] = listener;
        OnReceivedByteDataEvent.AddSpanListener(listener);
    }

    public void RemoveReceivedBytesListener(ReceivedBytesHandler handler)
    {
        if (handler != null && _spanListeners.Remove(handler, out var listener)) OnReceivedByteDataEvent.RemoveSpanListener(listener);
    }

    /// <summary>Raises <see cref="OnReceivedByteDataEvent"/> with a payload received from the network, valid for this call only.</summary>
    internal void RaiseReceivedBytes(ReadOnlySpan<byte> payload) => OnReceivedByteDataEvent.Invoke(payload);
}
