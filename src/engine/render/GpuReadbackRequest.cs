namespace Engine;

/// <summary>
/// A GPU readback under way. Poll <see cref="Update"/> once per frame until <see cref="Done"/>;
/// then <see cref="HasError"/> or <see cref="GetData"/>.
/// </summary>
public class GpuReadbackRequest
{
    private byte[]? _data;
    private Func<byte[]?>? _pending;
    private int _framesLeft;

    /// <summary>A request that completes after <paramref name="frames"/> polls by running <paramref name="fetch"/> (null result: error).</summary>
    public GpuReadbackRequest(Func<byte[]?> fetch, int frames = 1)
    {
        _pending = fetch;
        _framesLeft = Math.Max(0, frames);
        if (_framesLeft == 0) Complete();
    }

    public static GpuReadbackRequest Failed() => new(() => null, 0);

    public bool Done { get; private set; }

    public bool HasError { get; private set; }

    public void Update()
    {
        if (Done) return;
        if (--_framesLeft <= 0) Complete();
    }

    private void Complete()
    {
        try { _data = _pending?.Invoke(); }
        catch (Exception e) { Log.Error($"GPU readback failed: {e.Message}"); _data = null; }
        _pending = null;
        HasError = _data == null;
        Done = true;
    }

    /// <summary>The read pixels, rows bottom row first, tightly packed.</summary>
    public byte[] GetData() => _data ?? Array.Empty<byte>();
}
