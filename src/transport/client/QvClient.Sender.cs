/*
 * Sends what leaves this client: search broadcasts, handshakes, queued packets and the close.
 * Either SenderLoop on a worker thread or MainThreadSender as a routine repeats the Sender pass
 * until the client stops or a newer generation starts. A pass opens the shared socket when there
 * is none, and a failed send drops it, so the next pass begins with a new one. Control datagrams
 * from the listener and the main thread borrow that same socket but do not open it.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class QvClient
{
    /// <summary>
    /// Caps a pass, so a long queue cannot keep the loop from checking Running or, on the main
    /// thread, hold up a frame.
    /// </summary>
    private const int PacketsPerPass = 30;
    private const int HandshakeIntervalMs = 2000;
    private const int SendTimeoutMs = 200;
    private const int SearchingPauseMs = 200;

    // Creating, replacing and closing the send socket hold this gate; sends run outside it.
    private readonly object _sendGate = new();
    private Socket? _client;

    /// <summary>The send socket, or null until first use (and after a failure).</summary>
    public Socket? Client
    {
        get { lock (_sendGate) return _client; }
    }

    /// <summary>Destinations a sender resolves once and reuses, so a pass builds no endpoint per datagram.</summary>
    private sealed class Destinations
    {
        private string? _serverFor;
        private int _serverPortFor;
        private SocketAddress? _server;
        private IPAddress? _broadcastFor;
        private int _broadcastPortFor;
        private SocketAddress? _broadcast;

        public SocketAddress? Server(string serverIP, int port)
        {
            // Compares the reference, not the text: an equal address in another string instance
            // only costs one more parse. An unreadable address is remembered as null, and callers
            // then skip the send. There is no lock, so an instance must stay with the one loop
            // that made it.
            if (!ReferenceEquals(serverIP, _serverFor) || port != _serverPortFor)
            {
                _serverFor = serverIP;
                _serverPortFor = port;
                _server = QvAddress.TryParse(serverIP, out var a) ? QvAddress.ToSocketAddress(QvAddress.ToIPAddress(a), port) : null;
            }
            return _server;
        }

        public SocketAddress Broadcast(int port)
        {
            var address = NetworkSettings.BroadcastAddress;
            if (_broadcast == null || !ReferenceEquals(address, _broadcastFor) || port != _broadcastPortFor)
            {
                _broadcastFor = address;
                _broadcastPortFor = port;
                _broadcast = QvAddress.ToSocketAddress(address, port);
            }
            return _broadcast;
        }
    }

    /// <summary>
    /// Null when the socket cannot be opened; the field then stays null and the next pass tries
    /// again.
    /// </summary>
    private Socket? AcquireSendSocket()
    {
        lock (_sendGate)
        {
            if (_client != null) return _client;
            try
            {
                _client = QvSockets.Sender(BindAddress, SendTimeoutMs);
            }
            catch (Exception e)
            {
                DebugLog($"QvClient: cannot open the send socket: {e.Message}");
            }
            return _client;
        }
    }

    private void DropSendSocket(Socket socket)
    {
        lock (_sendGate)
        {
            // Another thread may already have closed this socket and a pass opened a new one; the
            // comparison keeps a late failure on the old socket from clearing its successor.
            if (_client == socket) _client = null;
        }
        socket.Dispose();
    }

    private void CloseSendSocket()
    {
        Socket? socket;
        lock (_sendGate)
        {
            socket = _client;
            // Cleared under the gate before closing, so no later sender picks up the dying socket.
            // A send already holding it may fail, and its own catch handles that.
            _client = null;
        }
        if (socket == null) return;
        try
        {
            socket.Close();
        }
        catch (Exception e)
        {
            DebugLog($"QvClient: closing the send socket failed: {e.Message}");
        }
    }

    /// <summary>Sends the handshake to <paramref name="ipEndPoint"/> when the send socket exists.</summary>
    public void SendHandShaking(IPEndPoint ipEndPoint) => SendControl(QvDatagram.HandshakeDatagram, ipEndPoint);

    /// <summary>Sends the close datagram to the server when the send socket exists.</summary>
    public void SendClosed()
    {
        // StopAll must call this before CloseSendSocket, since SendControl needs the open socket.
        // An unreadable ServerIP sends nothing.
        if (!QvAddress.TryParse(ServerIP, out var a)) return;
        SendControl(QvDatagram.CloseDatagram, new IPEndPoint(QvAddress.ToIPAddress(a), ServerListenPort));
    }

    private void SendControl(byte[] datagram, IPEndPoint to)
    {
        Socket? socket;
        lock (_sendGate) socket = _client;
        if (socket == null) return;
        try
        {
            socket.SendTo(datagram, to);
        }
        catch (Exception e)
        {
            DebugLog($"QvClient: control datagram to {to} failed: {e.Message}");
            DropSendSocket(socket);
        }
    }

    /// <summary>
    /// One sender pass: the search broadcast while no server is found, an idle handshake when
    /// nothing is queued, otherwise up to 30 queued packets. A socket failure ends the pass and
    /// loses only the packet in hand.
    /// </summary>
    private void Sender(Destinations to)
    {
        var socket = AcquireSendSocket();
        if (socket == null) return;
        // The main thread's clock sample, taken once a frame and used for the whole pass, so the
        // handshake intervals advance only while frames run.
        int now = _currentSeenTimeMS;
        try
        {
            // While searching, queued packets stay in the queue. With discovery off the pass goes
            // on to the queue even before the server has been heard, using the ServerIP that was
            // set.
            if (!FoundServer && AutoNetworkDiscovery)
            {
                if (QvTicks.Since(now, LastSentTimeMS) > HandshakeIntervalMs)
                {
                    socket.SendTo(SearchDatagram(), SocketFlags.None, to.Broadcast(ServerListenPort));
                    LastSentTimeMS = Engine.Time.TickCount;
                }
                return;
            }

            var queue = _appendQueueSendPacket;
            if (queue.IsEmpty)
            {
                // Data sent to the server also renews LastSentTimeMS, so this handshake goes out
                // only after more than 2000 ms without any.
                if (QvTicks.Since(now, LastSentTimeMS) > HandshakeIntervalMs)
                {
                    var dest = ForceBroadcast ? to.Broadcast(ServerListenPort) : to.Server(ServerIP, ServerListenPort);
                    if (dest != null) socket.SendTo(QvDatagram.HandshakeDatagram, SocketFlags.None, dest);
                    // Set even when dest is null, so an unreadable address waits out the interval
                    // like a sent handshake.
                    LastSentTimeMS = Engine.Time.TickCount;
                }
                return;
            }

            // The count is tested before the dequeue: after 30 packets the loop ends without
            // taking out a 31st, which would be lost.
            for (int n = 0; n < PacketsPerPass && queue.TryDequeue(out var packet); n++)
            {
                try
                {
                    SendPacket(socket, to, packet, now);
                }
                finally
                {
                    // The packet has left the queue, so its buffer goes back even when the send
                    // threw; nothing may touch it afterwards.
                    if (packet.IsPooled) QvDatagramPool.Return(packet.SendByte);
                }
            }
        }
        catch (Exception e)
        {
            DebugLog($"QvClient: send failed: {e.Message}");
            DropSendSocket(socket);
        }
    }

    private void SendPacket(Socket socket, Destinations to, QvPacket packet, int now)
    {
        var datagram = packet.Datagram;
        // Without forced broadcast, packets addressed to a peer also go to the server, which
        // forwards them by the address they carry.
        if (!ForceBroadcast)
        {
            var server = to.Server(ServerIP, ServerListenPort);
            if (server == null) return;
            socket.SendTo(datagram, SocketFlags.None, server);
            LastSentTimeMS = Engine.Time.TickCount;
        }
        else if (packet.SendType == QvSendType.TargetIP)
        {
            if (QvAddress.TryParse(packet.TargetIP, out var target))
                socket.SendTo(datagram, SocketFlags.None, QvAddress.ToSocketAddress(QvAddress.ToIPAddress(target), ServerListenPort));
            // A packet to another peer does not reach the server, so it must not postpone the next
            // handshake.
            if (packet.TargetIP == ServerIP) LastSentTimeMS = Engine.Time.TickCount;
        }
        else
        {
            // Broadcast data reaches every server in reach; as Server datagrams none of them relays it.
            if (datagram.Length > 1) datagram[1] = (byte)QvSendType.Server;
            socket.SendTo(datagram, SocketFlags.None, to.Broadcast(ServerListenPort));
            LastSentTimeMS = Engine.Time.TickCount;
        }
        // A queue that is never empty keeps Sender from its idle handshake. If only peers were
        // addressed for over 2000 ms, the handshake is broadcast here, between packets.
        if (ForceBroadcast && QvTicks.Since(now, LastSentTimeMS) > HandshakeIntervalMs)
        {
            socket.SendTo(QvDatagram.HandshakeDatagram, SocketFlags.None, to.Broadcast(ServerListenPort));
            LastSentTimeMS = Engine.Time.TickCount;
        }
    }

    private void SenderLoop(int generation)
    {
        var to = new Destinations();
        try
        {
            while (Running(generation))
            {
                Sender(to);
                // Once the server is found, 30 packets a pass and a 1 ms pause allow at most
                // 30,000 packets a second; before that, the 200 ms pause allows at most 150.
                Thread.Sleep(FoundServer ? 1 : SearchingPauseMs);
            }
        }
        finally
        {
            DebugLog("QvClient: sender loop ended");
        }
    }

    /// <summary>
    /// Makes one pass a frame, so throughput follows the frame rate: at 60 frames a second, at most
    /// 1800 packets.
    /// </summary>
    private IEnumerator MainThreadSender(int generation)
    {
        var to = new Destinations();
        while (Running(generation))
        {
            Sender(to);
            yield return null;
        }
    }
}
