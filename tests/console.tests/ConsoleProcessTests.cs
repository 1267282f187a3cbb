/*
 * Runs the built console as a separate process beside two simulated devices and checks its wall
 * from outside, through printed tile lines and a final screenshot. The test writes orders into a
 * FIFO that the console reads as its script; ConsoleProcess gathers the output on background
 * callbacks, and the test polls it in real time. The FIFO must exist before the console starts,
 * and the writer is opened after that, because opening it blocks until the console opens its end.
 * The attribute skips the test where the applications or a display are missing.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Orvane.ConsoleApp;

namespace Orvane.ConsoleTests;

/// <summary>A test that runs the built console and device applications in a window: skipped, saying why, without them or a display.</summary>
public sealed class BuiltConsoleWindowFactAttribute : FactAttribute
{
    /// <summary>
    /// xUnit skips a test whose Skip is set and reports the text as the reason. An empty DISPLAY
    /// counts as unset.
    /// </summary>
    public BuiltConsoleWindowFactAttribute()
    {
        if (BuiltApps.Service == null || BuiltApps.Device == null || BuiltApps.Console == null)
            Skip = "apps/console, apps/device or apps/device-service is not built yet: build the solution (./test.sh does) to run this test";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is unset): run under xvfb-run -a -s \"-screen 0 1280x720x24\" (./test.sh does).";
    }
}

/// <summary>
/// The real console in a window, driven through a FIFO of orders, with two simulated devices of a
/// network map of three: what the tiles order prints and what the window shows after a search.
/// </summary>
public partial class ConsoleProcessTests
{
    /// <summary>
    /// Absent is listed in the network map but no process is started for it, so its tile stays
    /// offline.
    /// </summary>
    private const string First = "127.0.0.86", Second = "127.0.0.87", Absent = "127.0.0.88";

    private static readonly Regex TileLine = new(@"^Tile : (\S+) \[(.*)\] (\S+) (shown|hidden) (online|offline) (\d+\.\d)$");

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    [BuiltConsoleWindowFact]
    public void After_a_search_the_wall_shows_only_the_device_found_and_the_tiles_order_says_so()
    {
        var folder = Directory.CreateTempSubdirectory("orvane-console-process-").FullName;
        try
        {
            var options = new ConsoleOptions
            {
                ServerPort = Ports.FreeUdp(), ClientPort = Ports.FreeUdp(), AnnouncePort = Ports.FreeUdp(),
                BrokerPort = Ports.FreeUdp(), ServicePort = Ports.FreeTcp(),
            };
            var map = Path.Combine(folder, "map.json");
            File.WriteAllText(map, $$"""
                { "m_SupervisionConfigurations": [
                  { "IP": "{{First}}", "AttributedPort": "40086" },
                  { "IP": "{{Second}}", "AttributedPort": "40087" },
                  { "IP": "{{Absent}}", "AttributedPort": "40088" } ] }
                """);
            var fifo = Path.Combine(folder, "orders");
            // C# has no octal literals, so the mode is parsed in base 8: 600 is 384, read and
            // write for the owner only. mkfifo returns 0 on success.
            Assert.Equal(0, MakeFifo(fifo, Convert.ToUInt32("600", 8)));
            var screenshot = Path.Combine(folder, "wall.png");

            // These are disposed in reverse order on leaving the try block: first the orders, then
            // the devices, then the console, all before the folder is deleted.
            using var console = new ConsoleProcess(options, folder, map, fifo, screenshot);
            using var one = new EndToEndTests.DeviceProcess(BuiltApps.Service!, BuiltApps.Device!, First, "tablet-1", options, announceInterval: "0.3");
            using var two = new EndToEndTests.DeviceProcess(BuiltApps.Service!, BuiltApps.Device!, Second, "tablet-2", options, announceInterval: "0.37");
            // Opening the FIFO waits for the console to open its end.
            using var orders = new StreamWriter(new FileStream(fifo, FileMode.Open, FileAccess.Write)) { AutoFlush = true, NewLine = "\n" };

            List<Match> Listing()
            {
                // The count is taken before the order is sent, so lines of earlier listings are
                // not mistaken for the answer. With 6 lines already there, it waits for 9 and
                // takes the last three. This relies on every listing having one line for each of
                // the three devices of the map.
                int before = console.TileLines.Count;
                orders.WriteLine("tiles");
                Assert.True(ConsoleRig.Settle(() => console.TileLines.Count >= before + 3), "no tiles listing\n" + console.Output);
                var lines = console.TileLines.Skip(before).Take(3).Select(l => TileLine.Match(l)).ToList();
                Assert.All(lines, m => Assert.True(m.Success, "not a tile line: " + m.Value));
                return lines;
            }
            // Leaves out the number, which varies from run to run, so the rest can be compared
            // exactly. An address with no line gives an empty text and one listed twice gives
            // both, so either fails the comparison.
            string Of(List<Match> lines, string ip) => string.Join(" ", lines.Where(m => m.Groups[1].Value == ip).Select(m => m.Groups[2].Value + " " + m.Groups[3].Value + " " + m.Groups[4].Value + " " + m.Groups[5].Value));

            // Devices announce themselves at their own pace; sorting by address makes the order of
            // the listing predictable.
            orders.WriteLine("sort address");
            // Reaching the deadline does not fail by itself: the loop ends and the assertions
            // below report the state the wall was left in.
            var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(60);
            List<Match> wall;
            do
            {
                Thread.Sleep(300);
                // The wall is ready once two devices stream with a number other than 0.0.
                wall = Listing();
            } while (wall.Count(m => m.Groups[3].Value == "STREAMING" && m.Groups[6].Value != "0.0") < 2 && DateTime.UtcNow < deadline);
            Assert.Equal([First, Second, Absent], wall.Select(m => m.Groups[1].Value));
            Assert.Equal("tablet-1 STREAMING shown online", Of(wall, First));
            Assert.Equal("tablet-2 STREAMING shown online", Of(wall, Second));
            Assert.Equal($"{Absent} OFFLINE shown offline", Of(wall, Absent));

            // Capitals against the name tablet-2 show that the search ignores case. Tiles filtered
            // out are still listed, and their devices go on streaming.
            orders.WriteLine("filter TABLET-2");
            wall = Listing();
            Assert.Equal("tablet-1 STREAMING hidden online", Of(wall, First));
            Assert.Equal("tablet-2 STREAMING shown online", Of(wall, Second));
            Assert.Equal($"{Absent} OFFLINE hidden offline", Of(wall, Absent));
            // The number is printed with a point, so it is parsed the same way whatever the
            // machine's culture.
            Assert.True(double.Parse(wall.Single(m => m.Groups[1].Value == Second).Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture) > 0);

            orders.WriteLine("wait 1");
            orders.WriteLine("quit");
            // The screenshot is read only once the console has exited.
            Assert.True(console.WaitForExit(TimeSpan.FromSeconds(30)), "the console did not quit\n" + console.Output);

            // The one tile found fills the mosaic: its picture lies under these points, where a wall
            // of three leaves the gap between its rows or ends above them (a development build's
            // log, open at the bottom, takes 240 pixels from the mosaic and changes neither).
            var png = new Texture2D(2, 2);
            // The initial 2 x 2 size does not matter, as loading takes on the size of the picture.
            Assert.True(png.LoadImage(File.ReadAllBytes(screenshot)), "no screenshot\n" + console.Output);
            Assert.Equal(1280, png.Width);
            foreach (var x in new[] { 400, 640, 880 })
            {
                // GetPixel counts rows from the bottom, while 410 is measured from the top: in a
                // picture 720 high this reads row 309.
                var c = png.GetPixel(x, png.Height - 1 - 410);
                // A point counts as background only if all three channels are within 0.03 of its
                // colour: (0.10, 0.08, 0.12) does, (0.09, 0.30, 0.11) does not.
                Assert.False(Math.Abs(c.R - 0.09f) < 0.03f && Math.Abs(c.G - 0.09f) < 0.03f && Math.Abs(c.B - 0.11f) < 0.03f,
                    $"the background shows at ({x}, 410): {c}");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>The console application in a window of 1280 x 720, its data folder in the test's own.</summary>
    private sealed class ConsoleProcess : IDisposable
    {
        private readonly Process _process;
        /// <summary>
        /// Also the lock for both this text and the tile lines, which the output callbacks fill
        /// while the test reads.
        /// </summary>
        private readonly StringBuilder _output = new();
        private readonly List<string> _tiles = new();

        public ConsoleProcess(ConsoleOptions o, string folder, string map, string fifo, string screenshot)
        {
            // Redirecting the streams and setting the environment both require starting without
            // the shell.
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
            {
                BuiltApps.Console!, "--broadcast-address", "127.0.0.1", "--product", Application.ProductName,
                "--server-port", o.ServerPort.ToString(), "--client-port", o.ClientPort.ToString(),
                "--announce-port", o.AnnouncePort.ToString(), "--broker-port", o.BrokerPort.ToString(),
                "--service-port", o.ServicePort.ToString(), "--network-map", map, "--script", fifo,
                "--screenshot", screenshot, "--names-file", Path.Combine(folder, "names.txt"),
                "--width", "1280", "--height", "720",
            }) start.ArgumentList.Add(a);
            // Its preferences (the sort) stay in the test's folder.
            start.Environment["XDG_DATA_HOME"] = folder;
            _process = Process.Start(start)!;
            // Both streams are drained all the time, so the console cannot stall on a full pipe.
            // The handlers are attached before reading begins, so no line is missed.
            _process.OutputDataReceived += (_, e) => Take(e.Data);
            _process.ErrorDataReceived += (_, e) => Take(e.Data);
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        private void Take(string? line)
        {
            // A null line marks the end of a stream.
            if (line == null) return;
            lock (_output)
            {
                _output.AppendLine(line);
                if (line.StartsWith("Tile : ", StringComparison.Ordinal)) _tiles.Add(line);
            }
        }

        public IReadOnlyList<string> TileLines
        {
            // A copy, so the caller can count and enumerate it while more lines arrive.
            get { lock (_output) return _tiles.ToArray(); }
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        /// <summary>
        /// False when the process is still running after the given time.
        /// </summary>
        public bool WaitForExit(TimeSpan patience) => _process.WaitForExit(patience);

        /// <summary>
        /// After an ordinary quit this only releases the handle. If the test failed earlier, the
        /// console and its child processes are killed, so that none outlives the test.
        /// </summary>
        public void Dispose()
        {
            if (!_process.HasExited)
            {
                // The process may exit between the check and the kill, which then throws; there is
                // nothing left to stop in that case.
                try { _process.Kill(entireProcessTree: true); }
                catch (Exception) { }
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}
