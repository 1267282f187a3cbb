using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

/// <summary>
/// IPv4 addresses as the transport handles them: a 32-bit value with the most significant octet
/// first, and its dotted text. Texts are cached so a listener does not build a string per datagram.
/// </summary>
public static class QvAddress
{
    // Bounded so a flood of datagrams from ever-new addresses cannot grow it without end.
    private const int CacheLimit = 4096;
    private static readonly ConcurrentDictionary<uint, string> Texts = new();

    public static string ToText(uint address)
    {
        if (Texts.TryGetValue(address, out var text)) return text;
        text = $"{address >> 24}.{(address >> 16) & 0xFF}.{(address >> 8) & 0xFF}.{address & 0xFF}";
        if (Texts.Count >= CacheLimit) Texts.Clear();
        Texts[address] = text;
        return text;
    }

    /// <summary>Parses an IPv4 address the way the platform does (so "1.2.3" is 1.2.0.3); false for anything else.</summary>
    public static bool TryParse(string? text, out uint address)
    {
        address = 0;
        if (string.IsNullOrEmpty(text)) return false;
        if (!IPAddress.TryParse(text, out var ip) || ip.AddressFamily != AddressFamily.InterNetwork) return false;
        Span<byte> b = stackalloc byte[4];
        if (!ip.TryWriteBytes(b, out _)) return false;
        address = (uint)(b[0] << 24 | b[1] << 16 | b[2] << 8 | b[3]);
        return true;
    }

    public static IPAddress ToIPAddress(uint address) =>
        new(new[] { (byte)(address >> 24), (byte)(address >> 16), (byte)(address >> 8), (byte)address });

    /// <summary>The IPv4 address of a received-from socket address; false for any other family.</summary>
    public static bool TryRead(SocketAddress from, out uint address)
    {
        address = 0;
        if (from.Family != AddressFamily.InterNetwork || from.Size < 8) return false;
        // The platform-neutral layout: family (2 bytes), port (2, big-endian), address (4).
        address = (uint)(from[4] << 24 | from[5] << 16 | from[6] << 8 | from[7]);
        return true;
    }

    public static SocketAddress ToSocketAddress(IPAddress ip, int port) => new IPEndPoint(ip, port).Serialize();
}
