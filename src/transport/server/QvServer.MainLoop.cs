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
            if (manager == null || !manager.IsAlive) continue;
            try
            {
                HandleReceived(manager, packet);
            }
            catch (Exception e)
            {
                Log.Error($"QvServer: a received datagram could not be handled: {e}");
            }
        }
    }

    private void HandleReceived(QvNetworkManager manager, QvPacket packet)
    {
        var datagram = packet.SendByte;
        if (!QvDatagram.IsData(datagram.Length)) return;
        byte kind = datagram[0];
        byte type = datagram[1];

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
                    Deliver(manager, kind, datagram.AsSpan(QvDatagram.TargetedHeaderLength));
                else
                    _appendQueueSendPacket.Enqueue(new QvPacket(QvDatagram.StripAddress(datagram), null, QvSendType.TargetIP, targetIP));
            }
        }
        else
        {
            Deliver(manager, kind, datagram.AsSpan(QvDatagram.HeaderLength));
            // Relayed as received: the other clients see the sender's kind and type bytes.
            if (type == (byte)QvSendType.Others || type == (byte)QvSendType.All)
                _appendQueueSendPacket.Enqueue(packet);
        }

        manager.GetRawReceivedData.Invoke(datagram);
    }

    private static void Deliver(QvNetworkManager manager, byte kind, ReadOnlySpan<byte> payload)
    {
        if (kind == QvDatagram.KindBytes) manager.OnReceivedByteDataEvent.Invoke(payload.ToArray());
        else if (kind == QvDatagram.KindText) manager.OnReceivedStringDataEvent.Invoke(QvDatagram.DecodeText(payload));
    }
}
