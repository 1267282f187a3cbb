/*
 * Broadcasts the server's announcement from a main-thread routine that polls the tick count once
 * per step and sends when due. The socket opens on the first send and is kept until a send fails
 * or the server stops; the destination is cached beside it.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;

namespace Qelvo;

public sealed partial class QvServer
{
    private const int AnnouncementIntervalMs = 5000;
    private const int AnnouncementSendTimeoutMs = 200;

    // Used by the main thread only (the announcement routine and stop).
    private Socket? MulticastClient;
    private SocketAddress? _announceTo;
    private IPAddress? _announceAddress;
    private int _announcePort;

    /// <summary>Broadcasts the handshake (a tagged hail when keyed) to the client port every 5000 ms, the first one 5000 ms after start.</summary>
    private IEnumerator MulticastChecker(int generation)
    {
        // Unchecked, since the tick count may wrap: 2147483647 + 5000 becomes negative instead of
        // throwing.
        int due = unchecked(Engine.Time.TickCount + AnnouncementIntervalMs);
        while (Running(generation))
        {
            int now = Engine.Time.TickCount;
            if (QvTicks.Since(now, due) >= 0)
            {
                Announce();
                // Counted from after the send, so a late step delays later announcements rather
                // than causing a burst to catch up.
                due = unchecked(Engine.Time.TickCount + AnnouncementIntervalMs);
            }
            yield return null;
        }
    }

    private void Announce()
    {
        // An exception leaving here would end the iterator, and with it all further announcements
        // of this run.
        try
        {
            MulticastClient ??= QvSockets.Sender(IPAddress.Any, AnnouncementSendTimeoutMs);
            var address = NetworkSettings.BroadcastAddress;
            // Rebuilt only when the broadcast address or port changes, so a settings change takes
            // effect at the next announcement.
            if (_announceTo == null || !address.Equals(_announceAddress) || _announcePort != ClientListenPort)
            {
                _announceAddress = address;
                _announcePort = ClientListenPort;
                _announceTo = QvAddress.ToSocketAddress(address, ClientListenPort);
            }
            MulticastClient.SendTo(AnnouncementDatagram(), SocketFlags.None, _announceTo);
        }
        catch (Exception e)
        {
            DebugLog($"QvServer: announcement failed: {e.Message}");
            CloseAnnouncementSocket();
        }
    }

    /// <summary>
    /// Harmless with no socket open; clearing the field lets the next Announce open a new one.
    /// </summary>
    private void CloseAnnouncementSocket()
    {
        var s = MulticastClient;
        MulticastClient = null;
        s?.Dispose();
    }
}
