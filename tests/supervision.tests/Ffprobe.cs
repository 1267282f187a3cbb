using System.Diagnostics;
using System.Text.Json;

namespace Orvane.Supervisor.Tests;

/// <summary>ffprobe and ffmpeg reading back what claims to be a video file.</summary>
internal static class Ffprobe
{
    public static readonly string? Program = Find("ffprobe");
    public static readonly string? Decoder = Find("ffmpeg");

    public const string Missing = "ffprobe is not installed (Debian package ffmpeg; ./test.sh installs it when run as root)";

    public sealed record Video(int Frames, int Width, int Height, double Duration, string Codec);

    /// <summary>The first video stream as ffprobe reads it, every frame decoded and counted; throws with ffprobe's words when it cannot open the file.</summary>
    public static Video Read(string path)
    {
        var json = Run(Program!, "-v", "error", "-count_frames", "-select_streams", "v:0",
            "-show_entries", "stream=codec_name,width,height,nb_read_frames:format=duration", "-of", "json", path);
        using var doc = JsonDocument.Parse(json);
        var stream = doc.RootElement.GetProperty("streams")[0];
        double duration = doc.RootElement.TryGetProperty("format", out var format) && format.TryGetProperty("duration", out var d)
            ? double.Parse(d.GetString()!, System.Globalization.CultureInfo.InvariantCulture) : double.NaN;
        return new Video(int.Parse(stream.GetProperty("nb_read_frames").GetString()!), stream.GetProperty("width").GetInt32(),
            stream.GetProperty("height").GetInt32(), duration, stream.GetProperty("codec_name").GetString()!);
    }

    /// <summary>The first frame as ffmpeg decodes it: top-down RGB rows.</summary>
    public static byte[] FirstFrameRgb(string path)
    {
        var info = Start(Decoder!, "-v", "error", "-i", path, "-frames:v", "1", "-f", "rawvideo", "-pix_fmt", "rgb24", "-");
        using var p = Process.Start(info)!;
        using var ms = new MemoryStream();
        p.StandardOutput.BaseStream.CopyTo(ms);
        p.WaitForExit(30000);
        return ms.ToArray();
    }

    private static string Run(string program, params string[] args)
    {
        using var p = Process.Start(Start(program, args))!;
        var output = p.StandardOutput.ReadToEnd();
        var errors = p.StandardError.ReadToEnd();
        if (!p.WaitForExit(30000)) throw new TimeoutException(program);
        if (p.ExitCode != 0) throw new InvalidDataException($"{Path.GetFileName(program)} failed: {errors}");
        return output;
    }

    private static ProcessStartInfo Start(string program, params string[] args)
    {
        var info = new ProcessStartInfo(program) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        return info;
    }

    private static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A test that reads a video back with ffprobe; skipped, with the reason, where it is not installed.</summary>
internal sealed class FfprobeFactAttribute : FactAttribute
{
    public FfprobeFactAttribute()
    {
        if (Ffprobe.Program == null || Ffprobe.Decoder == null) Skip = Ffprobe.Missing;
    }
}
