using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class QvClient : IDatagramListener
{
    private const int ReceiveTimeoutMs = 2000;
    private const int RebindPauseMs = 100;

    private readonly DatagramEndpoint _listener;

    public QvClient() => _listener = new DatagramEndpoint("QvClient listener",
        () => QvSockets.Listener(BindAddress, ClientListenPort, ReceiveTimeoutMs));

    /// <summary>The listener socket, or null while there is none.</summary>
    public Socket? ClientListener => _listener.Socket;

    private void CloseListener() => _listener.CloseCurrent();

    private void ListenerLoop(int generation) => _listener.Receive(() => Running(generation), this);

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket) =>
        ProcessDatagram(datagram, from.Address);

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        DebugLog($"QvClient: cannot listen on {BindAddress}:{ClientListenPort}: {error.Message}");
        return FaultReply.Rebind(RebindPauseMs);
    }

    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        // Two silent seconds count as a failure too: the port is bound anew.
        if (!QvSockets.IsTimeout(error)) DebugLog($"QvClient: receive failed, listening anew: {error.Message}");
        return FaultReply.Rebind();
    }

    void IDatagramListener.OnEnded(Exception? fault) => DebugLog("QvClient: listener loop ended");

    internal void ProcessDatagram(ReadOnlySpan<byte> datagram, SocketAddress from)
    {
        if (QvAddress.TryRead(from, out var address)) ProcessDatagram(datagram, address);
        else LastReceivedTimeMS = Engine.Time.TickCount;
    }

    private void ProcessDatagram(ReadOnlySpan<byte> datagram, uint address)
    {
        try
        {
            LastReceivedTimeMS = Engine.Time.TickCount;
            var ip = QvAddress.ToText(address);
            bool queued = false;

            if (!FoundServer)
            {
                bool reveals = AutoNetworkDiscovery ? IsServerHail(datagram, ip) : ip == ServerIP;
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
            if (FoundServer && datagram.Length == 1 && datagram[0] == QvDatagram.Close && ip == ServerIP && TakesPlainClose(ip))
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
