namespace Engine;

/// <summary>Entry to the host's renderer: blits, copies, GPU readback and screen capture.</summary>
public static class Graphics
{
    private static IGraphicsBackend _backend = new NullGraphicsBackend();

    /// <summary>Set by the host; a backend that draws nothing until then.</summary>
    public static IGraphicsBackend Backend
    {
        get => _backend;
        set => _backend = value ?? new NullGraphicsBackend();
    }

    public static bool SupportsGpuReadback => _backend.SupportsGpuReadback;

    public static void Blit(Texture source, RenderTarget? destination, Material? material = null)
    {
        if (source == null || source.IsDestroyed) return;
        destination?.EnsureCreated();
        _backend.Blit(source, destination, material);
        destination?.MarkChanged();
    }

    /// <summary>A plain copy of a whole texture into a target of any size.</summary>
    public static void CopyTexture(Texture source, RenderTarget destination) => Blit(source, destination, null);

    public static GpuReadbackRequest RequestReadback(RenderTarget source, TextureFormat format = TextureFormat.RGB24)
    {
        if (source == null || source.IsDestroyed) return GpuReadbackRequest.Failed();
        source.EnsureCreated();
        return _backend.RequestReadback(source, format);
    }
}

public static class Screen
{
    public static int Width => Graphics.Backend.ScreenWidth;

    public static int Height => Graphics.Backend.ScreenHeight;

    private static int _sleepTimeout = SystemSetting;

    /// <summary>
    /// Seconds of no input before the display sleeps; <see cref="NeverSleep"/> holds the platform's display
    /// awake (<see cref="DisplaySleep"/>), <see cref="SystemSetting"/> leaves it to the system.
    /// </summary>
    public static int SleepTimeout
    {
        get => _sleepTimeout;
        set
        {
            _sleepTimeout = value;
            DisplaySleep.SleepTimeoutChanged(value);
        }
    }

    public const int NeverSleep = -1;
    public const int SystemSetting = -2;
}

public static class ScreenCapture
{
    /// <summary>What the screen shows now, as a new CPU texture.</summary>
    public static Texture2D CaptureScreenshotAsTexture() => Graphics.Backend.CaptureScreen();
}

public static class SystemInfo
{
    public static bool SupportsAsyncGpuReadback => Graphics.Backend.SupportsGpuReadback;

    public static int ProcessorCount => Environment.ProcessorCount;

    public static bool SupportsGyroscope => Input.Gyroscope.IsAvailable;
}

public static class QualitySettings
{
    public static ColorSpace ActiveColorSpace => Graphics.Backend.ActiveColorSpace;
}
