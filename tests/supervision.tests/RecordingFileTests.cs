using Qelvo;

namespace Orvane.Supervisor.Tests;

/// <summary>Recordings read back by ffprobe and ffmpeg: whole, cut off at any byte, and their first picture.</summary>
public sealed class RecordingFileTests : IDisposable
{
    private const int W = 96, H = 64;
    private readonly string _folder = Directory.CreateTempSubdirectory("orvane-recording-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>Picture i: a plain colour that changes with i, top half and bottom half apart.</summary>
    private static byte[] Jpeg(int i)
    {
        var rgb = new byte[W * H * 3];
        for (int y = 0; y < H; y++)
            for (int x = 0; x < W; x++)
            {
                int at = (y * W + x) * 3;
                bool top = y < H / 2;
                rgb[at] = (byte)(top ? 220 : 20);
                rgb[at + 1] = (byte)(i * 9 % 256);
                rgb[at + 2] = (byte)(top ? 30 : 200);
            }
        Assert.True(TurboJpeg.TryCompress(rgb, W, W * 3, H, TjPixelFormat.TJPF_RGB, TjSubsampling.TJSAMP_444, 95, false, out var jpeg));
        return jpeg;
    }

    /// <summary>A stream at <paramref name="fps"/> frames a second, with the jitter a network gives.</summary>
    private string Write(int frames, double fps, string name = "stream.mkv")
    {
        var path = Path.Combine(_folder, name);
        using var writer = new MatroskaMjpegWriter(File.Create(path), W, H, "test");
        var jitter = new Random(7);
        for (int i = 0; i < frames; i++)
            writer.WriteFrame(Jpeg(i), 500_000 + (long)(i * 1000 / fps) + jitter.Next(-15, 15));
        return path;
    }

    [FfprobeFact]
    public void A_recording_opens_with_every_frame_its_real_duration_and_the_first_pictures_pixels()
    {
        var path = Write(frames: 40, fps: 5);
        var video = Ffprobe.Read(path);
        Assert.Equal(("mjpeg", W, H, 40), (video.Codec, video.Width, video.Height, video.Frames));
        // 40 frames at 5 a second play for 8 seconds.
        Assert.InRange(video.Duration, 7.2, 8.8);

        var first = Ffprobe.FirstFrameRgb(path);
        Assert.Equal(W * H * 3, first.Length);
        int top = (10 * W + 10) * 3, bottom = ((H - 10) * W + 10) * 3;
        Assert.True(Near(first[top..(top + 3)], 220, 0, 30), $"top {first[top]},{first[top + 1]},{first[top + 2]}");
        Assert.True(Near(first[bottom..(bottom + 3)], 20, 0, 200), $"bottom {first[bottom]},{first[bottom + 1]},{first[bottom + 2]}");
    }

    [FfprobeFact]
    public void A_recording_cut_off_anywhere_opens_up_to_its_last_complete_frame()
    {
        var path = Write(frames: 30, fps: 10);
        var whole = File.ReadAllBytes(path);
        int frameBytes = Jpeg(0).Length;
        // Cut in the middle of the 21st frame's block, and just after a frame's end.
        foreach (int keep in new[] { 20, 12 })
        {
            var cut = Path.Combine(_folder, $"cut{keep}.mkv");
            int length = Offset(whole, keep) + (keep == 20 ? frameBytes / 2 : 0);
            File.WriteAllBytes(cut, whole[..length]);
            var video = Ffprobe.Read(cut);
            Assert.Equal(keep, video.Frames);
            Assert.Equal((W, H), (video.Width, video.Height));
        }
    }

    /// <summary>Where the block of frame <paramref name="index"/> begins: the JPEG start markers count the frames.</summary>
    private static int Offset(byte[] file, int index)
    {
        int seen = 0;
        for (int i = 0; i + 1 < file.Length; i++)
        {
            if (file[i] != 0xFF || file[i + 1] != 0xD8) continue;
            if (seen++ == index) return i - 4;
        }
        throw new InvalidDataException("fewer frames than asked for");
    }

    private static bool Near(byte[] p, int r, int g, int b) => Math.Abs(p[0] - r) < 12 && Math.Abs(p[1] - g) < 12 && Math.Abs(p[2] - b) < 12;
}
