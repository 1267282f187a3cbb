using System.Net;
using Engine;

namespace Qelvo;

public sealed partial class QvClient
{
    /// <summary>The main thread's share of each frame: the clock sample, the connected test, received data.</summary>
    internal void MainThreadStep()
    {
        _currentSeenTimeMS = Engine.Time.TickCount;
        bool connected = FoundServer && QvTicks.Elapsed(_currentSeenTimeMS, LastReceivedTimeMS) < SilenceTimeoutMs;
        if (connected != _isConnected)
        {
            if (connected)
            {
                // A server that dropped this client meanwhile admits it again only on a handshake,
                // and a client with data queued sends no idle one: hail it now.
                HailServer();
                Manager?.OnFoundServer(ServerIP);
            }
            else
            {
                Manager?.OnLostServer(ServerIP);
            }
            _isConnected = connected;
        }

        // What waited at the start of the frame; a flood meanwhile waits for the next frame.
        var received = _appendQueueReceivedPacket;
        for (int n = received.Count; n > 0; n--)
        {
            ReceivedCount = received.Count;
            if (!received.TryDequeue(out var packet)) break;
            var manager = Manager;
            if (manager == null || !manager.IsAlive) continue;
            try
            {
                HandleReceived(manager, packet.SendByte);
            }
            catch (Exception e)
            {
                Log.Error($"QvClient: a received datagram could not be handled: {e}");
            }
        }
    }

    private void HailServer()
    {
        if (ForceBroadcast)
            SendHandShaking(new IPEndPoint(NetworkSettings.BroadcastAddress, ServerListenPort));
        else if (QvAddress.TryParse(ServerIP, out var a))
            SendHandShaking(new IPEndPoint(QvAddress.ToIPAddress(a), ServerListenPort));
    }

    private void HandleReceived(QvNetworkManager manager, byte[] datagram)
    {
        if (QvDatagram.IsData(datagram.Length))
        {
            // The send-type byte and any address bytes are not looked at: the payload starts at byte 2.
            var payload = datagram.AsSpan(QvDatagram.HeaderLength);
            switch (datagram[0])
            {
                case QvDatagram.KindSync:
                    manager.Action_SyncNetworkObjectTransform(payload.ToArray());
                    break;
                case QvDatagram.KindText:
                    DeliverText(manager, datagram);
                    break;
                case QvDatagram.KindBytes:
                    manager.RaiseReceivedBytes(payload);
                    break;
            }
        }
        manager.GetRawReceivedData.Invoke(datagram);
    }
}
