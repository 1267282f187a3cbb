using System.Net.Sockets;

namespace Qelvo;

/// <summary>
/// One UDP socket of a component, made as configured when first needed, shared between the thread that
/// receives on it and the main thread that stops it. A loop may be launched as a numbered run: stopping or
/// relaunching ends the older run at its next check, and closing the socket ends a receive it is blocked in.
/// A socket that fails is closed and made anew on next use. Receiving is in DatagramEndpoint.Receive.cs,
/// asking (one request, one answer per pass) in DatagramEndpoint.Ask.cs.
/// </summary>
public sealed partial class DatagramEndpoint
{
    private readonly object _gate = new();
    private readonly Func<Socket> _bind;
    private Socket? _socket;
    private int _run;

    /// <param name="name">Names the thread while it receives, for debuggers and thread dumps.</param>
    /// <param name="bind">Makes the socket as configured; called each time a socket is made, so settings changed between runs apply.</param>
    public DatagramEndpoint(string name, Func<Socket> bind)
    {
        Name = name;
        _bind = bind;
    }

    public string Name { get; }

    /// <summary>Every datagram is received on a socket of its own, closed once the datagram is handled. Set before a loop starts.</summary>
    public bool SocketPerDatagram { get; set; }

    /// <summary>The loop closes its socket when it ends, instead of leaving it for the next run. Set before a loop starts.</summary>
    public bool CloseOnEnd { get; set; }

    /// <summary>The current socket, or null while there is none.</summary>
    public Socket? Socket
    {
        get { lock (_gate) return _socket; }
    }

    /// <summary>Starts a new run, ending the one before and closing its socket.</summary>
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

    /// <summary>Ends the current run and closes its socket; the close error's message, if any.</summary>
    public string? Stop()
    {
        Socket? socket;
        lock (_gate)
        {
            _run++;
            socket = _socket;
            _socket = null;
        }
        return Close(socket);
    }

    /// <summary>Closes the current socket without ending the run; the close error's message, if any.</summary>
    public string? CloseCurrent()
    {
        Socket? socket;
        lock (_gate)
        {
            socket = _socket;
            _socket = null;
        }
        return Close(socket);
    }

    /// <summary>
    /// The current socket, made when missing; null once <paramref name="running"/> is false. A socket that
    /// cannot be made throws, and the caller decides what that means.
    /// </summary>
    public Socket? Acquire(Func<bool> running)
    {
        lock (_gate)
        {
            // Checked under the gate, so that a stop between the test and the bind cannot leave a socket nobody closes.
            if (!running()) return null;
            return _socket ??= _bind();
        }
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

    /// <summary>Closes a socket, and forgets it if it is the current one.</summary>
    public void Release(Socket? socket)
    {
        if (socket == null) return;
        lock (_gate)
        {
            if (_socket == socket) _socket = null;
        }
        socket.Dispose();
    }

    private static string? Close(Socket? socket)
    {
        try
        {
            socket?.Close();
            return null;
        }
        catch (Exception e)
        {
            return e.Message;
        }
    }
}
