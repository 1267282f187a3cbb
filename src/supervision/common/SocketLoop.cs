using System.Net;
using System.Net.Sockets;

namespace Orvane.Supervisor;

/// <summary>
/// The socket of a worker loop that binds anew every cycle, shared between the worker and the
/// main thread's stop. Each launch is a numbered run: stopping or relaunching ends the older run
/// at its next check, and closing its socket ends a receive it is blocked in. A console loop also
/// holds the <see cref="PortClaim"/> of its port from its first bind until it is stopped.
/// </summary>
internal sealed class SocketLoop
{
    private readonly object _gate = new();
    private int _run;
    private Socket? _socket;
    private PortClaim? _claim;

    public Socket? Socket
    {
        get { lock (_gate) return _socket; }
    }

    /// <summary>Starts a new run, ending the one before.</summary>
    public int NewRun()
    {
        Socket? old;
        int run;
        lock (_gate)
        {
            run = ++_run;
            old = _socket;
            _socket = null;
        }
        old?.Dispose();
        return run;
    }

    public bool IsCurrent(int run) => Volatile.Read(ref _run) == run;

    /// <summary>Ends the current run, closes its socket and gives up the port claim; the close error's message, if any.</summary>
    public string? Stop()
    {
        Socket? socket;
        PortClaim? claim;
        lock (_gate)
        {
            _run++;
            socket = _socket;
            _socket = null;
            claim = _claim;
            _claim = null;
        }
        claim?.Dispose();
        try
        {
            socket?.Dispose();
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// Claims the port for this console, then binds a fresh UDP socket to it on all addresses
    /// with address reuse. Null when the run has ended meanwhile; throws when the port is taken.
    /// </summary>
    public Socket? BindConsoleSocket(int run, int port)
    {
        lock (_gate)
        {
            if (_run != run) return null;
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
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return Publish(run, socket) ? socket : null;
    }

    /// <summary>Makes the socket the run's current one; false (and the socket closed) when the run has ended.</summary>
    public bool Publish(int run, Socket socket)
    {
        lock (_gate)
        {
            if (_run == run)
            {
                _socket = socket;
                return true;
            }
        }
        socket.Dispose();
        return false;
    }

    /// <summary>Closes a cycle's socket and forgets it.</summary>
    public void Release(Socket? socket)
    {
        if (socket == null) return;
        lock (_gate)
        {
            if (_socket == socket) _socket = null;
        }
        socket.Dispose();
    }
}
