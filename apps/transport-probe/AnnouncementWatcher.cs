using System.Net;
using System.Net.Sockets;

namespace Qelvo.Probe;

/// <summary>
/// Listens on the client port the way a searching client does and prints "announcement IP" for
/// every one-byte handshake that arrived at a broadcast address. Unicast datagrams are ignored.
/// </summary>
internal static class AnnouncementWatcher
{
    public static int Run(ProbeOptions options, CancellationToken token)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
        socket.SetSocketOption(SocketOptionLevel.IP, SocketOptionName.PacketInformation, true);
        try
        {
            socket.Bind(new IPEndPoint(IPAddress.Any, options.ClientPort));
        }
        catch (SocketException e)
        {
            Console.Error.WriteLine($"transport-probe: cannot listen on port {options.ClientPort}: {e.Message}");
            return 1;
        }
        using var closing = token.Register(socket.Dispose);
        ProbeReporter.Print($"watching {options.ClientPort}");
        var buffer = new byte[2048];
        while (!token.IsCancellationRequested)
        {
            EndPoint from = new IPEndPoint(IPAddress.Any, 0);
            var flags = SocketFlags.None;
            int n;
            IPPacketInformation info;
            try
            {
                n = socket.ReceiveMessageFrom(buffer, 0, buffer.Length, ref flags, ref from, out info);
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                break;
            }
            if (n == 1 && buffer[0] == 0x5D && IsBroadcast(info.Address))
                ProbeReporter.Print("announcement " + ((IPEndPoint)from).Address);
        }
        return 0;
    }

    // The limited broadcast, or a subnet broadcast (ending in 255 is enough for the probe's networks).
    private static bool IsBroadcast(IPAddress to)
    {
        var b = to.GetAddressBytes();
        return b.Length == 4 && b[3] == 255;
    }
}
