/*
 * Sends the server's queued packets and keeps quiet clients informed that it is there. The same
 * pass runs either in a worker loop with a 1 ms sleep or in a main-thread routine once a frame,
 * and each loop owns the client list it reuses. Both end when the server stops or a newer start
 * changes the generation.
 */
using System.Collections;

namespace Qelvo;

public sealed partial class QvServer
{
    private const int PacketsPerPass = 30;
    private const int KeepAliveIntervalMs = 1000;

    /// <summary>
    /// One sender pass: time-outs, then either keep-alives (nothing queued) or up to 30 queued
    /// packets. <paramref name="clients"/> is the caller's scratch list, so a pass allocates nothing.
    /// </summary>
    private void Sender(List<ConnectedClient> clients)
    {
        int now = _currentSeenTimeMS;
        DropSilentClients(now, clients);

        // Held in a local because a stop replaces the field; a pass under way finishes on the
        // queue it began with.
        var queue = _appendQueueSendPacket;
        if (queue.IsEmpty)
        {
            foreach (var c in clients)
                if (QvTicks.Since(now, c.LastSentTimeMS) > KeepAliveIntervalMs) c.SendHandShaking();
            return;
        }

        // The count is tested before the dequeue, so a 31st packet stays queued instead of being
        // taken and lost: 70 packets take passes of 30, 30 and 10.
        for (int n = 0; n < PacketsPerPass && queue.TryDequeue(out var packet); n++)
        {
            if (packet.SendType == QvSendType.TargetIP)
            {
                foreach (var c in clients)
                {
                    // The others receive nothing from a targeted packet, so a long run of them
                    // would starve those clients of keep-alives without this branch.
                    if (c.IP == packet.TargetIP) c.Send(packet.SendByte);
                    else if (QvTicks.Since(now, c.LastSentTimeMS) > KeepAliveIntervalMs) c.SendHandShaking();
                }
            }
            else
            {
                foreach (var c in clients)
                    if (packet.SkipIP == null || c.IP != packet.SkipIP) c.Send(packet.SendByte);
            }
        }
    }

    private void SenderLoop(int generation)
    {
        var clients = new List<ConnectedClient>();
        try
        {
            while (Running(generation))
            {
                try
                {
                    Sender(clients);
                }
                catch (Exception e)
                {
                    DebugLog($"QvServer: sender pass failed: {e.Message}");
                }
                // Outside the inner try, so a failing pass also sleeps instead of spinning.
                Thread.Sleep(1);
            }
        }
        finally
        {
            DebugLog("QvServer: sender loop ended");
        }
    }

    private IEnumerator MainThreadSender(int generation)
    {
        var clients = new List<ConnectedClient>();
        while (Running(generation))
        {
            try
            {
                Sender(clients);
            }
            catch (Exception e)
            {
                DebugLog($"QvServer: sender pass failed: {e.Message}");
            }
            yield return null;
        }
    }
}
