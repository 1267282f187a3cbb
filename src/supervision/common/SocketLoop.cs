using System.Net;
using System.Net.Sockets;
using Qelvo;

namespace Orvane.Supervisor;

/// <summary>
/// The endpoint of a console loop on one of the console's ports: besides its socket, the loop holds the
/// <see cref="PortClaim"/> of its port from its first bind until it is stopped, so that a second console on the
/// same machine fails to bind instead of sharing the port through address reuse.
/// </summary>
internal sealed class SocketLoop
{
    private readonly object _gate = new();
    private PortClaim? _claim;
    private volatile int _port;

    /// <param name="bind">Makes a socket that is not on a console port (a device's asking socket); null for the console's own.</param>
    public SocketLoop(string name, Func<Socket>? bind = null) =>
        Endpoint = new DatagramEndpoint(name, bind ?? BindConsoleSocket);

    /// <summary>Settings given to every console socket once it is bound (the time-outs of a variant).</summary>
    public Action<Socket>? Configure { get; set; }

    public DatagramEndpoint Endpoint { get; }

    public Socket? Socket => Endpoint.Socket;

    /// <summary>Starts a new run on <paramref name="port"/>, ending the one before.</summary>
    public int NewRun(int port)
    {
        _port = port;
        return Endpoint.NewRun();
    }

    public bool IsCurrent(int run) => Endpoint.IsCurrent(run);

    /// <summary>Ends the current run, closes its socket and gives up the port claim; the close error's message, if any.</summary>
    public string? Stop()
    {
        var error = Endpoint.Stop();
        PortClaim? claim;
        lock (_gate)
        {
            claim = _claim;
            _claim = null;
        }
        claim?.Dispose();
        return error;
    }

    /// <summary>
    /// Claims the port for this console, then binds a fresh UDP socket to it on all addresses with address
    /// reuse; throws when the port is taken.
    /// </summary>
    private Socket BindConsoleSocket()
    {
        int port = _port;
        lock (_gate)
        {
            if (_claim != null && _claim.Port != port)
            {
                _claim.Dispose();
                _claim = null;
            }
            _claim ??= PortClaim.Acquire(port);
        }
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        try
        {
            socket.SetSocketOption(SocketOptionLevel.Socket, SocketOptionName.ReuseAddress, true);
            socket.Bind(new IPEndPoint(IPAddress.Any, port));
            Configure?.Invoke(socket);
            return socket;
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }
}
