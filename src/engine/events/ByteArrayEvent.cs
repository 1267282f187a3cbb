namespace Engine;

/// <summary>Takes bytes for the length of the call only; it must not keep the span.</summary>
public delegate void ByteSpanListener(ReadOnlySpan<byte> bytes);

/// <summary>
/// The byte event, with two kinds of listener on one road: span listeners take the bytes where they lie, array
/// listeners get an array they may keep. Raised with a span (bytes received into a pooled buffer), an array is made
/// only when array listeners exist; raised with an array, span listeners see that array. Span listeners are called
/// first.
/// </summary>
public class ByteArrayEvent : BoundEvent<byte[]>
{
    private ByteSpanListener[] _spanListeners = [];

    public int SpanListenerCount => _spanListeners.Length;

    public void AddSpanListener(ByteSpanListener listener)
    {
        if (listener != null) _spanListeners = [.. _spanListeners, listener];
    }

    public void RemoveSpanListener(ByteSpanListener listener)
    {
        var i = Array.IndexOf(_spanListeners, listener);
        if (i < 0) return;
        _spanListeners = [.. _spanListeners[..i], .. _spanListeners[(i + 1)..]];
    }

    public override void RemoveAllListeners()
    {
        _spanListeners = [];
        base.RemoveAllListeners();
    }

    public override void Invoke(byte[] arg)
    {
        InvokeSpanListeners(arg);
        InvokeListeners(arg);
    }

    public void Invoke(ReadOnlySpan<byte> bytes)
    {
        InvokeSpanListeners(bytes);
        if (ListenerCount > 0) InvokeListeners(bytes.ToArray());
    }

    private void InvokeSpanListeners(ReadOnlySpan<byte> bytes)
    {
        foreach (var l in _spanListeners)
        {
            try { l(bytes); }
            catch (Exception e) { Log.Error($"Exception in event listener {l.Method.Name}: {e}"); }
        }
    }
}
