/*
 * Binds a named camera to one texture and pulls pictures on demand rather than from a tick. The
 * constructor looks the name up once in the static device list, which all instances share, so a
 * device has to be added before a texture that names it is constructed. Play starts the device,
 * and reads of the size or of DidUpdateThisFrame go through Poll, which lets the first read in a
 * frame fetch a picture and the later ones reuse its outcome.
 */
namespace Engine;

/// <summary>
/// A live camera's picture: <see cref="Texture"/> holds the latest one (16 x 16 until the first arrives) and is
/// what materials and images show. New pictures are taken in once per frame, the first time anything asks.
/// </summary>
public sealed class WebCamTexture
{
    /// <summary>Size of the picture before the device delivers one.</summary>
    public const int PlaceholderSize = 16;

    private static readonly List<ICameraDevice> Registered = new();
    private static readonly TestPatternCamera BuiltIn = new();

    private readonly ICameraDevice? _device;
    /// <summary>
    /// Frame number of the last poll; -1 stands for none, so the next read asks the device.
    /// </summary>
    private int _polledFrame = -1;
    private bool _updated;

    static WebCamTexture()
    {
        // Drops only the added devices; the built-in one has its own field and stays available.
        EngineState.Resetting += () => Registered.Clear();
    }

    public WebCamTexture(string deviceName, int requestedWidth, int requestedHeight, float requestedFPS)
    {
        DeviceName = deviceName;
        RequestedWidth = requestedWidth;
        RequestedHeight = requestedHeight;
        RequestedFPS = requestedFPS;
        _device = FindDevice(deviceName);
        if (_device == null) Log.Warning($"WebCamTexture: no camera named \"{deviceName}\"");
        Texture = new Texture2D(PlaceholderSize, PlaceholderSize, TextureFormat.RGB24) { Name = deviceName };
    }

    /// <summary>The built-in test pattern first, then every registered device.</summary>
    public static WebCamDevice[] Devices =>
        new ICameraDevice[] { BuiltIn }.Concat(Registered).Select(d => new WebCamDevice(d.Name, d.IsFrontFacing)).ToArray();

    public static void AddDevice(ICameraDevice device)
    {
        if (!Registered.Contains(device)) Registered.Add(device);
    }

    public static void RemoveDevice(ICameraDevice device) => Registered.Remove(device);

    /// <summary>
    /// The built-in name wins over a registered device of the same name, then the first one added;
    /// no match gives null.
    /// </summary>
    private static ICameraDevice? FindDevice(string name) =>
        name == BuiltIn.Name ? BuiltIn : Registered.FirstOrDefault(d => d.Name == name);

    public string DeviceName { get; }

    public int RequestedWidth { get; }

    public int RequestedHeight { get; }

    /// <summary>
    /// Read only in Play, so a change while playing waits for the next start.
    /// </summary>
    public float RequestedFPS { get; set; }

    /// <summary>The latest picture.</summary>
    public Texture2D Texture { get; }

    public WrapMode WrapMode
    {
        get => Texture.WrapMode;
        set => Texture.WrapMode = value;
    }

    public bool IsPlaying { get; private set; }

    public bool IsDestroyed { get; private set; }

    public int Width
    {
        get { Poll(); return Texture.Width; }
    }

    public int Height
    {
        get { Poll(); return Texture.Height; }
    }

    /// <summary>A new picture arrived this frame.</summary>
    public bool DidUpdateThisFrame
    {
        get { Poll(); return _updated; }
    }

    public bool VideoVerticallyMirrored => _device?.VerticallyMirrored ?? false;

    public int VideoRotationAngle => _device?.RotationAngle ?? 0;

    public void Play()
    {
        if (IsPlaying || IsDestroyed || _device == null) return;
        if (!_device.Start(RequestedWidth, RequestedHeight, RequestedFPS, out var error))
        {
            Log.Error($"WebCamTexture: camera \"{DeviceName}\" does not start: {error}");
            return;
        }
        IsPlaying = true;
        // A read earlier in this frame may have marked it as polled; clearing the mark lets a
        // picture in before the next frame.
        _polledFrame = -1;
    }

    public void Stop()
    {
        if (!IsPlaying) return;
        IsPlaying = false;
        // Poll may already have run this frame and would then not clear the flag itself.
        _updated = false;
        _device?.Stop();
    }

    public void Destroy()
    {
        Stop();
        IsDestroyed = true;
        Texture.Destroy();
    }

    private void Poll()
    {
        if (_polledFrame == Time.FrameCount) return;
        // Marked before the capture, so a device that throws is not asked again by the next read
        // in the same frame.
        _polledFrame = Time.FrameCount;
        _updated = false;
        if (!IsPlaying || _device == null) return;
        try
        {
            _updated = _device.TryCapture(Texture);
        }
        catch (Exception e)
        {
            // The flag is still false and playing goes on, so the next frame tries again.
            Log.Error($"WebCamTexture: camera \"{DeviceName}\" failed: {e.Message}");
        }
    }
}
