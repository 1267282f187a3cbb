using Engine;
using Qelvo;

namespace Orvane.Device.Tests;

/// <summary>
/// A headless scene under a manual clock with what a device test needs: cameras, an encoder whose chunks are kept,
/// the log lines, and a private data folder.
/// </summary>
internal sealed class DeviceRig : FrameScene
{
    // Field initialisers run before the base constructor: the data folder must be in place before the host starts.
    private readonly (string Folder, string PreviousDataPath) _data = UseNewDataFolder();

    public DeviceRig(int screenWidth = 640, int screenHeight = 360, string sceneName = "Lobby")
        : base(new HeadlessOptions { ManualTime = true, ScreenWidth = screenWidth, ScreenHeight = screenHeight, SceneName = sceneName })
    {
    }

    /// <summary>A temporary folder of this test; the data folder is its "Data" child.</summary>
    public string Folder => _data.Folder;

    public Camera AddCamera(string name, Color background, float depth = 0f, bool marked = true)
    {
        var camera = new SceneObject(name).AddComponent<Camera>();
        camera.BackgroundColor = background;
        camera.Depth = depth;
        if (marked)
            camera.SceneObject.AddComponent<SupervisorCamera>();
        return camera;
    }

    /// <summary>An encoder configured before its first run; its chunks are collected.</summary>
    public T AddEncoder<T>(Action<T>? configure = null) where T : GameViewEncoder, new()
    {
        var encoder = new SceneObject(typeof(T).Name).AddComponent<T>();
        configure?.Invoke(encoder);
        encoder.OnDataByteReadyEvent.AddListener(Chunks.Add);
        return encoder;
    }

    /// <summary>Steps until the condition holds, yielding to workers between frames; no real time-out.</summary>
    public bool StepUntil(Func<bool> condition, int maxFrames = 20000) => StepWithWorkersUntil(condition, maxFrames);

    public List<FrameChunkHeader> Headers() => Chunks.Select(Frames.Header).ToList();

    private static (string, string) UseNewDataFolder()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-device-").FullName;
        var previous = Application.DataPath;
        Application.DataPath = Path.Combine(folder, "Data");
        Directory.CreateDirectory(Application.DataPath);
        return (folder, previous);
    }

    protected override void CleanUp()
    {
        SharedAssets.UnloadAll();
        Application.DataPath = _data.PreviousDataPath;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Frames reassembled from chunk sequences, and their pictures.</summary>
internal static class Frames
{
    public static FrameChunkHeader Header(byte[] chunk)
    {
        Assert.True(FrameChunkHeader.TryRead(chunk, out var header));
        return header;
    }

    /// <summary>The JPEG of each complete frame, in order (an encoder queues each frame's chunks together).</summary>
    public static List<(FrameChunkHeader Header, byte[] Jpeg)> Complete(IEnumerable<byte[]> chunks)
    {
        var frames = new List<(FrameChunkHeader, byte[])>();
        byte[]? payload = null;
        FrameChunkHeader first = default;
        int received = 0;
        foreach (var chunk in chunks)
        {
            var h = Header(chunk);
            if (h.Offset == 0)
            {
                first = h;
                payload = new byte[h.Length];
                received = 0;
            }
            if (payload == null)
                continue;
            chunk.AsSpan(FrameChunkHeader.Size).CopyTo(payload.AsSpan(h.Offset));
            received += chunk.Length - FrameChunkHeader.Size;
            if (received == payload.Length)
            {
                var jpeg = first.IsGZipped && GZip.TryDecompress(payload, out var unzipped) ? unzipped : payload;
                frames.Add((first, jpeg));
                payload = null;
            }
        }
        return frames;
    }

    public static (int Width, int Height, byte[] Rgb) Decode(byte[] jpeg)
    {
        Assert.True(TurboJpeg.TryDecompress(jpeg, TjPixelFormat.TJPF_RGB, bottomUp: true, out var pixels, out int w, out int h),
            TurboJpeg.LastError);
        return (w, h, pixels);
    }

    public static (int Width, int Height) SizeOfLast(IEnumerable<byte[]> chunks)
    {
        var (w, h, _) = Decode(Complete(chunks).Last().Jpeg);
        return (w, h);
    }

    /// <summary>Mean colour (0..255) of rows [fromRow, toRow) of a decoded bottom-up picture.</summary>
    public static (double R, double G, double B) Mean((int Width, int Height, byte[] Rgb) picture, int fromRow = 0, int toRow = -1)
    {
        if (toRow < 0)
            toRow = picture.Height;
        double r = 0, g = 0, b = 0;
        long n = 0;
        for (int y = fromRow; y < toRow; y++)
        {
            for (int x = 0; x < picture.Width; x++)
            {
                int at = (y * picture.Width + x) * 3;
                r += picture.Rgb[at];
                g += picture.Rgb[at + 1];
                b += picture.Rgb[at + 2];
                n++;
            }
        }
        return n == 0 ? (0, 0, 0) : (r / n, g / n, b / n);
    }

    public static void AssertNear((double R, double G, double B) actual, Color expected, double tolerance = 12)
    {
        Assert.True(Math.Abs(actual.R - expected.R8) <= tolerance && Math.Abs(actual.G - expected.G8) <= tolerance
                && Math.Abs(actual.B - expected.B8) <= tolerance,
            $"colour {actual} is not within {tolerance} of {expected}");
    }
}
