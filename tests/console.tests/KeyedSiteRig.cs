using System.Diagnostics;
using System.Net;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Qelvo.Security;

namespace Orvane.ConsoleTests;

/// <summary>A test that runs the built console, services and devices: skipped, saying why, without them or a display, or while it waits for <paramref name="waitingFor"/>.</summary>
public sealed class KeyedSiteFactAttribute : FactAttribute
{
    public KeyedSiteFactAttribute(string? waitingFor = null)
    {
        if (BuiltApps.Service == null || BuiltApps.Device == null || BuiltApps.Console == null)
            Skip = "apps/console, apps/device or apps/device-service is not built yet: build the solution (./test.sh does) to run this test";
        else if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            Skip = "No display (DISPLAY is unset): run under xvfb-run -a -s \"-screen 0 1280x720x24\" (./test.sh does).";
        else if (waitingFor != null)
            Skip = waitingFor;
    }
}

/// <summary>
/// One site on loopback, every part a real process: the console in a window, driven by orders written into a FIFO,
/// and device supervision services each starting a windowless device. Key files are written into the site's folder;
/// which process holds which is each one's command line.
/// </summary>
internal sealed partial class KeyedSite : IDisposable
{
    public const string Product = "Orvane";

    private static readonly Regex TileLine = new(@"^Tile : (\S+) \[(.*)\] (\S+) (shown|hidden) (online|offline) (\d+\.\d)$");

    private readonly List<IDisposable> _parts = new();
    private readonly Process _console;
    private readonly Lines _consoleOutput = new();
    private readonly StreamWriter _orders;

    [LibraryImport("libc", EntryPoint = "mkfifo", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int MakeFifo(string path, uint mode);

    /// <param name="consoleKey">The key file the console is given, or null for the plain protocol.</param>
    public KeyedSite(Func<KeyedSite, string?> consoleKey)
    {
        Folder = Directory.CreateTempSubdirectory("orvane-keyed-site-").FullName;
        SiteKeyFile = WriteKey("site.key");
        OtherKeyFile = WriteKey("other.key");
        ServerPort = Ports.FreeUdp();
        ClientPort = Ports.FreeUdp();
        AnnouncePort = Ports.FreeUdp();
        BrokerPort = Ports.FreeUdp();
        ServicePort = Ports.FreeTcp();

        var fifo = Path.Combine(Folder, "orders");
        Assert.Equal(0, MakeFifo(fifo, Convert.ToUInt32("600", 8)));
        var args = new List<string>
        {
            BuiltApps.Console!, "--broadcast-address", "127.0.0.1", "--product", Product,
            "--server-port", ServerPort.ToString(), "--client-port", ClientPort.ToString(),
            "--announce-port", AnnouncePort.ToString(), "--broker-port", BrokerPort.ToString(),
            "--service-port", ServicePort.ToString(), "--network-map", "none", "--script", fifo,
            "--names-file", Path.Combine(Folder, "names.txt"), "--width", "1280", "--height", "720",
        };
        if (consoleKey(this) is { } key) args.AddRange(["--site-key", key]);
        _console = Start(args, _consoleOutput, env => env["XDG_DATA_HOME"] = Folder);
        // Opening the FIFO waits for the console to open its end.
        _orders = new StreamWriter(new FileStream(fifo, FileMode.Open, FileAccess.Write)) { AutoFlush = true, NewLine = "\n" };
    }

    public string Folder { get; }
    public string SiteKeyFile { get; }
    public string OtherKeyFile { get; }
    public int ServerPort { get; }
    public int ClientPort { get; }
    public int AnnouncePort { get; }
    public int BrokerPort { get; }

    /// <summary>The TCP port the console connects to on each device.</summary>
    public int ServicePort { get; }

    public IPEndPoint ConsoleServer => new(IPAddress.Loopback, ServerPort);

    public string ConsoleOutput => _consoleOutput.Text;

    public static SiteKey Load(string file)
    {
        Assert.True(Qelvo.Security.SiteKeyFile.TryLoad(file, out var key, out var reason), reason);
        return key!;
    }

    /// <summary>
    /// A device supervision service on <paramref name="address"/> with its device application, both given
    /// <paramref name="keyFile"/> (null: none). With <paramref name="servicePort"/> the service listens on that port
    /// instead of the one the console connects to, so that a host in between can carry the connection.
    /// </summary>
    public Device AddDevice(string address, string name, string? keyFile, int? servicePort = null)
    {
        var key = keyFile == null ? Array.Empty<string>() : new[] { "--site-key", keyFile };
        var output = new Lines();
        var captures = Directory.CreateDirectory(Path.Combine(Folder, "captures-" + address)).FullName;
        var args = new List<string>
        {
            BuiltApps.Service!, "--name", name, "--product", Product,
            "--broadcast-address", "127.0.0.1", "--local-address", address,
            "--console-port", AnnouncePort.ToString(), "--service-port", (servicePort ?? ServicePort).ToString(),
            "--announce-interval", "0.3", "--watch-stdin", "on",
        };
        args.AddRange(key);
        args.AddRange(
        [
            "--", "dotnet", BuiltApps.Device!, "--windowless",
            "--broadcast-address", "127.0.0.1", "--local-address", address,
            "--server-port", ServerPort.ToString(), "--client-port", ClientPort.ToString(),
            "--broker-port", BrokerPort.ToString(), "--product", Product,
            // Its P (a key the remote input can press) saves here, never into the user's pictures.
            "--captures-dir", captures,
        ]);
        args.AddRange(key);
        var device = new Device(address, Start(args, output, redirectInput: true), output, captures);
        _parts.Add(device);
        return device;
    }

    /// <summary>A part that goes when the site goes.</summary>
    public T Keep<T>(T part) where T : IDisposable
    {
        _parts.Add(part);
        return part;
    }

    public void Order(string order) => _orders.WriteLine(order);

    /// <summary>The console's tiles as it lists them now: address, name, status, shown, online, frames per second.</summary>
    public List<(string Ip, string Name, string Status, bool Online, double Fps)> Tiles()
    {
        int before = _consoleOutput.Count("Tile : ");
        // Orders run one after the other and log on the same output as the listing: once the next one is logged,
        // the listing is complete. An order the console does not know does nothing but say so.
        string marker = "end-of-listing-" + Guid.NewGuid().ToString("N");
        Order("tiles");
        Order(marker);
        Assert.True(ConsoleRig.Settle(() => _consoleOutput.Text.Contains(marker)), "the console lists no tiles\n" + ConsoleOutput);
        return _consoleOutput.All.Where(l => l.StartsWith("Tile : ", StringComparison.Ordinal)).Skip(before)
            .Select(l => TileLine.Match(l)).Where(m => m.Success)
            .Select(m => (m.Groups[1].Value, m.Groups[2].Value, m.Groups[3].Value, m.Groups[5].Value == "online",
                double.Parse(m.Groups[6].Value, System.Globalization.CultureInfo.InvariantCulture)))
            .ToList();
    }

    /// <summary>True once the tile of <paramref name="ip"/> streams at more than one frame a second.</summary>
    public bool Streams(string ip) => Tiles().Any(t => t.Ip == ip && t.Status == "STREAMING" && t.Fps > 1);

    /// <summary>Waits (up to a minute) until <paramref name="condition"/> holds, asking again every 300 ms.</summary>
    public static bool Within(Func<bool> condition, double seconds = 60)
    {
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(seconds);
        while (DateTime.UtcNow < deadline)
        {
            if (condition()) return true;
            Thread.Sleep(300);
        }
        return condition();
    }

    /// <summary>The latest picture the console received from <paramref name="ip"/>, or null when it has none.</summary>
    public Texture2D? Picture(string ip)
    {
        var path = Path.Combine(Folder, "picture-" + Guid.NewGuid().ToString("N") + ".png");
        Order($"screenshot {ip} {path}");
        Texture2D? picture = null;
        // A file being written does not load yet: it is read again until it does.
        ConsoleRig.Settle(() =>
        {
            if (!File.Exists(path)) return false;
            var png = new Texture2D(2, 2);
            try
            {
                if (!png.LoadImage(File.ReadAllBytes(path))) return false;
            }
            catch (IOException)
            {
                return false;
            }
            picture = png;
            return true;
        });
        return picture;
    }

    public void Dispose()
    {
        try
        {
            _orders.WriteLine("quit");
            _orders.Dispose();
        }
        catch (IOException) { }
        if (!_console.WaitForExit(10000))
        {
            try { _console.Kill(entireProcessTree: true); }
            catch (Exception) { }
            _console.WaitForExit(5000);
        }
        _console.Dispose();
        for (int i = _parts.Count - 1; i >= 0; i--) _parts[i].Dispose();
        try { Directory.Delete(Folder, recursive: true); }
        catch (IOException) { }
    }

    private string WriteKey(string name)
    {
        var path = Path.Combine(Folder, name);
        Assert.True(Qelvo.Security.SiteKeyFile.TryCreate(path, out _, out var reason), reason);
        return path;
    }

    private static Process Start(List<string> args, Lines output, Action<IDictionary<string, string?>>? environment = null, bool redirectInput = false)
    {
        var start = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = redirectInput, UseShellExecute = false,
        };
        foreach (var a in args) start.ArgumentList.Add(a);
        // Nothing from the environment may change what the command line says, a key least of all.
        foreach (var name in start.Environment.Keys.Where(k => k.StartsWith("ORVANE_", StringComparison.Ordinal)).ToList())
            start.Environment.Remove(name);
        environment?.Invoke(start.Environment);
        var process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => output.Add(e.Data);
        process.ErrorDataReceived += (_, e) => output.Add(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return process;
    }

    /// <summary>A process's output, line by line, readable while it grows.</summary>
    internal sealed class Lines
    {
        private readonly List<string> _lines = new();

        public void Add(string? line)
        {
            if (line == null) return;
            lock (_lines) _lines.Add(line);
        }

        public string[] All
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public string Text => string.Join("\n", All);

        public int Count(string text) => All.Count(l => l.Contains(text, StringComparison.Ordinal));
    }

    /// <summary>A device supervision service and the device application it supervises, on one loopback address.</summary>
    internal sealed class Device(string address, Process process, Lines output, string captures) : IDisposable
    {
        public string Address { get; } = address;

        /// <summary>Screenshots the device saved (its P key).</summary>
        public int Captures => Directory.GetFiles(captures).Length;

        /// <summary>The service's output, the device application's among it (it inherits the service's).</summary>
        public string Output => output.Text;

        /// <summary>Lines of the output that contain <paramref name="text"/>.</summary>
        public int Count(string text) => output.Count(text);

        public void Dispose()
        {
            // Closing its standard input stops the service, which stops its application; a kill makes sure.
            try { process.StandardInput.Close(); }
            catch (Exception) { }
            if (!process.WaitForExit(5000))
            {
                try { process.Kill(entireProcessTree: true); }
                catch (Exception) { }
                process.WaitForExit(5000);
            }
            process.Dispose();
        }
    }
}
