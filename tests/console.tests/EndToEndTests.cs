using System.Diagnostics;
using System.Text;
using Engine;
using Orvane.Supervisor;
using Qelvo;

namespace Orvane.ConsoleTests;

/// <summary>Where the applications of the tree were built, if they were.</summary>
internal static class BuiltApps
{
    public static readonly string? Service = Find("apps/device-service", "DeviceService.dll");
    public static readonly string? Device = Find("apps/device", "OrvaneDevice.dll");
    public static readonly string? Console = Find("apps/console", "OrvaneConsole.dll");

    private static string? Find(string project, string dll)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (!File.Exists(Path.Combine(dir.FullName, "Orvane.slnx"))) continue;
            foreach (var configuration in new[] { "Debug", "Release" })
            {
                var path = Path.Combine(dir.FullName, project, "bin", configuration, "net10.0", dll);
                if (File.Exists(path)) return path;
            }
            return null;
        }
        return null;
    }
}

/// <summary>A test that runs the built device applications: skipped, saying why, when they are not built.</summary>
public sealed class BuiltAppsFactAttribute : FactAttribute
{
    public BuiltAppsFactAttribute()
    {
        if (BuiltApps.Service == null || BuiltApps.Device == null)
            Skip = "apps/device (OrvaneDevice) or apps/device-service is not built yet: build them (./test.sh builds the solution) to run this test";
    }
}

/// <summary>
/// The console scene against real processes on loopback: two device supervision services, each
/// starting a windowless device application on its own address. Skipped, saying why, until the
/// device application has been built.
/// </summary>
public class EndToEndTests
{
    private const string First = "127.0.0.81", Second = "127.0.0.82";

    [BuiltAppsFact]
    public void Devices_register_connect_stream_under_their_own_labels_and_obey_a_quality_change_and_a_kill()
    {
        var service = BuiltApps.Service!;
        var device = BuiltApps.Device!;

        using var console = new ConsoleFixture(manualTime: false);
        var o = console.Options;
        using var one = new DeviceProcess(service, device, First, "tablet-1", o, announceInterval: "0.3");
        using var two = new DeviceProcess(service, device, Second, "tablet-2", o, announceInterval: "0.37");
        var meter = (string ip) => console.Tile(ip).GetComponent<StreamRateMeter>()!;
        var decoder = (string ip) => console.Manager.m_StreamClients[ip].m_ServerNode!.GetComponent<GameViewDecoder>()!;

        // Registered with open command connections, streaming under the labels the broker gave them.
        Assert.True(console.Rig.PumpUntil(() =>
                console.Registry.m_Clients.TryGetValue(First, out var a) && a.m_TcpClient!.m_Connected
                && console.Registry.m_Clients.TryGetValue(Second, out var b) && b.m_TcpClient!.m_Connected),
            "the devices did not register\n" + one.Output + two.Output);
        Assert.Equal("tablet-1", console.Registry.m_Clients[First].m_DeviceName);
        Assert.True(console.Rig.PumpUntil(() => decoder(First).ReceivedTexture != null && decoder(Second).ReceivedTexture != null),
            "no pictures under the labels 40081 and 40082\n" + one.Output + two.Output);
        Assert.Equal(40081, decoder(First).label);
        Assert.Equal(40082, decoder(Second).label);
        Assert.Contains(First, console.Assets.Connected.Value);
        Assert.Contains(Second, console.Assets.Connected.Value);
        Assert.True(console.Rig.PumpUntil(() => console.Controls(First).Picture!.Texture == decoder(First).ReceivedTexture));
        Assert.True(console.Rig.PumpUntil(() => console.StreamTileOf(First).m_ConnectionStatusText!.Value == ""));

        // A better quality for the first device: its pictures grow, the second's do not.
        int firstWidth = decoder(First).ReceivedTexture!.Width, secondWidth = decoder(Second).ReceivedTexture!.Width;
        console.Controls(First).SetSelected(true);
        console.Parts.Quality.Value = 3;
        console.Rig.Frames(1);
        console.Parts.SendQuality.Press();
        Assert.True(console.Rig.PumpUntil(() => decoder(First).ReceivedTexture!.Width > firstWidth),
            $"the picture stayed {firstWidth} wide after MEDIUM\n" + one.Output);
        Assert.Equal(secondWidth, decoder(Second).ReceivedTexture!.Width);

        // A kill for the second device: its service ends the application and its stream goes.
        console.Parts.DeselectAll.Press();
        console.Controls(Second).SetSelected(true);
        Assert.True(console.Parts.Kill.Interactable);
        console.Parts.Kill.Press();
        Assert.Equal(SupervisionClientStatus.KILL, console.Registry.m_ClientStatus[Second]);
        Assert.True(console.Rig.PumpUntil(() => !console.Assets.Connected.Value.Contains(Second)),
            "the killed device still streams\n" + two.Output);
        // The service answers the order once the application is gone, which may take it a while.
        Assert.True(console.Rig.PumpUntil(() => two.Output.Contains("KILL_" + Application.ProductName + ":"), patience: TimeSpan.FromSeconds(60)),
            "the service did not carry out KILL_" + Application.ProductName + "\n" + two.Output);

        // The first goes on streaming.
        Assert.True(console.Rig.PumpUntil(() => meter(First).LastPictureAge < 0.5f), "the first device stopped streaming");
        Assert.Contains(First, console.Assets.Connected.Value);
    }

    /// <summary>A device supervision service on its own loopback address, supervising a windowless device application.</summary>
    internal sealed class DeviceProcess : IDisposable
    {
        private readonly Process _process;
        private readonly StringBuilder _output = new();

        public DeviceProcess(string serviceDll, string deviceDll, string address, string name, Orvane.ConsoleApp.ConsoleOptions console, string announceInterval)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                RedirectStandardInput = true,
                UseShellExecute = false,
            };
            foreach (var a in new[]
            {
                serviceDll, "--name", name, "--product", Application.ProductName,
                "--broadcast-address", "127.0.0.1", "--local-address", address,
                "--console-port", console.AnnouncePort.ToString(), "--service-port", console.ServicePort.ToString(),
                "--announce-interval", announceInterval, "--watch-stdin", "on",
                "--", "dotnet", deviceDll, "--windowless",
                "--broadcast-address", "127.0.0.1", "--local-address", address,
                "--server-port", console.ServerPort.ToString(), "--client-port", console.ClientPort.ToString(),
                "--broker-port", console.BrokerPort.ToString(), "--product", Application.ProductName,
            }) start.ArgumentList.Add(a);
            _process = Process.Start(start)!;
            _process.OutputDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            _process.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (_output) _output.AppendLine(e.Data); };
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public string Output
        {
            get { lock (_output) return _output.ToString(); }
        }

        public void Dispose()
        {
            // Closing its standard input stops the service, which stops its application; a kill makes sure.
            try { _process.StandardInput.Close(); }
            catch (Exception) { }
            if (!_process.WaitForExit(5000))
            {
                try { _process.Kill(entireProcessTree: true); }
                catch (Exception) { }
                _process.WaitForExit(5000);
            }
            _process.Dispose();
        }
    }
}
