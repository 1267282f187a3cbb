using System.Diagnostics;
using System.Net;
using Orvane.DeviceService;

namespace Orvane.Soak;

/// <summary>
/// One simulated device on its own loopback address: the reference device supervision service,
/// in this process, supervising a harmless program ("sleep"), and a stream application that runs
/// while that program runs. Half the devices announce to the console's address (and obey only
/// it), the other half to the loopback broadcast stand-in. Driven by one thread, the fleet's.
/// </summary>
internal sealed class SimulatedDevice : IDisposable
{
    private readonly FleetPorts _ports;
    private readonly string _product;
    private DeviceSupervisionService? _service;
    private FakeStreamApp? _app;

    public SimulatedDevice(int index, IPAddress address, FleetPorts ports, string product)
    {
        Index = index;
        Address = address;
        _ports = ports;
        _product = product;
    }

    public int Index { get; }

    public IPAddress Address { get; }

    public string Ip => Address.ToString();

    public bool AnnouncesToConsole => Index % 2 == 0;

    /// <summary>The name the service announces now; null while it is stopped.</summary>
    public string? Name { get; private set; }

    public bool ServiceRunning => _service != null;

    public bool AppRunning => _app != null;

    public long FramesSent { get; private set; }

    /// <summary>The label the running application got from the broker; 0 before it got one or while none runs.</summary>
    public int AppLabel => _app?.Label ?? 0;

    public int Starts { get; private set; }

    public int KillsObeyed { get; private set; }

    public void StartService(string name)
    {
        if (_service != null) return;
        var options = new ServiceOptions
        {
            DeviceName = name,
            Product = _product,
            Console = AnnouncesToConsole ? IPAddress.Loopback : null,
            BroadcastAddress = IPAddress.Loopback,
            LocalAddress = Address,
            ConsolePort = _ports.Announce,
            ServicePort = _ports.Service,
            AnnounceIntervalSeconds = 1,
            Autostart = true,
            Command = ["sleep", "3600"],
        };
        var service = new DeviceSupervisionService(options);
        if (!service.Start())
        {
            service.Dispose();
            return;
        }
        _service = service;
        Name = name;
        Starts++;
    }

    public void StopService()
    {
        StopApp();
        _service?.Dispose();
        _service = null;
        Name = null;
    }

    /// <summary>The application ends by itself, as a crash would: the service notices its program gone.</summary>
    public void CrashApp()
    {
        var pid = _service?.Supervised.RunningId;
        if (pid == null) return;
        try
        {
            using var p = Process.GetProcessById(pid.Value);
            p.Kill();
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException or System.ComponentModel.Win32Exception) { }
    }

    /// <summary>Keeps the stream application in step with the supervised program: it runs while the program runs.</summary>
    public void Sync()
    {
        bool programRuns = _service?.Supervised.RunningId != null;
        if (_app != null && (!programRuns || _app.Ended)) StopApp();
        if (_app == null && programRuns) _app = new FakeStreamApp(Address, _ports, 40 + Index * 5 % 200, CrashApp);
    }

    private void StopApp()
    {
        if (_app == null) return;
        _app.Dispose();
        FramesSent += _app.FramesSent;
        KillsObeyed += _app.KillsObeyed;
        _app = null;
    }

    public void Dispose() => StopService();
}
