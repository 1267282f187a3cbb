using System.Net.Sockets;

namespace Qelvo;

/// <summary>
/// The socket of a worker loop, shared between the worker and the main thread's stop. Each
/// launch is a numbered run: stopping or relaunching ends the older run at its next check, and
/// closing its socket ends a receive it is blocked in.
/// </summary>
internal sealed class LoopSocket
{
    private readonly object _gate = new();
    private int _run;
    private Socket? _socket;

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

    private static string? Close(Socket? socket)
    {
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
}
