/*
 * Checks that a recording stays readable when the process writing it dies without warning. The
 * test starts the built console as a child process that takes its orders from a named pipe, adds a
 * device process that streams to it, and repeats a record order until the console's output
 * confirms it. Once the file has grown enough, the console is killed and ffprobe reads the file
 * back, reporting codec and frame count. Both processes get their ports from one options object,
 * and a temporary folder holds the pipe, the names file and the recording.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using Engine;
using Orvane.ConsoleApp;

namespace Orvane.ConsoleTests;

/// <summary>
/// The real console recording a real device's stream, killed with SIGKILL in the middle: the file it leaves must
/// still open, up to its last complete frame.
/// </summary>
public partial class RecordingKillTests
{
    private const string Device = "127.0.0.89";

    /// <summary>
    /// Returns 0 on success, which the test asserts before anything opens the path.
    /// </summary>
    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <summary>
    /// Walks the PATH entries in order and takes the first that holds a file named ffprobe, or null
    /// when none does. The fact attribute below turns that null into a skip, which is why the test
    /// can assume a value.
    /// </summary>
    internal static string? FfprobePath => (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator)
        .Select(d => Path.Combine(d, "ffprobe")).FirstOrDefault(File.Exists);

    [BuiltConsoleWithFfprobeFact]
    public void A_recording_cut_off_by_killing_the_console_opens_up_to_its_last_complete_frame()
    {
        var ffprobe = FfprobePath!;
        var folder = Directory.CreateTempSubdirectory("orvane-recording-kill-").FullName;
        try
        {
            var options = new ConsoleOptions
            {
                ServerPort = Ports.FreeUdp(), ClientPort = Ports.FreeUdp(), AnnouncePort = Ports.FreeUdp(),
                BrokerPort = Ports.FreeUdp(), ServicePort = Ports.FreeTcp(),
            };
            var fifo = Path.Combine(folder, "orders");
            // The mode is read as octal: 600 is 6 x 64 = 384, read and write for the owner alone.
            // The pipe has to exist before the console starts, because its path is passed as the
            // script.
            Assert.Equal(0, MakeFifo(fifo, Convert.ToUInt32("600", 8)));
            var recording = Path.Combine(folder, "cut.mkv");
            var output = new StringBuilder();
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
            {
                BuiltApps.Console!, "--broadcast-address", "127.0.0.1", "--product", Application.ProductName,
                "--server-port", options.ServerPort.ToString(), "--client-port", options.ClientPort.ToString(),
                "--announce-port", options.AnnouncePort.ToString(), "--broker-port", options.BrokerPort.ToString(),
                "--service-port", options.ServicePort.ToString(), "--network-map", "none", "--script", fifo,
                "--names-file", Path.Combine(folder, "names.txt"), "--width", "640", "--height", "360",
            }) start.ArgumentList.Add(a);
            start.Environment["XDG_DATA_HOME"] = folder;
            using var console = Process.Start(start)!;
            // Output arrives on other threads while the test thread reads the buffer, so every
            // access to it takes the same lock.
            console.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            console.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
            console.BeginOutputReadLine();
            console.BeginErrorReadLine();
            string Output() { lock (output) return output.ToString(); }
            try
            {
                using var device = new EndToEndTests.DeviceProcess(BuiltApps.Service!, BuiltApps.Device!, Device, "tablet-9", options, announceInterval: "0.3");
                // Opening a named pipe for writing blocks until a reader has it open, so this also
                // waits for the console to open its script. AutoFlush sends each order at once
                // instead of leaving it in the writer's buffer.
                using var orders = new StreamWriter(new FileStream(fifo, FileMode.Open, FileAccess.Write)) { AutoFlush = true, NewLine = "\n" };
                // The order is refused until the device's tile exists.
                var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
                while (!Output().Contains("Recording to " + recording) && DateTime.UtcNow < deadline)
                {
                    orders.WriteLine($"record {Device} {recording}");
                    Thread.Sleep(500);
                }
                Assert.True(Output().Contains("Recording to " + recording), "no recording started\n" + Output() + device.Output);
                // The file must pass 8000 bytes before the kill, so that there are frames to find
                // afterwards. If the rig's own wait runs out, SettleLonger polls for up to 30
                // seconds more.
                Assert.True(ConsoleRig.Settle(() => File.Exists(recording) && new FileInfo(recording).Length > 8000) || SettleLonger(recording),
                    "nothing recorded\n" + Output());
            }
            finally
            {
                // SIGKILL: nothing of the console runs after it.
                console.Kill();
                // Waits for the process to be gone, so that ffprobe reads a file nobody is still
                // writing.
                console.WaitForExit(10000);
            }

            var probe = new ProcessStartInfo(ffprobe) { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
            // With -count_frames ffprobe reads the stream through, so nb_read_frames is a count of
            // frames actually decoded rather than a figure taken from a header.
            foreach (var a in new[] { "-v", "error", "-count_frames", "-select_streams", "v:0", "-show_entries", "stream=codec_name,nb_read_frames", "-of", "json", recording })
                probe.ArgumentList.Add(a);
            using var p = Process.Start(probe)!;
            var json = p.StandardOutput.ReadToEnd();
            var errors = p.StandardError.ReadToEnd();
            p.WaitForExit(30000);
            Assert.True(p.ExitCode == 0, "ffprobe could not open the cut recording: " + errors);
            using var doc = JsonDocument.Parse(json);
            var stream = doc.RootElement.GetProperty("streams")[0];
            Assert.Equal("mjpeg", stream.GetProperty("codec_name").GetString());
            Assert.True(int.Parse(stream.GetProperty("nb_read_frames").GetString()!) >= 2, json);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static bool SettleLonger(string path)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (DateTime.UtcNow < deadline)
        {
            if (File.Exists(path) && new FileInfo(path).Length > 8000) return true;
            Thread.Sleep(200);
        }
        return false;
    }
}

/// <summary>The built console in a window and ffprobe to read what it wrote; skipped, saying why, without either.</summary>
public sealed class BuiltConsoleWithFfprobeFactAttribute : FactAttribute
{
    public BuiltConsoleWithFfprobeFactAttribute()
    {
        // A null Skip lets the test run. The window check's reason wins, and ffprobe is looked for
        // only when that check passes.
        Skip = new BuiltConsoleWindowFactAttribute().Skip;
        if (Skip == null && RecordingKillTests.FfprobePath == null)
            Skip = "ffprobe is not installed (Debian package ffmpeg; ./test.sh installs it when run as root)";
    }
}
