using System.Net;

namespace Orvane.Soak;

/// <summary>
/// Announcements from many distinct addresses (127.0.x.y, x from 1): each address announces
/// once a second, as a real service would, for as long as the swarm runs. Nothing listens on
/// their service port, so the console registers them without a command connection.
/// </summary>
internal sealed class Swarm : IDisposable
{
    private readonly IPEndPoint _console;
    private readonly IPAddress[] _addresses;
    private readonly Thread _thread;
    private readonly ManualResetEventSlim _stopping = new();

    public Swarm(int count, FleetPorts ports)
    {
        _console = new IPEndPoint(IPAddress.Loopback, ports.Announce);
        _addresses = new IPAddress[count];
        for (int i = 0; i < count; i++) _addresses[i] = new IPAddress(new byte[] { 127, 0, (byte)(1 + i / 250), (byte)(1 + i % 250) });
        _thread = new Thread(Run) { IsBackground = true, Name = "swarm" };
        _thread.Start();
    }

    public int Count => _addresses.Length;

    public long Sent { get; private set; }

    public static bool IsSwarmAddress(string ip) => ip.StartsWith("127.0.", StringComparison.Ordinal) && !ip.StartsWith("127.0.0.", StringComparison.Ordinal);

    private void Run()
    {
        var start = DateTime.UtcNow;
        for (long round = 0; !_stopping.IsSet; round++)
        {
            for (int i = 0; i < _addresses.Length && !_stopping.IsSet; i++)
            {
                Announcing.Once(_addresses[i], _console, Announcing.Ascii("swarm-" + i));
                Sent++;
            }
            var next = start + TimeSpan.FromSeconds(round + 1);
            var wait = next - DateTime.UtcNow;
            if (wait > TimeSpan.Zero) _stopping.Wait(wait);
        }
    }

    public void Dispose()
    {
        _stopping.Set();
        _thread.Join(3000);
        _stopping.Dispose();
    }
}
