namespace Engine;

/// <summary>
/// The built-in camera every machine lists: colour bars with a bar that moves one step per picture, at the
/// requested size and rate (by the engine clock), so camera features run, and are tested, without a device.
/// </summary>
public sealed class TestPatternCamera : ICameraDevice
{
    public const string DeviceName = "Test pattern";

    /// <summary>Pictures are kept within this size, whatever is asked.</summary>
    public const int MaxWidth = 1920, MaxHeight = 1080;

    private static readonly (byte R, byte G, byte B)[] Bars =
    {
        (191, 191, 191), (191, 191, 0), (0, 191, 191), (0, 191, 0), (191, 0, 191), (191, 0, 0), (0, 0, 191),
    };

    private int _width, _height;
    private double _interval, _nextAt;
    private int _frame;
    private bool _running;

    public string Name => DeviceName;
    public bool IsFrontFacing => false;
    public bool VerticallyMirrored => false;
    public int RotationAngle => 0;

    public bool Start(int width, int height, float fps, out string error)
    {
        _width = Math.Clamp(width, 1, MaxWidth);
        _height = Math.Clamp(height, 1, MaxHeight);
        _interval = fps > 0f && float.IsFinite(fps) ? 1.0 / fps : 1.0 / 30.0;
        _nextAt = double.NegativeInfinity;
        _running = true;
        error = string.Empty;
        return true;
    }

    public bool TryCapture(Texture2D target)
    {
        double now = Time.RealtimeSinceStartupAsDouble;
        if (!_running || now < _nextAt) return false;
        _nextAt = now + _interval;
        if (target.Width != _width || target.Height != _height || target.Format != TextureFormat.RGB24)
            target.Reinitialize(_width, _height, TextureFormat.RGB24);
        var data = target.GetRawTextureData();
        int marker = _frame++ % _width;
        for (int y = 0; y < _height; y++)
        {
            for (int x = 0; x < _width; x++)
            {
                var c = Bars[x * Bars.Length / _width];
                if (x == marker) c = (255, 255, 255);
                int i = (y * _width + x) * 3;
                data[i] = c.R;
                data[i + 1] = c.G;
                data[i + 2] = c.B;
            }
        }
        target.Apply();
        return true;
    }

    public void Stop() => _running = false;
}
