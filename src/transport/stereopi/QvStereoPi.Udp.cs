using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class QvStereoPi
{
    private const int UdpReceiveTimeoutMs = 2000;
    private const int WakeUpSendTimeoutMs = 200;
    // Pause before binding again when the port cannot be had, so a taken port does not spin a core.
    private const int RebindPauseMs = 100;

    private readonly object _listenerGate = new();
    private Socket? _clientListener;

    /// <summary>UDP mode: the listener socket, or null while there is none.</summary>
    public Socket? ClientListener
    {
        get { lock (_listenerGate) return _clientListener; }
    }

    /// <summary>UDP mode: the sender of the last datagram.</summary>
    public IPEndPoint? ServerEp { get; private set; }

    private IEnumerator NetworkClientStartUDP(int generation)
    {
        _lastReceivedTimeMS = Engine.Time.TickCount;
        yield return Wait.Seconds(0.5f);
        MulticastChecker();
        yield return Wait.Seconds(0.5f);
        while (Loom.numThreads >= Loom.maxThreads) yield return null;
        if (!Running(generation)) yield break;
        int port = ClientListenPort;
        Loom.RunAsync(() => UdpListenerLoop(generation, port));
        yield return DeliverChunks(generation);
    }

    /// <summary>The wake-up datagram: one zero byte to the broadcast address on the listen port.</summary>
    public void MulticastChecker()
    {
        try
        {
            using var s = QvSockets.Sender(NetworkSettings.LocalAddress, WakeUpSendTimeoutMs);
            s.SendTo(new byte[] { 0 }, new IPEndPoint(NetworkSettings.BroadcastAddress, ClientListenPort));
        }
        catch (Exception)
        {
            // The wake-up is a courtesy to the board; without it the stream still comes.
        }
    }

    private void UdpListenerLoop(int generation, int port)
    {
        var buffer = new byte[QvSockets.MaxDatagram];
        EndPoint from = new IPEndPoint(IPAddress.Any, 0);
        while (Running(generation))
        {
            var socket = AcquireListenerSocket(generation, port);
            if (socket == null)
            {
                if (Running(generation)) Thread.Sleep(RebindPauseMs);
                continue;
            }
            try
            {
                int n = socket.ReceiveFrom(buffer, ref from);
                if (!Running(generation)) break;
                ServerEp = (IPEndPoint)from;
                Enqueue(buffer.AsSpan(0, n).ToArray());
            }
            catch (Exception e)
            {
                // The 2 s time-out too: the socket is made anew on the next round.
                if (Running(generation) && !QvSockets.IsTimeout(e)) DebugLog("QvStereoPi: receive failed: " + e.Message);
                DropListenerSocket(socket);
            }
        }
        DebugLog("QvStereoPi: UDP listener ended");
    }

    private Socket? AcquireListenerSocket(int generation, int port)
    {
        lock (_listenerGate)
        {
            if (!Running(generation)) return null;
            if (_clientListener != null) return _clientListener;
            try
            {
                _clientListener = QvSockets.Listener(IPAddress.Any, port, UdpReceiveTimeoutMs);
            }
            catch (Exception e)
            {
                DebugLog($"QvStereoPi: cannot listen on UDP port {port}: {e.Message}");
                return null;
            }
            return _clientListener;
        }
    }

    private void DropListenerSocket(Socket socket)
    {
        lock (_listenerGate)
        {
            if (_clientListener == socket) _clientListener = null;
        }
        socket.Dispose();
    }

    private void CloseListenerSocket()
    {
        Socket? socket;
        lock (_listenerGate)
        {
            socket = _clientListener;
            _clientListener = null;
        }
        socket?.Dispose();
    }
}
