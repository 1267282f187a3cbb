using Engine;

namespace Qelvo;

public sealed partial class QvServer
{
    /// <summary>The main thread's share of each frame: the clock sample, notifications, received data.</summary>
    internal void MainThreadStep()
    {
        _currentSeenTimeMS = Engine.Time.TickCount;
        _isConnected = _connectionCount > 0;
        _cmdLength = _appendQueueSendPacket.Count;

        while (_appendQueueConnectedClient.TryDequeue(out var ip)) Manager?.OnClientConnected(ip);
        while (_appendQueueDisconnectedClient.TryDequeue(out var ip)) Manager?.OnClientDisconnected(ip);

        // Everything that was waiting at the start of the frame; what a flood adds meanwhile waits
        // for the next frame instead of holding the main thread.
        var received = _appendQueueReceivedPacket;
        for (int n = received.Count; n > 0 && received.TryDequeue(out var packet); n--)
        {
            var manager = Manager;
            try
            {
                if (manager != null && manager.IsAlive) HandleReceived(manager, packet);
            }
            catch (Exception e)
            {
                Log.Error($"QvServer: a received datagram could not be handled: {e}");
            }
            finally
            {
                // Whatever outlives this call (a relay, the raw event's array) was copied out of the buffer.
                _drainedBuffers.Add(packet.Buffer);
                NoteHandled(packet.Sender);
            }
        }
        QvDatagramPool.ReturnAll(_drainedBuffers);
        ReleaseHandled();
    }

    // Main thread only: the buffers of this frame's drain, given back together.
    private readonly List<byte[]> _drainedBuffers = new();

    private void HandleReceived(QvNetworkManager manager, QvReceivedDatagram packet)
    {
        var datagram = packet.Bytes;
        if (!QvDatagram.IsData(datagram.Length)) return;
        byte kind = datagram[0];
        byte type = datagram[1];
        // One copy serves both the relay and the raw event, as one array did when datagrams came in arrays of their own.
        byte[]? whole = null;

        if (type == (byte)QvSendType.TargetIP)
        {
            if (!QvDatagram.TryReadTarget(datagram, out var target))
            {
                DebugLog($"QvServer: dropped a targeted datagram of {datagram.Length} bytes: too short for a target address");
            }
            else
            {
                var targetIP = QvAddress.ToText(target);
                if (targetIP == manager.ReadLocalIPAddress)
                    Deliver(manager, kind, datagram[QvDatagram.TargetedHeaderLength..]);
                else
                    _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.StripAddress(datagram), null, QvSendType.TargetIP, targetIP));
            }
        }
        else
        {
            Deliver(manager, kind, datagram[QvDatagram.HeaderLength..]);
            // Relayed as received: the other clients see the sender's kind and type bytes.
            if (type == (byte)QvSendType.Others || type == (byte)QvSendType.All)
                _appendQueueSendPacket.Enqueue(new QvPacket(whole = datagram.ToArray(), packet.SkipIP, QvSendType.All, null));
        }

        if (manager.GetRawReceivedData.ListenerCount > 0)
            manager.GetRawReceivedData.Invoke(whole ?? datagram.ToArray());
    }

    private static void Deliver(QvNetworkManager manager, byte kind, ReadOnlySpan<byte> payload)
    {
        if (kind == QvDatagram.KindBytes) manager.RaiseReceivedBytes(payload);
        else if (kind == QvDatagram.KindText) manager.OnReceivedStringDataEvent.Invoke(QvDatagram.DecodeText(payload));
    }
}
