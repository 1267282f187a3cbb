using Engine;

namespace Qelvo;

/// <summary>Takes a received byte payload for the length of the call only; it must not keep the span.</summary>
public delegate void ReceivedBytesHandler(ReadOnlySpan<byte> payload);

public sealed partial class QvNetworkManager
{
    // Listeners of OnReceivedByteDataEvent that can take a payload in place. The endpoints hand them the received
    // bytes where they lie, so a payload costs an array of its own only when the event has other listeners too.
    private ByteSpanRoute[] _byteSpanRoutes = [];

    // The array the event is raised with for its other listeners, holding a payload the routes have already taken.
    // Only that array is skipped, so a delivery nested in one of those listeners still reaches the routes.
    private byte[]? _byteSpanRoutesServed;

    private sealed record ByteSpanRoute(ReceivedBytesHandler Handler, Action<byte[]> Listener);

    /// <summary>
    /// Listens to <see cref="OnReceivedByteDataEvent"/> with a handler that takes the payload in place: payloads
    /// received from the network reach it without an array being made for them, the others (local deliveries and
    /// direct invocations of the event) as the event's array. Such handlers are called before the event's other
    /// listeners.
    /// </summary>
    public void AddReceivedBytesListener(ReceivedBytesHandler handler)
    {
        if (handler == null) return;
        Action<byte[]> listener = bytes =>
        {
            if (!ReferenceEquals(bytes, _byteSpanRoutesServed)) handler(bytes);
        };
        OnReceivedByteDataEvent.AddListener(listener);
        _byteSpanRoutes = [.. _byteSpanRoutes, new ByteSpanRoute(handler, listener)];
    }

    public void RemoveReceivedBytesListener(ReceivedBytesHandler handler)
    {
        var routes = _byteSpanRoutes;
        for (int i = 0; i < routes.Length; i++)
        {
            if (routes[i].Handler != handler) continue;
            OnReceivedByteDataEvent.RemoveListener(routes[i].Listener);
            _byteSpanRoutes = [.. routes[..i], .. routes[(i + 1)..]];
            return;
        }
    }

    /// <summary>Raises <see cref="OnReceivedByteDataEvent"/> with a payload received from the network, valid for this call only.</summary>
    internal void RaiseReceivedBytes(ReadOnlySpan<byte> payload)
    {
        var routes = _byteSpanRoutes;
        // Fewer listeners than routes: the event's list was emptied behind the routes' back, so they are gone.
        if (routes.Length > 0 && OnReceivedByteDataEvent.ListenerCount < routes.Length)
        {
            _byteSpanRoutes = routes = [];
        }
        if (routes.Length == 0)
        {
            OnReceivedByteDataEvent.Invoke(payload.ToArray());
            return;
        }
        foreach (var route in routes)
        {
            try
            {
                route.Handler(payload);
            }
            catch (Exception e)
            {
                Log.Error($"Exception in event listener {route.Handler.Method.Name}: {e}");
            }
        }
        if (OnReceivedByteDataEvent.ListenerCount == routes.Length) return;
        var copy = payload.ToArray();
        var outer = _byteSpanRoutesServed;
        _byteSpanRoutesServed = copy;
        try
        {
            OnReceivedByteDataEvent.Invoke(copy);
        }
        finally
        {
            _byteSpanRoutesServed = outer;
        }
    }
}
