using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class QvServer : IDatagramListener
{
    // Pause before trying again when the port cannot be bound, so a taken port does not spin a core.
    private const int RebindPauseMs = 100;

    // Every device's stream comes into this one socket; the default kernel buffer (about 150 full chunks) overflows
    // while the listener thread waits for a core, and each overflow loses a chunk and so a whole frame.
    private const int ListenerReceiveBufferBytes = 4 * 1024 * 1024;

    private readonly DatagramEndpoint _listener;
    // Which of the two listeners runs, for the texts of its log lines.
    private volatile bool _asyncListenerRuns;

    public QvServer() => _listener = new DatagramEndpoint("QvServer listener", InitializeServerListener);

    /// <summary>The listener socket, or null while there is none.</summary>
    public Socket? Server => _listener.Socket;

    private bool ListenerExists => Server != null;

    /// <summary>A UDP socket on <see cref="ServerListenPort"/> of every local address, with address reuse and broadcast on.</summary>
    private Socket InitializeServerListener() => QvSockets.Listener(IPAddress.Any, ServerListenPort, 0, ListenerReceiveBufferBytes);

    private void CloseListener()
    {
        var error = _listener.CloseCurrent();
        if (error != null) DebugLog($"QvServer: closing the listener failed: {error}");
    }

    /// <summary>Blocking listener: one worker receiving until the server stops.</summary>
    private void ListenerLoop(int generation)
    {
        _asyncListenerRuns = false;
        _listener.Receive(() => Running(generation), this);
    }

    /// <summary>Asynchronous listener: receive completions on pool threads, one receive outstanding at a time.</summary>
    private Task AsyncListener(int generation)
    {
        _asyncListenerRuns = true;
        return _listener.ReceiveAsync(() => Running(generation), this);
    }

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
    {
        if (TryAnswerDiscovery(datagram, from.Address, socket)) return;
        ProcessDatagram(datagram, from.Address);
    }

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        DebugLog($"QvServer: cannot listen on port {ServerListenPort}: {error.Message}");
        return FaultReply.Rebind(RebindPauseMs);
    }

    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        DebugLog(_asyncListenerRuns
            ? $"QvServer: asynchronous receive failed, listening anew: {error.Message}"
            : $"QvServer: receive failed, listening anew: {error.Message}");
        return FaultReply.Rebind();
    }

    void IDatagramListener.OnEnded(Exception? fault)
    {
        if (!_asyncListenerRuns)
        {
            DebugLog("QvServer: listener loop ended");
            return;
        }
        if (fault != null) DebugLog($"QvServer: asynchronous listener failed: {fault.Message}");
        DebugLog("QvServer: asynchronous listener ended");
    }

    /// <summary>What both listeners do with one datagram: queue data for the main thread, update the client table.</summary>
    internal void ProcessDatagram(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        if (QvAddress.TryRead(from, out var address)) ProcessDatagram(datagram, address);
    }

    private void ProcessDatagram(ReadOnlySpan<byte> datagram, uint address)
    {
        try
        {
            if (QvDatagram.IsData(datagram.Length) && !TryQueueData(datagram, address)) return;
            if (datagram.Length == 1)
                CheckClientStatus(address, datagram[0] == QvDatagram.Handshake, datagram[0] == QvDatagram.Close);
            else
                CheckClientStatus(address, false, false);
        }
        catch (Exception e)
        {
            DebugLog($"QvServer: a datagram could not be handled: {e.Message}");
        }
    }
}
