using System.Collections.Concurrent;
using Cv = OpenCvSharp;

namespace Engine.Tests;

/// <summary>A test that needs OpenCV's native library; skipped, saying why, where it cannot load.</summary>
internal sealed class OpenCvFactAttribute : FactAttribute
{
    public OpenCvFactAttribute()
    {
        if (!OpenCvLibrary.TryLoad(out var reason))
            Skip = "OpenCV's native library (libOpenCvSharpExtern.so) cannot load here (Debian's libgtk-3-0 missing?): " + reason;
    }
}

/// <summary>
/// The OpenCV camera on a real video file that OpenCV itself wrote (MJPG in AVI, four coloured quarters that turn
/// one place per picture), and on sources that cannot be opened. No machine here has a camera, so the V4L2 side is
/// only seen failing.
/// </summary>
public sealed class OpenCvCameraTests : IDisposable
{
    // Only keeps a broken capture from hanging the run; a five-picture file ends in well under a second.
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(30);

    private const int Width = 64, Height = 48, Pictures = 5;

    // Top-left, top-right, bottom-right, bottom-left of the first picture; each later picture turns them one place.
    private static readonly (byte R, byte G, byte B)[] Quarters = { (230, 20, 20), (20, 230, 20), (20, 20, 230), (240, 240, 240) };

    private readonly string _dir = Directory.CreateTempSubdirectory("orvane-opencv-").FullName;
    private readonly ConcurrentQueue<string> _lines = new();

    public OpenCvCameraTests() => Log.MessageReceived += Collect;

    public void Dispose()
    {
        Log.MessageReceived -= Collect;
        Directory.Delete(_dir, recursive: true);
    }

    private void Collect(string message, string stackTrace, LogLevel level) => _lines.Enqueue(message);

    private static (byte R, byte G, byte B) Expected(int picture, int quarter) => Quarters[(quarter + picture) % Quarters.Length];

    private string WriteClip()
    {
        var path = Path.Combine(_dir, "clip.avi");
        using var writer = new Cv.VideoWriter(path, Cv.FourCC.FromFourChars('M', 'J', 'P', 'G'), 30, new Cv.Size(Width, Height));
        Assert.True(writer.IsOpened(), "OpenCV cannot write an MJPG clip");
        var rects = new[]
        {
            new Cv.Rect(0, 0, Width / 2, Height / 2), new Cv.Rect(Width / 2, 0, Width / 2, Height / 2),
            new Cv.Rect(Width / 2, Height / 2, Width / 2, Height / 2), new Cv.Rect(0, Height / 2, Width / 2, Height / 2),
        };
        for (int p = 0; p < Pictures; p++)
        {
            using var frame = new Cv.Mat(Height, Width, Cv.MatType.CV_8UC3);
            for (int q = 0; q < rects.Length; q++)
            {
                var (r, g, b) = Expected(p, q);
                using var part = frame.SubMat(rects[q]);
                part.SetTo(new Cv.Scalar(b, g, r));
            }
            writer.Write(frame);
        }
        writer.Release();
        return path;
    }

    /// <summary>Waits for the file's last picture to be read, then takes it.</summary>
    private static Texture2D TakeLastPicture(OpenCvCamera camera)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (camera.IsCapturing && DateTime.UtcNow < deadline)
            Thread.Sleep(5);
        Assert.False(camera.IsCapturing, "the clip never ended");
        var texture = new Texture2D(2, 2, TextureFormat.RGBA32);
        Assert.True(camera.TryCapture(texture));
        return texture;
    }

    private static void AssertShowsPicture(Texture2D texture, int picture)
    {
        Assert.Equal((Width, Height, TextureFormat.RGB24), (texture.Width, texture.Height, texture.Format));
        // Texture rows run bottom row first: the picture's top quarters are in the upper rows.
        var centres = new[] { (Width / 4, Height * 3 / 4), (Width * 3 / 4, Height * 3 / 4), (Width * 3 / 4, Height / 4), (Width / 4, Height / 4) };
        for (int q = 0; q < centres.Length; q++)
        {
            var (x, y) = centres[q];
            var c = texture.GetPixel(x, y);
            var (r, g, b) = Expected(picture, q);
            // MJPG is lossy; a swapped channel or a flipped picture is off by about 200.
            Assert.True(Math.Abs(c.R8 - r) < 40 && Math.Abs(c.G8 - g) < 40 && Math.Abs(c.B8 - b) < 40,
                $"quarter {q} of picture {picture} is ({c.R8}, {c.G8}, {c.B8}), not ({r}, {g}, {b})");
        }
    }

    [OpenCvFact]
    public void A_clip_arrives_upright_in_RGB_the_latest_picture_once_and_plays_again_after_a_stop()
    {
        var camera = new OpenCvCamera("Clip", WriteClip());

        for (int run = 0; run < 2; run++)
        {
            Assert.True(camera.Start(Width, Height, 240f, out var error), error);
            var texture = TakeLastPicture(camera);
            AssertShowsPicture(texture, Pictures - 1);
            Assert.False(camera.TryCapture(texture));
            camera.Stop();
            camera.Stop();
            Assert.False(camera.TryCapture(texture));
        }
        Assert.Equal(2, _lines.Count(l => l.StartsWith("webcam: \"Clip\" reached the end of ")));
    }

    [OpenCvFact]
    public void A_started_camera_started_again_begins_anew()
    {
        var camera = new OpenCvCamera("Clip", WriteClip());
        Assert.True(camera.Start(Width, Height, 240f, out _));
        TakeLastPicture(camera);

        Assert.True(camera.Start(Width, Height, 240f, out var error), error);
        AssertShowsPicture(TakeLastPicture(camera), Pictures - 1);
        camera.Stop();
    }

    [Theory]
    [InlineData("device 97", "OpenCV cannot open /dev/video97 through V4L2")]
    [InlineData("missing file", "no such video file: ")]
    [InlineData("random bytes", "OpenCV cannot read the video file ")]
    public void A_source_that_cannot_be_opened_fails_to_start_with_the_reason(string kind, string reason)
    {
        var garbage = Path.Combine(_dir, "garbage.avi");
        var bytes = new byte[50_000];
        new Random(97).NextBytes(bytes);
        File.WriteAllBytes(garbage, bytes);
        var camera = kind switch
        {
            "device 97" => new OpenCvCamera("Nobody", 97),
            "missing file" => new OpenCvCamera("Nobody", Path.Combine(_dir, "missing.avi")),
            _ => new OpenCvCamera("Nobody", garbage),
        };
        if (!OpenCvLibrary.TryLoad(out var loadError))
            reason = "OpenCV's native library (libOpenCvSharpExtern.so) cannot load: " + loadError;

        Assert.False(camera.Start(64, 48, 30f, out var error));
        Assert.StartsWith(reason, error);
        Assert.False(camera.IsCapturing);
        Assert.False(camera.TryCapture(new Texture2D(2, 2, TextureFormat.RGB24)));
        camera.Stop();
    }
}
