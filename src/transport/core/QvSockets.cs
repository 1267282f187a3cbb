using System.Net;
using System.Net.Sockets;

namespace Qelvo;

/// <summary>The few socket shapes the transport uses, made in one place.</summary>
public static class QvSockets
{
    /// <summary>Large enough for any IPv4 UDP datagram.</summary>
    public const int MaxDatagram = 65536;

    /// <summary>A listener bound to (address, port) with address reuse and broadcast on.</summary>
    /// <param name="receiveBufferBytes">Kernel receive buffer to ask for (the system caps it); 0 keeps the default.</param>
    public static Socket Listener(IPAddress address, int port, int receiveTimeoutMs, int receiveBufferBytes = 0)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            s.EnableBroadcast = true;
            if (receiveTimeoutMs > 0) s.ReceiveTimeout = receiveTimeoutMs;
            if (receiveBufferBytes > 0) s.ReceiveBufferSize = receiveBufferBytes;
            s.Bind(new IPEndPoint(address, port));
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    /// <summary>A sending socket with broadcast on; bound to <paramref name="local"/> (any port) unless that is the any address.</summary>
    public static Socket Sender(IPAddress local, int sendTimeoutMs)
    {
        var s = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            s.EnableBroadcast = true;
            s.SendTimeout = sendTimeoutMs;
            if (!local.Equals(IPAddress.Any)) s.Bind(new IPEndPoint(local, 0));
            return s;
        }
        catch
        {
            s.Dispose();
            throw;
        }
    }

    public static bool IsTimeout(Exception e) => e is SocketException { SocketErrorCode: SocketError.TimedOut or SocketError.WouldBlock };
}
