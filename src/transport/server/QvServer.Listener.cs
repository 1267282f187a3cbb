using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class QvServer
{
    // Pause before trying again when the port cannot be bound, so a taken port does not spin a core.
    private const int RebindPauseMs = 100;

    private readonly object _listenerGate = new();
    private Socket? _server;

    /// <summary>The listener socket, or null while there is none.</summary>
    public Socket? Server
    {
        get { lock (_listenerGate) return _server; }
    }

    private bool ListenerExists
    {
        get { lock (_listenerGate) return _server != null; }
    }

    // Every device's stream comes into this one socket; the default kernel buffer (about 150 full chunks) overflows
    // while the listener thread waits for a core, and each overflow loses a chunk and so a whole frame.
    private const int ListenerReceiveBufferBytes = 4 * 1024 * 1024;

    /// <summary>A UDP socket on <see cref="ServerListenPort"/> of every local address, with address reuse and broadcast on.</summary>
    private Socket InitializeServerListener() => QvSockets.Listener(IPAddress.Any, ServerListenPort, 0, ListenerReceiveBufferBytes);

    /// <summary>The current listener, made when missing; null once this generation is over or binding failed.</summary>
    private Socket? AcquireListener(int generation)
    {
        lock (_listenerGate)
        {
            // Checked under the gate so a stop between the test and the bind cannot leave a fresh socket nobody closes.
            if (!Running(generation)) return null;
            if (_server != null) return _server;
            try
            {
                _server = InitializeServerListener();
            }
            catch (Exception e)
            {
                DebugLog($"QvServer: cannot listen on port {ServerListenPort}: {e.Message}");
                return null;
            }
            return _server;
        }
    }

    private void DropListener(Socket socket)
    {
        lock (_listenerGate)
        {
            if (_server == socket) _server = null;
        }
        socket.Dispose();
    }

    private void CloseListener()
    {
        Socket? socket;
        lock (_listenerGate)
        {
            socket = _server;
            _server = null;
        }
        if (socket == null) return;
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            DebugLog($"QvServer: closing the listener failed: {e.Message}");
        }
    }

    /// <summary>Blocking listener: one worker receiving until the server stops.</summary>
    private void ListenerLoop(int generation)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(QvSockets.MaxDatagram);
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (Running(generation))
            {
                var socket = AcquireListener(generation);
                if (socket == null)
                {
                    if (Running(generation)) Thread.Sleep(RebindPauseMs);
                    continue;
                }
                int length;
                try
                {
                    length = socket.ReceiveFrom(buffer.AsSpan(), SocketFlags.None, from);
                }
                catch (Exception e)
                {
                    if (Running(generation)) DebugLog($"QvServer: receive failed, listening anew: {e.Message}");
                    DropListener(socket);
                    continue;
                }
                if (!Running(generation)) break;
                ProcessDatagram(buffer.AsSpan(0, length), from);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            DebugLog("QvServer: listener loop ended");
        }
    }

    /// <summary>Asynchronous listener: receive completions on pool threads, one receive outstanding at a time.</summary>
    private async Task AsyncListener(int generation)
    {
        var buffer = ArrayPool<byte>.Shared.Rent(QvSockets.MaxDatagram);
        var from = new SocketAddress(AddressFamily.InterNetwork);
        try
        {
            while (Running(generation))
            {
                var socket = AcquireListener(generation);
                if (socket == null)
                {
                    if (Running(generation)) await Task.Delay(RebindPauseMs).ConfigureAwait(false);
                    continue;
                }
                int length;
                try
                {
                    length = await socket.ReceiveFromAsync(buffer.AsMemory(), SocketFlags.None, from).ConfigureAwait(false);
                }
                catch (Exception e)
                {
                    if (Running(generation)) DebugLog($"QvServer: asynchronous receive failed, listening anew: {e.Message}");
                    DropListener(socket);
                    continue;
                }
                if (!Running(generation)) break;
                ProcessDatagram(buffer.AsSpan(0, length), from);
            }
        }
        catch (Exception e)
        {
            DebugLog($"QvServer: asynchronous listener failed: {e.Message}");
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            DebugLog("QvServer: asynchronous listener ended");
        }
    }

    /// <summary>What both listeners do with one datagram: queue data for the main thread, update the client table.</summary>
    internal void ProcessDatagram(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        try
        {
            if (!QvAddress.TryRead(from, out var address)) return;
            var ip = QvAddress.ToText(address);
            if (QvDatagram.IsData(datagram.Length))
            {
                var skip = datagram[1] == (byte)QvSendType.Others ? ip : null;
                if (TryReserveReceived(ip)) _appendQueueReceivedPacket.Enqueue(QvReceivedDatagram.Rent(datagram, skip, ip));
            }
            if (datagram.Length == 1)
                Action_CheckClientStatus(ip, datagram[0] == QvDatagram.Handshake, datagram[0] == QvDatagram.Close);
            else
                Action_CheckClientStatus(ip, false, false);
        }
        catch (Exception e)
        {
            DebugLog($"QvServer: a datagram could not be handled: {e.Message}");
        }
    }
}
