using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class NetworkActionServer : IDatagramListener
{
    private const int AsyncReceiveTimeoutMs = 1000;
    // Pause before binding again when the port cannot be had, so a taken port does not spin a core.
    private const int RebindPauseMs = 100;

    private readonly DatagramEndpoint _receiver;
    // Set before a receiver starts: the blocking one waits without a time-out, the asynchronous one binds with one
    // and ends at its first fault.
    private volatile bool _asyncReceiverRuns;
    // An asynchronous receiver that never got its socket never began, so it has nothing to end.
    private volatile bool _receiverNeverBegan;

    public NetworkActionServer() => _receiver = new DatagramEndpoint("NetworkActionServer receiver",
        () => QvSockets.Listener(IPAddress.Any, ServerListenPort, _asyncReceiverRuns ? AsyncReceiveTimeoutMs : 0));

    /// <summary>The command receiver, or null while there is none.</summary>
    public Socket? Server => _receiver.Socket;

    private void CloseReceiver()
    {
        var error = _receiver.CloseCurrent();
        if (error != null) Log.Warning("NetworkActionServer: closing the command socket failed: " + error);
    }

    private void ReceiverLoop(int generation)
    {
        _asyncReceiverRuns = false;
        _receiver.Receive(() => Running(generation), this);
    }

    /// <summary>Receive completions, one outstanding at a time; a receive that cannot be started ends receiving.</summary>
    private Task AsyncReceiver(int generation)
    {
        _asyncReceiverRuns = true;
        _receiverNeverBegan = false;
        return _receiver.ReceiveAsync(() => Running(generation), this);
    }

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket) =>
        Enqueue(datagram);

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        Log.Warning("NetworkActionServer: Socket exception: " + error.Message);
        _receiverNeverBegan = _asyncReceiverRuns;
        return _asyncReceiverRuns ? FaultReply.End : FaultReply.Rebind(RebindPauseMs);
    }

    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        Log.Warning("NetworkActionServer: Socket exception: " + error.Message);
        return _asyncReceiverRuns ? FaultReply.End : FaultReply.Rebind();
    }

    void IDatagramListener.OnEnded(Exception? fault)
    {
        if (!_receiverNeverBegan) LOG("command receiver ended");
    }

    internal void Enqueue(ReadOnlySpan<byte> datagram)
    {
        var copy = datagram.ToArray();
        lock (_asyncLockReceived) _appendQueueReceived.Enqueue(copy);
    }
}
