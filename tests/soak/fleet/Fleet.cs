using System.Net;

namespace Orvane.Soak;

/// <summary>
/// The devices of a soak and the dice that make them come and go: services stop, start again
/// (often under another name, some names holding ":" or a line break, some beyond ASCII),
/// restart at once, and applications crash. Real devices are stopped and started more seldom,
/// since one takes seconds to come up. One thread drives it all.
/// </summary>
internal sealed class Fleet : IDisposable
{
    /// <summary>Below this share of running services the dice only start services.</summary>
    private const double MinRunningShare = 0.6;

    private readonly Random _dice;
    private readonly List<string> _log;

    public Fleet(int seed, List<string> log)
    {
        _dice = new Random(seed);
        _log = log;
    }

    public List<SimulatedDevice> Simulated { get; } = new();

    public List<RealDevice> Real { get; } = new();

    public int Actions { get; private set; }

    public HashSet<string> Addresses { get; } = new(StringComparer.Ordinal);

    /// <summary>The names a device announces in turn; every fourth device also tries hostile ones.</summary>
    public static string[] NamesFor(int lastOctet)
    {
        var plain = "sim-" + lastOctet;
        if (lastOctet % 4 != 0) return [plain, "sim " + lastOctet + " b"];
        return [plain, "sim:" + lastOctet + ":colon", "sim-" + lastOctet + "\n" + ConsoleWatch.ForgedText, "Gerät " + lastOctet];
    }

    public void Add(SimulatedDevice device)
    {
        Simulated.Add(device);
        Addresses.Add(device.Ip);
    }

    public void Add(RealDevice device)
    {
        Real.Add(device);
        Addresses.Add(device.Ip);
    }

    public void SyncApps()
    {
        foreach (var d in Simulated) d.Sync();
    }

    public string PickName(string ip)
    {
        var names = NamesFor(int.Parse(ip[(ip.LastIndexOf('.') + 1)..]));
        return names[_dice.Next(names.Length)];
    }

    /// <summary>One random change among the simulated devices.</summary>
    public void ChurnOnce(double at)
    {
        if (Simulated.Count == 0) return;
        var d = Simulated[_dice.Next(Simulated.Count)];
        int running = Simulated.Count(s => s.ServiceRunning);
        int roll = _dice.Next(100);
        string what;
        if (!d.ServiceRunning)
        {
            d.StartService(PickName(d.Ip));
            what = "start";
        }
        else if (running < Simulated.Count * MinRunningShare || roll < 35)
        {
            if (roll < 20)
            {
                d.CrashApp();
                what = "crash app";
            }
            else
            {
                d.StopService();
                d.StartService(PickName(d.Ip));
                what = "restart";
            }
        }
        else
        {
            d.StopService();
            what = "stop";
        }
        Actions++;
        _log.Add($"{at:0.0} {d.Ip} {what} {(d.Name ?? "").Replace("\n", "\\n")}");
    }

    /// <summary>Stops one real device and returns it, to be started again later.</summary>
    public RealDevice? StopOneReal(double at)
    {
        var running = Real.Where(r => r.Running).ToList();
        if (running.Count == 0) return null;
        var r = running[_dice.Next(running.Count)];
        r.Stop();
        Actions++;
        _log.Add($"{at:0.0} {r.Ip} real stop");
        return r;
    }

    public void Dispose()
    {
        foreach (var d in Simulated) d.Dispose();
        foreach (var r in Real) r.Dispose();
    }

    public static IPAddress Address(int lastOctet) => new(new byte[] { 127, 0, 0, (byte)lastOctet });
}
