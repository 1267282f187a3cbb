/*
 * Sends queued command datagrams to the server over UDP from the main thread. The Action_RpcSend
 * methods fill the queue under _asyncSend, and SenderRoutine, started by each connection attempt,
 * empties it every frame through one socket that is opened on first use.
 */
using System.Collections;
using System.Net;
using System.Net.Sockets;
using Engine;

namespace Qelvo;

public sealed partial class NetworkActionClient
{
    private const int SendTimeoutMs = 200;

    private readonly Queue<byte[]> _appendQueueCmd = new();
    private readonly object _asyncSend = new();
    private Socket? udpClient;

    /// <summary>Command datagrams waiting to be sent.</summary>
    public int WaitingCommands
    {
        get { lock (_asyncSend) return _appendQueueCmd.Count; }
    }

    /// <summary>
    /// Commands still queued when the generation ends stay in the queue, and the next attempt's
    /// routine sends them.
    /// </summary>
    private IEnumerator SenderRoutine(int generation)
    {
        while (Running(generation))
        {
            MainThreadSender();
            yield return null;
        }
    }

    /// <summary>Sends every waiting command datagram to the server; one that fails is lost.</summary>
    private void MainThreadSender()
    {
        while (true)
        {
            byte[] datagram;
            lock (_asyncSend)
            {
                if (!_appendQueueCmd.TryDequeue(out datagram!)) return;
            }
            Sender(datagram);
        }
    }

    private void Sender(byte[] datagram)
    {
        try
        {
            if (!IPAddress.TryParse(IP, out var address) || address.AddressFamily != AddressFamily.InterNetwork)
            {
                Log.Warning($"NetworkActionClient: error!: \"{IP}\" is not an IPv4 address");
                return;
            }
            // The socket outlives reconnections; only a failed send or the application quitting
            // closes it.
            udpClient ??= QvSockets.Sender(NetworkSettings.LocalAddress, SendTimeoutMs);
            // The endpoint is built for each datagram, so a changed address or port applies from
            // the next send.
            udpClient.SendTo(datagram, new IPEndPoint(address, ServerListenPort));
        }
        catch (Exception e)
        {
            Log.Warning("NetworkActionClient: error!: " + e.Message);
            // Dropping the socket makes the next datagram open a new one instead of reusing one
            // that failed.
            CloseSender();
        }
    }

    private void CloseSender()
    {
        var s = udpClient;
        udpClient = null;
        s?.Dispose();
    }
}
