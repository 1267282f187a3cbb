using System.Buffers;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class QvClient
{
    private const int ReceiveTimeoutMs = 2000;
    private const int RebindPauseMs = 100;

    private readonly object _listenerGate = new();
    private Socket? _clientListener;

    /// <summary>The listener socket, or null while there is none.</summary>
    public Socket? ClientListener
    {
        get { lock (_listenerGate) return _clientListener; }
    }

    private Socket? AcquireListener(int generation)
    {
        lock (_listenerGate)
        {
            // Checked under the gate so a stop between the test and the bind cannot leave a fresh socket nobody closes.
            if (!Running(generation)) return null;
            if (_clientListener != null) return _clientListener;
            try
            {
                _clientListener = QvSockets.Listener(BindAddress, ClientListenPort, ReceiveTimeoutMs);
            }
            catch (Exception e)
            {
                DebugLog($"QvClient: cannot listen on {BindAddress}:{ClientListenPort}: {e.Message}");
            }
            return _clientListener;
        }
    }

    private void DropListener(Socket socket)
    {
        lock (_listenerGate)
        {
            if (_clientListener == socket) _clientListener = null;
        }
        socket.Dispose();
    }

    private void CloseListener()
    {
        Socket? socket;
        lock (_listenerGate)
        {
            socket = _clientListener;
            _clientListener = null;
        }
        socket?.Dispose();
    }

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
                    // Two silent seconds count as a failure too: the port is bound anew.
                    if (Running(generation) && !QvSockets.IsTimeout(e)) DebugLog($"QvClient: receive failed, listening anew: {e.Message}");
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
            DebugLog("QvClient: listener loop ended");
        }
    }

    internal void ProcessDatagram(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        try
        {
            LastReceivedTimeMS = Engine.Time.TickCount;
            if (!QvAddress.TryRead(from, out var address)) return;
            var ip = QvAddress.ToText(address);
            bool queued = false;

            if (!FoundServer)
            {
                bool reveals = AutoNetworkDiscovery
                    ? datagram.Length == 1 && datagram[0] == QvDatagram.Handshake
                    : ip == ServerIP;
                if (reveals)
                {
                    ServerIP = ip;
                    FoundServer = true;
                    SendHandShaking(new IPEndPoint(QvAddress.ToIPAddress(address), ServerListenPort));
                    EnqueueReceivedPacket(datagram.ToArray());
                    queued = true;
                }
            }
            // Only the server may end the membership; a stray close byte from anyone else is ignored.
            // With discovery off the close may itself be the datagram that revealed the server.
            if (FoundServer && datagram.Length == 1 && datagram[0] == QvDatagram.Close && ip == ServerIP)
            {
                Interlocked.Exchange(ref _destroy, 1);
                Interlocked.Exchange(ref _stop, 1);
            }

            // Data is taken from our server only: anyone else on the network could otherwise hand the
            // application texts and commands as if the console had sent them.
            if (!queued && FoundServer && ip == ServerIP && QvDatagram.IsData(datagram.Length))
                EnqueueReceivedPacket(datagram.ToArray());
            else if (!queued && QvDatagram.IsData(datagram.Length))
                LogStrangerOnce(ip);
        }
        catch (Exception e)
        {
            DebugLog($"QvClient: a datagram could not be handled: {e.Message}");
        }
    }

    private string? _lastStranger;

    // One line per new stranger, so a flood from one address cannot fill the log.
    private void LogStrangerOnce(string ip)
    {
        if (ip == _lastStranger) return;
        _lastStranger = ip;
        DebugLog($"QvClient: data from {ip}, which is not our server, was dropped");
    }
}
