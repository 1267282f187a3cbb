using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class NetworkActionServer
{
    private const int AsyncReceiveTimeoutMs = 1000;
    // Pause before binding again when the port cannot be had, so a taken port does not spin a core.
    private const int RebindPauseMs = 100;

    private readonly object _receiverGate = new();
    private Socket? _server;

    /// <summary>The command receiver, or null while there is none.</summary>
    public Socket? Server
    {
        get { lock (_receiverGate) return _server; }
    }

    /// <summary>The receiver socket, made when missing; null once this generation is over or binding failed.</summary>
    private Socket? AcquireReceiver(int generation, int receiveTimeoutMs)
    {
        lock (_receiverGate)
        {
            // Checked under the gate so a stop between the test and the bind cannot leave a socket nobody closes.
            if (!Running(generation)) return null;
            if (_server != null) return _server;
            try
            {
                _server = QvSockets.Listener(IPAddress.Any, ServerListenPort, receiveTimeoutMs);
            }
            catch (Exception e)
            {
                Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
                return null;
            }
            return _server;
        }
    }

    private void DropReceiver(Socket socket)
    {
        lock (_receiverGate)
        {
            if (_server == socket) _server = null;
        }
        socket.Dispose();
    }

    private void CloseReceiver()
    {
        Socket? socket;
        lock (_receiverGate)
        {
            socket = _server;
            _server = null;
        }
        try
        {
            socket?.Close();
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionServer: closing the command socket failed: " + e.Message);
        }
    }

    private void ReceiverLoop(int generation)
    {
        var buffer = new byte[QvSockets.MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (Running(generation))
        {
            var socket = AcquireReceiver(generation, 0);
            if (socket == null)
            {
                if (Running(generation)) Thread.Sleep(RebindPauseMs);
                continue;
            }
            try
            {
                int n = socket.ReceiveFrom(buffer, ref from);
                if (!Running(generation)) break;
                Enqueue(buffer.AsSpan(0, n));
            }
            catch (Exception e)
            {
                if (Running(generation)) Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
                DropReceiver(socket);
            }
        }
        LOG("command receiver ended");
    }

    /// <summary>Receive completions, one outstanding at a time; a receive that cannot be started ends receiving.</summary>
    private async Task AsyncReceiver(int generation)
    {
        var socket = AcquireReceiver(generation, AsyncReceiveTimeoutMs);
        if (socket == null) return;
        var buffer = new byte[QvSockets.MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (Running(generation))
        {
            try
            {
                var result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, from).ConfigureAwait(false);
                if (!Running(generation)) break;
                Enqueue(buffer.AsSpan(0, result.ReceivedBytes));
            }
            catch (Exception e)
            {
                if (Running(generation)) Log.Warning("NetworkActionServer: Socket exception: " + e.Message);
                break;
            }
        }
        LOG("command receiver ended");
    }

    internal void Enqueue(ReadOnlySpan<byte> datagram)
    {
        var copy = datagram.ToArray();
        lock (_asyncLockReceived) _appendQueueReceived.Enqueue(copy);
    }
}
