using System.Net.Sockets;

namespace Orvane.Supervisor;

/// <summary>
/// A machine-wide claim on a console's UDP port number, held for as long as a console answers
/// on it. The console's sockets bind with address reuse, and on Linux reuse lets any number of
/// sockets share a UDP port, so a failing bind would never reveal a second console. The claim
/// fails instead: on Linux it is an abstract local socket (per network namespace, gone with the
/// process), elsewhere an exclusively opened file in the temporary folder.
/// </summary>
public sealed class PortClaim : IDisposable
{
    private readonly IDisposable _holder;

    private PortClaim(int port, IDisposable holder)
    {
        Port = port;
        _holder = holder;
    }

    public int Port { get; }

    /// <summary>Throws a <see cref="SocketException"/> (address in use) when another console holds the port.</summary>
    public static PortClaim Acquire(int port) => Acquire("udp", port);

    /// <summary>A claim of its own kind on a port number (a console's stream port, say); null when another process holds it.</summary>
    public static PortClaim? TryAcquire(string kind, int port)
    {
        try
        {
            return Acquire(kind, port);
        }
        catch (Exception e) when (e is SocketException or IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private static PortClaim Acquire(string kind, int port)
    {
        var name = "orvane.supervisor." + kind + "." + port.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (OperatingSystem.IsLinux() || OperatingSystem.IsAndroid())
        {
            var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            try
            {
                socket.Bind(new UnixDomainSocketEndPoint("\0" + name));
                return new PortClaim(port, socket);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        }
        try
        {
            var path = Path.Combine(Path.GetTempPath(), name + ".lock");
            var file = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, 1, FileOptions.DeleteOnClose);
            return new PortClaim(port, file);
        }
        catch (IOException)
        {
            throw new SocketException((int)SocketError.AddressAlreadyInUse);
        }
    }

    public void Dispose() => _holder.Dispose();
}
