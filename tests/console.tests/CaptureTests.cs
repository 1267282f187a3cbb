using System.Diagnostics;
using System.Text.Json;
using Engine;
using Orvane.Supervisor;

namespace Orvane.ConsoleTests;

/// <summary>
/// Screenshots and recordings of a device's stream as the console receives it from a stream peer on loopback, read
/// back as files: the PNG's pixels, and the recording by ffprobe.
/// </summary>
public sealed class CaptureTests : IDisposable
{
    /// <summary>
    /// Each device has its own loopback address and stream label, which is how two streams on one
    /// machine are told apart.
    /// </summary>
    private const string A = "127.0.0.71", B = "127.0.0.72";
    private const int LabelA = 40071, LabelB = 40072;

    /// <summary>
    /// Manual time is off because the recording test paces its frames by a Stopwatch and compares
    /// the file's duration with it.
    /// </summary>
    private readonly ConsoleFixture _console = new(manualTime: false);
    private readonly StreamPeer _a, _b;

    public CaptureTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _b = new StreamPeer(B, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        _console.FrameWork.Add(_b.Handshake);
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains(A) && _console.Assets.Connected.Value.Contains(B)));
        _console.Register(A, "alpha one");
        _console.Register(B, "beta");
        _console.Rig.Frames(2);
    }

    public void Dispose()
    {
        _a.Dispose();
        _b.Dispose();
        _console.Dispose();
    }

    private CaptureCenter Captures => _console.Parts.Captures!;

    private void Send(StreamPeer peer, int label, byte r, byte g, byte b, int width = 64, int height = 36)
    {
        foreach (var chunk in Frames.Coloured(label, r, g, b, width, height)) peer.SendData(chunk);
    }

    [Fact]
    public void A_screenshot_is_the_latest_picture_at_its_arrival_size_named_after_the_device_in_the_captures_folder()
    {
        Captures.m_CapturesDir = Path.Combine(_console.Rig.Folder, "captures");
        Assert.Null(Captures.Screenshot(A));
        Assert.Contains(_console.Rig.Logs.Lines, l => l.Text.StartsWith("No picture of alpha one received yet"));

        // The two pictures differ in size and colour, so an 80x48 green file can only be the
        // second one. Waiting for each frame to be counted keeps the order certain, and the blue
        // frame from the other device must not appear.
        Assert.NotNull(Captures.TapFor(A));
        Send(_a, LabelA, 200, 30, 30);
        Send(_b, LabelB, 30, 30, 200);
        Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == 1));
        Send(_a, LabelA, 30, 200, 30, width: 80, height: 48);
        Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == 2));

        var path = Captures.Screenshot(A);
        Assert.NotNull(path);
        Assert.Equal(Captures.m_CapturesDir, Path.GetDirectoryName(path));
        // The space in the device name "alpha one" becomes an underscore in the file name.
        Assert.StartsWith("alpha_one ", Path.GetFileName(path));
        Assert.EndsWith(".png", path);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path!)));
        Assert.Equal((80, 48), (picture.Width, picture.Height));
        // The centre of the 80x48 picture, well away from its edges.
        var p = picture.GetPixel(40, 24);
        Assert.True(p.G8 > 180 && p.R8 < 60 && p.B8 < 60, $"pixel {p}");
        Assert.True(_console.Rig.Logs.Has(CaptureCenter.ScreenshotLine + path));
        Assert.Contains(path!, Captures.Notice);
    }

    [FfprobeFact]
    public void Two_devices_record_at_once_and_each_file_holds_its_own_frames_at_their_real_rate()
    {
        var pathA = Path.Combine(_console.Rig.Folder, "a.mkv");
        var pathB = Path.Combine(_console.Rig.Folder, "b.mkv");
        Assert.Equal(pathA, Captures.StartRecording(A, pathA));
        Assert.Equal(pathB, Captures.StartRecording(B, pathB));
        // A at 5 frames a second for 3 seconds; B at 10.
        var clock = Stopwatch.StartNew();
        // Frame n of a device is due at n times its interval, measured from one clock, so a slow
        // pass through the loop delays a frame without shifting the later ones. A's fifteenth is
        // due at 2.8 seconds. How many B has sent by then depends on timing, so it is counted
        // rather than assumed.
        int sentA = 0, sentB = 0;
        while (sentA < 15)
        {
            if (clock.Elapsed.TotalSeconds >= sentA * 0.2) { Send(_a, LabelA, 200, 40, 40); sentA++; }
            if (clock.Elapsed.TotalSeconds >= sentB * 0.1) { Send(_b, LabelB, 40, 40, 200); sentB++; }
            _console.Rig.Frames(1);
            Thread.Sleep(5);
        }
        // Both recordings stay open until the last frames have arrived; stopping sooner would lose
        // those still on their way.
        Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == 15 && Captures.TapFor(B)!.FramesReceived == sentB));
        var tile = _console.Tile(A).GetComponent<TileCaptureMarks>()!;
        // The tile gets one frame to update its mark before it is read, and another after the stop
        // before it must be hidden.
        _console.Rig.Frames(1);
        Assert.StartsWith("● 00:0", tile.m_Recording!.Value);
        Assert.True(tile.m_Recording.SceneObject.ActiveSelf);
        Captures.StopRecording(A);
        Captures.StopRecording(B);
        _console.Rig.Frames(1);
        Assert.False(tile.m_Recording.SceneObject.ActiveSelf);

        var a = Ffprobe(pathA);
        var b = Ffprobe(pathB);
        Assert.Equal((15, 64, 36), (a.Frames, a.Width, a.Height));
        Assert.Equal(sentB, b.Frames);
        // 15 frames at 5 a second last 3 seconds.
        Assert.InRange(a.Duration, 2.7, 3.3);
        // B's length follows from its own count: 29 frames at 10 a second should last 2.9 seconds,
        // within 10 percent.
        Assert.InRange(b.Duration, sentB / 10.0 * 0.9, sentB / 10.0 * 1.1);
        Assert.True(_console.Rig.Logs.Has(CaptureCenter.RecordingEndLine + pathA + " (stopped, 15 frames)"));
    }

    /// <summary>
    /// Nobody calls StopRecording here: losing the device must close the file and log that as the
    /// reason. Each frame is awaited before the next, so the logged count is exactly 3.
    /// </summary>
    [Fact]
    public void A_device_that_leaves_ends_its_recording_and_the_file_keeps_what_came()
    {
        var path = Path.Combine(_console.Rig.Folder, "leaving.mkv");
        Captures.StartRecording(A, path);
        for (int i = 0; i < 3; i++)
        {
            Send(_a, LabelA, 200, 40, 40);
            Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == i + 1));
        }
        _console.Drop(A);
        Assert.True(_console.Rig.PumpUntil(() => !Captures.IsRecording(A)));
        Assert.True(_console.Rig.Logs.Has(CaptureCenter.RecordingEndLine + path + " (device left, 3 frames)"));
        Assert.True(new FileInfo(path).Length > 3 * 100);
    }

    private static (int Frames, int Width, int Height, double Duration) Ffprobe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        // With -count_frames ffprobe reads the stream through and reports the frames it found as
        // nb_read_frames, instead of relying on a count in the file's header.
        foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,nb_read_frames:format=duration", "-of", "json", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var json = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit(30000);
        Assert.True(p.ExitCode == 0, "ffprobe: " + errors);
        using var doc = JsonDocument.Parse(json);
        // In ffprobe's JSON the width and height are numbers, but the frame count and duration are
        // strings and need parsing. The invariant culture reads the decimal point correctly on a
        // machine that writes a comma.
        var s = doc.RootElement.GetProperty("streams")[0];
        return (int.Parse(s.GetProperty("nb_read_frames").GetString()!), s.GetProperty("width").GetInt32(), s.GetProperty("height").GetInt32(),
            double.Parse(doc.RootElement.GetProperty("format").GetProperty("duration").GetString()!, System.Globalization.CultureInfo.InvariantCulture));
    }
}

/// <summary>A test that reads a video back with ffprobe; skipped, with the reason, where it is not installed.</summary>
internal sealed class FfprobeFactAttribute : FactAttribute
{
    public FfprobeFactAttribute()
    {
        // Looks through the PATH directories in order; the result is null when none of them holds
        // the tool. A Skip text that is not null makes xunit report the test as skipped instead of
        // running it.
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "ffprobe")).FirstOrDefault(File.Exists);
        if (path == null) Skip = "ffprobe is not installed (Debian package ffmpeg; ./test.sh installs it when run as root)";
    }
}
