using System.Net;
using System.Net.Sockets;

namespace Orvane.TestSupport;

public static class Ports
{
    /// <summary>A UDP port that was free a moment ago on every address, so a test may bind it on any.</summary>
    public static int FreeUdp()
    {
        using var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        s.Bind(new IPEndPoint(IPAddress.Any, 0));
        return ((IPEndPoint)s.LocalEndPoint!).Port;
    }

    /// <summary>A TCP port that was free a moment ago.</summary>
    public static int FreeTcp()
    {
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    /// <summary>A port P whose UDP and TCP sides, and those of P + 1, were free a moment ago.</summary>
    public static int FreePair()
    {
        for (int attempt = 0; attempt < 100; attempt++)
        {
            int p;
            using (var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp))
            {
                probe.Bind(new IPEndPoint(IPAddress.Any, 0));
                p = ((IPEndPoint)probe.LocalEndPoint!).Port;
            }
            if (p >= 65535) continue;
            if (Free(p) && Free(p + 1)) return p;
        }
        throw new InvalidOperationException("no free pair of ports");
    }

    private static bool Free(int port)
    {
        try
        {
            using var u = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
            u.Bind(new IPEndPoint(IPAddress.Any, port));
            using var t = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            t.Bind(new IPEndPoint(IPAddress.Any, port));
            return true;
        }
        catch (SocketException)
        {
            return false;
        }
    }
}
