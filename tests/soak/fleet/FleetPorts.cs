/*
 * Picks the port numbers a soak runs on by letting the system assign free loopback ports, and
 * turns them into the console's command line. The ports are released before Pick returns, so the
 * programs under test can bind them.
 */
using System.Net;
using System.Net.Sockets;

namespace Orvane.Soak;

/// <summary>The console's ports for one soak, free when they were picked.</summary>
internal sealed record FleetPorts(int Server, int Client, int Announce, int Broker, int Service)
{
    public static FleetPorts Pick()
    {
        var udp = new List<Socket>();
        try
        {
            int Udp()
            {
                var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
                s.Bind(new IPEndPoint(IPAddress.Loopback, 0));
                // Kept open until all four are picked; closing each at once could let the system
                // hand out the same number twice.
                udp.Add(s);
                return ((IPEndPoint)s.LocalEndPoint!).Port;
            }
            var tcp = new TcpListener(IPAddress.Loopback, 0);
            tcp.Start();
            // Read before Stop, while the listener still has its endpoint.
            int service = ((IPEndPoint)tcp.LocalEndpoint).Port;
            tcp.Stop();
            return new FleetPorts(Udp(), Udp(), Udp(), Udp(), service);
        }
        finally
        {
            foreach (var s in udp) s.Dispose();
        }
    }

    /// <summary>The console's options for these ports, every broadcast kept on loopback.</summary>
    public string[] ConsoleArguments(string product, string namesFile) =>
    [
        "--product", product, "--broadcast-address", "127.0.0.1",
        "--server-port", Server.ToString(), "--client-port", Client.ToString(),
        "--announce-port", Announce.ToString(), "--broker-port", Broker.ToString(),
        "--service-port", Service.ToString(), "--names-file", namesFile,
    ];
}
