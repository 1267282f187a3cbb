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
    private const string A = "127.0.0.71", B = "127.0.0.72";
    private const int LabelA = 40071, LabelB = 40072;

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

        Assert.NotNull(Captures.TapFor(A));
        Send(_a, LabelA, 200, 30, 30);
        Send(_b, LabelB, 30, 30, 200);
        Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == 1));
        Send(_a, LabelA, 30, 200, 30, width: 80, height: 48);
        Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == 2));

        var path = Captures.Screenshot(A);
        Assert.NotNull(path);
        Assert.Equal(Captures.m_CapturesDir, Path.GetDirectoryName(path));
        Assert.StartsWith("alpha_one ", Path.GetFileName(path));
        Assert.EndsWith(".png", path);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path!)));
        Assert.Equal((80, 48), (picture.Width, picture.Height));
        var p = picture.GetPixel(40, 24);
        Assert.True(p.G8 > 180 && p.R8 < 60 && p.B8 < 60, $"pixel {p}");
        Assert.True(_console.Rig.Logs.Has(CaptureCenter.ScreenshotLine + path));
        Assert.Contains(path!, Captures.Notice);
    }

    [Fact]
    public void A_screenshot_asked_before_anything_watched_the_stream_is_the_picture_the_tile_shows()
    {
        Captures.m_CapturesDir = _console.Rig.Folder;
        Send(_b, LabelB, 30, 30, 200, width: 72, height: 40);
        var decoder = _console.Manager.m_StreamClients[B].m_ServerNode!.GetComponent<Qelvo.GameViewDecoder>()!;
        Assert.True(_console.Rig.PumpUntil(() => decoder.ReceivedTexture != null));
        var path = Captures.Screenshot(B);
        var picture = new Texture2D(1, 1);
        Assert.True(picture.LoadImage(File.ReadAllBytes(path!)));
        Assert.Equal((72, 40), (picture.Width, picture.Height));
        Assert.True(picture.GetPixel(36, 20).B8 > 180);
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
        int sentA = 0, sentB = 0;
        while (sentA < 15)
        {
            if (clock.Elapsed.TotalSeconds >= sentA * 0.2) { Send(_a, LabelA, 200, 40, 40); sentA++; }
            if (clock.Elapsed.TotalSeconds >= sentB * 0.1) { Send(_b, LabelB, 40, 40, 200); sentB++; }
            _console.Rig.Frames(1);
            Thread.Sleep(5);
        }
        Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == 15 && Captures.TapFor(B)!.FramesReceived == sentB));
        var tile = _console.Tile(A).GetComponent<TileCaptureMarks>()!;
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
        Assert.InRange(b.Duration, sentB / 10.0 * 0.9, sentB / 10.0 * 1.1);
        Assert.True(_console.Rig.Logs.Has(CaptureCenter.RecordingEndLine + pathA + " (stopped, 15 frames)"));
    }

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

    [FfprobeFact]
    public void Closing_the_console_ends_every_recording_cleanly_with_its_duration()
    {
        var path = Path.Combine(_console.Rig.Folder, "closing.mkv");
        Captures.StartRecording(A, path);
        for (int i = 0; i < 4; i++)
        {
            Send(_a, LabelA, 200, 40, 40);
            Assert.True(_console.Rig.PumpUntil(() => Captures.TapFor(A)!.FramesReceived == i + 1));
            Thread.Sleep(100);
        }
        _console.Rig.Host.Scene.Quit();
        Assert.True(_console.Rig.Logs.Has(CaptureCenter.RecordingEndLine + path + " (console closing, 4 frames)"));
        var video = Ffprobe(path);
        Assert.Equal(4, video.Frames);
        Assert.True(video.Duration > 0.2, $"duration {video.Duration}");
    }

    private static (int Frames, int Width, int Height, double Duration) Ffprobe(string path)
    {
        var info = new ProcessStartInfo("ffprobe") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries",
                     "stream=width,height,nb_read_frames:format=duration", "-of", "json", path })
            info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var json = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        p.WaitForExit(30000);
        Assert.True(p.ExitCode == 0, "ffprobe: " + errors);
        using var doc = JsonDocument.Parse(json);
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
        var path = (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
            .Select(d => Path.Combine(d, "ffprobe")).FirstOrDefault(File.Exists);
        if (path == null) Skip = "ffprobe is not installed (Debian package ffmpeg; ./test.sh installs it when run as root)";
    }
}

public sealed class FullScreenCaptureBarTests : IDisposable
{
    private const string A = "127.0.0.74";
    private readonly ConsoleFixture _console = new();
    private readonly StreamPeer _a;

    public FullScreenCaptureBarTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains(A)));
        _console.Register(A, "alpha");
        _console.Rig.Frames(2);
        _console.Parts.Captures!.m_CapturesDir = _console.Rig.Folder;
    }

    public void Dispose()
    {
        _a.Dispose();
        _console.Dispose();
    }

    [Fact]
    public void The_bar_s_record_button_starts_and_stops_the_full_screen_device_s_recording_and_says_which_it_will_do()
    {
        _console.Controls(A).Button!.Press();
        _console.Rig.Frames(1);
        var bar = _console.Manager.FullScreenCanvas!;
        var record = bar.GetComponentsInChildren<Button>().Single(b => b.SceneObject.Name == "Record");
        string Caption() => record.SceneObject.GetComponentInChildren<Text>()!.Value;
        Assert.Equal("Record", Caption());

        record.Press();
        _console.Rig.Frames(1);
        Assert.True(_console.Parts.Captures!.IsRecording(A));
        Assert.Equal("Stop recording", Caption());
        Assert.True(_console.Tile(A).GetComponent<TileCaptureMarks>()!.m_Recording!.SceneObject.ActiveSelf);

        record.Press();
        _console.Rig.Frames(1);
        Assert.False(_console.Parts.Captures.IsRecording(A));
        Assert.Equal("Record", Caption());
    }
}

public sealed class RecordingDiskErrorTests : IDisposable
{
    private const string A = "127.0.0.75";
    private readonly ConsoleFixture _console = new(manualTime: false);
    private readonly StreamPeer _a;

    public RecordingDiskErrorTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains(A)));
        _console.Register(A, "alpha");
        _console.Rig.Frames(2);
    }

    public void Dispose()
    {
        _a.Dispose();
        _console.Dispose();
    }

    [Fact]
    public void A_full_disk_ends_the_recording_with_an_error_line_and_the_stream_goes_on()
    {
        // Every write to it fails as on a full disk.
        const string Full = "/dev/full";
        if (!File.Exists(Full)) return;
        var captures = _console.Parts.Captures!;
        captures.StartRecording(A, Full);
        var decoder = _console.Manager.m_StreamClients[A].m_ServerNode!.GetComponent<Qelvo.GameViewDecoder>()!;
        foreach (var chunk in Frames.Coloured(40075, 200, 40, 40)) _a.SendData(chunk);
        Assert.True(_console.Rig.PumpUntil(() => !captures.IsRecording(A) && !captures.Recordings.ContainsKey(A)));
        Assert.True(_console.Rig.Logs.HasError(CaptureCenter.RecordingEndLine + Full + " (disk error: "));
        foreach (var chunk in Frames.Coloured(40075, 40, 200, 40)) _a.SendData(chunk);
        Assert.True(_console.Rig.PumpUntil(() => decoder.ReceivedTexture is Texture2D t && t.GetPixel(2, 2).G8 > 150));
    }
}

public sealed class FullScreenNumbersTests : IDisposable
{
    private const string A = "127.0.0.76";
    private const int Label = 40076;
    private readonly ConsoleFixture _console = new(manualTime: false);
    private readonly StreamPeer _a;

    public FullScreenNumbersTests()
    {
        _a = new StreamPeer(A, _console.Options.ClientPort, _console.Options.ServerPort);
        _console.FrameWork.Add(_a.Handshake);
        Assert.True(_console.Rig.PumpUntil(() => _console.Assets.Connected.Value.Contains(A)));
        _console.Register(A, "alpha");
        _console.Rig.Frames(2);
    }

    public void Dispose()
    {
        _a.Dispose();
        _console.Dispose();
    }

    [Fact]
    public void The_I_key_shows_the_full_screen_stream_s_size_rates_and_the_frames_a_missing_chunk_cost()
    {
        _console.Controls(A).Button!.Press();
        _console.Rig.Frames(2);
        var numbers = _console.Manager.FullScreenCanvas!.GetComponent<FullScreenNumbers>()!;
        var tap = _console.Parts.Captures!.TapFor(A)!;
        foreach (var chunk in Frames.Coloured(Label, 200, 40, 40, 96, 54)) _a.SendData(chunk);
        Assert.True(_console.Rig.PumpUntil(() => tap.FramesReceived == 1));
        // A frame of several chunks with its last one lost, then a whole one: one frame dropped.
        var big = Frames.Coloured(Label, 40, 200, 40, 1920, 1080);
        Assert.True(big.Count > 2);
        foreach (var chunk in big.Take(big.Count - 1)) _a.SendData(chunk);
        foreach (var chunk in Frames.Coloured(Label, 40, 40, 200, 96, 54)) _a.SendData(chunk);
        Assert.True(_console.Rig.PumpUntil(() => tap.FramesReceived == 2));

        Assert.False(numbers.IsShown);
        _console.Rig.Input.Press(Key.I);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.I);
        Assert.True(_console.Rig.PumpUntil(() => numbers.m_Text!.Value.StartsWith("96 × 54")));
        Assert.True(numbers.IsShown);
        Assert.True(numbers.m_Panel!.ActiveSelf);
        var lines = numbers.m_Text!.Value.Split('\n');
        Assert.Equal(5, lines.Length);
        Assert.Matches(@"^received \d+\.\d fps, shown \d+\.\d fps$", lines[1]);
        Assert.Matches(@"^\d+ kbit/s$", lines[2]);
        Assert.Equal("frames dropped for a missing chunk: 1", lines[3]);
        Assert.Matches(@"^picture age \d+\.\d s$", lines[4]);

        // With the picture under remote control, I is the device's.
        _console.Manager.FullScreenCanvas!.GetComponent<RemoteControl>()!.IsOn = true;
        _console.Rig.Input.Press(Key.I);
        _console.Rig.Frames(1);
        _console.Rig.Input.Release(Key.I);
        _console.Rig.Frames(1);
        Assert.True(numbers.IsShown);
    }
}
