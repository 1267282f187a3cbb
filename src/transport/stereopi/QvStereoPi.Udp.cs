using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class QvStereoPi : IDatagramListener
{
    private const int UdpReceiveTimeoutMs = 2000;
    private const int WakeUpSendTimeoutMs = 200;
    // Pause before binding again when the port cannot be had, so a taken port does not spin a core.
    private const int RebindPauseMs = 100;

    private readonly DatagramEndpoint _udpListener;
    private int _listenPort;
    // The last sender as numbers, so that its endpoint object is made only when the sender changes.
    private uint _lastSenderAddress;
    private int _lastSenderPort = -1;

    public QvStereoPi() => _udpListener = new DatagramEndpoint("QvStereoPi UDP listener",
        () => QvSockets.Listener(IPAddress.Any, _listenPort, UdpReceiveTimeoutMs));

    /// <summary>UDP mode: the listener socket, or null while there is none.</summary>
    public Socket? ClientListener => _udpListener.Socket;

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
        _listenPort = port;
        _udpListener.Receive(() => Running(generation), this);
    }

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
    {
        if (from.Address != _lastSenderAddress || from.Port != _lastSenderPort)
        {
            _lastSenderAddress = from.Address;
            _lastSenderPort = from.Port;
            ServerEp = new IPEndPoint(QvAddress.ToIPAddress(from.Address), from.Port);
        }
        Enqueue(datagram.ToArray());
    }

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        DebugLog($"QvStereoPi: cannot listen on UDP port {_listenPort}: {error.Message}");
        return FaultReply.Rebind(RebindPauseMs);
    }

    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        // The 2 s time-out too: the socket is made anew on the next round.
        if (!QvSockets.IsTimeout(error)) DebugLog("QvStereoPi: receive failed: " + error.Message);
        return FaultReply.Rebind();
    }

    void IDatagramListener.OnEnded(Exception? fault) => DebugLog("QvStereoPi: UDP listener ended");

    private void CloseListenerSocket() => _udpListener.CloseCurrent();
}
