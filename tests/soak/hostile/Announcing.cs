using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Orvane.Soak;

/// <summary>Sends one announcement datagram from a given loopback address, on a socket made for it.</summary>
internal static class Announcing
{
    public static void Once(IPAddress from, IPEndPoint console, byte[] name)
    {
        using var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.Bind(new IPEndPoint(from, 0));
            socket.SendTo(name, console);
        }
        catch (SocketException) { }
    }

    public static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);
}
