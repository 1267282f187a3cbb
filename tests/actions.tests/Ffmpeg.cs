using System.Diagnostics;

namespace Qelvo.Actions.Tests;

/// <summary>
/// The ffmpeg program, for streams no code of ours produced: its test pattern as an MJPEG stream
/// to a loopback port, and the same pattern's first frames as reference pictures.
/// </summary>
internal static class Ffmpeg
{
    public const int Width = 320;
    public const int Height = 240;
    public const int Rate = 10;

    public static readonly string? Program = Find();

    public const string Missing = "ffmpeg is not installed (Debian package ffmpeg; ./test.sh installs it when run as root)";

    private static string Source => $"testsrc=size={Width}x{Height}:rate={Rate}";

    /// <summary>Sends <paramref name="frames"/> pictures of the pattern in real time, as a camera board would.</summary>
    public static Process Stream(QvProtocol protocol, int port, int frames)
    {
        var url = protocol == QvProtocol.UDP ? $"udp://127.0.0.1:{port}?pkt_size=1400" : $"tcp://127.0.0.1:{port}";
        return Start("-re", "-f", "lavfi", "-i", Source, "-frames:v", frames.ToString(), "-q:v", "3", "-f", "mjpeg", url);
    }

    /// <summary>The pattern's first <paramref name="frames"/> pictures as top-down RGB rows.</summary>
    public static List<byte[]> ReferenceFrames(string folder, int frames)
    {
        using (var p = Start("-f", "lavfi", "-i", Source, "-frames:v", frames.ToString(), "-f", "image2", "-c:v", "ppm", "-y",
                   Path.Combine(folder, "ref%03d.ppm")))
        {
            if (!p.WaitForExit(30000)) throw new TimeoutException("ffmpeg did not write the reference pictures");
            if (p.ExitCode != 0) throw new InvalidOperationException("ffmpeg failed to write the reference pictures: " + p.StandardError.ReadToEnd());
        }
        var list = new List<byte[]>();
        for (int i = 1; i <= frames; i++) list.Add(ReadPpm(File.ReadAllBytes(Path.Combine(folder, $"ref{i:000}.ppm"))));
        return list;
    }

    public static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException)
        {
            // Already gone.
        }
        p.Dispose();
    }

    private static Process Start(params string[] args)
    {
        var info = new ProcessStartInfo(Program ?? "ffmpeg")
        {
            UseShellExecute = false,
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add("-hide_banner");
        info.ArgumentList.Add("-loglevel");
        info.ArgumentList.Add("error");
        info.ArgumentList.Add("-nostdin");
        foreach (var a in args) info.ArgumentList.Add(a);
        return System.Diagnostics.Process.Start(info) ?? throw new InvalidOperationException("ffmpeg did not start");
    }

    /// <summary>The pixels of a binary PPM (P6, 8 bits) written by ffmpeg: header, one whitespace, then the rows.</summary>
    private static byte[] ReadPpm(byte[] file)
    {
        int at = 0;
        string Word()
        {
            while (char.IsWhiteSpace((char)file[at])) at++;
            int from = at;
            while (!char.IsWhiteSpace((char)file[at])) at++;
            return System.Text.Encoding.ASCII.GetString(file, from, at - from);
        }
        if (Word() != "P6") throw new InvalidDataException("not a binary PPM");
        int w = int.Parse(Word()), h = int.Parse(Word()), max = int.Parse(Word());
        if (w != Width || h != Height || max != 255) throw new InvalidDataException($"unexpected PPM {w}x{h} max {max}");
        at++;
        return file[at..(at + w * h * 3)];
    }

    private static string? Find()
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, "ffmpeg");
            if (File.Exists(candidate)) return candidate;
        }
        return null;
    }
}

/// <summary>A theory that is skipped, with the reason, where ffmpeg is not installed.</summary>
internal sealed class FfmpegTheoryAttribute : TheoryAttribute
{
    public FfmpegTheoryAttribute()
    {
        if (Ffmpeg.Program == null) Skip = Ffmpeg.Missing;
    }
}
