using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class UDPListener
{
    // Large enough for any UDP datagram, so none is ever cut by the receive.
    private const int ReceiveBufferSize = 65536;

    /// <summary>One announcement from <paramref name="ip"/>: the device name goes to the main thread; the reply to send back is returned.</summary>
    internal string TakeAnnouncement(ReadOnlySpan<byte> datagram, string ip)
    {
        var deviceName = AsciiText.GetString(datagram[..Math.Min(datagram.Length, MaxDeviceNameLength)]);
        if (datagram.Length > MaxDeviceNameLength)
            DebugLog($"UDPListener : announcement of {datagram.Length} bytes from {ip} cut to {MaxDeviceNameLength}");

        var reply = m_SupervisorClientCommand.TryRemove(ip, out var waiting) ? waiting : SupervisionCommands.NoReply;
        Loom.QueueOnMainThread(() => OnAnnouncement(ip, deviceName));
        return reply;
    }

    private void ReceiveLoop(int run, int listenPort)
    {
        var buffer = new byte[ReceiveBufferSize];
        while (!stop && _loop.IsCurrent(run))
        {
            Socket? socket;
            try
            {
                socket = _loop.BindConsoleSocket(run, listenPort);
            }
            catch (Exception e)
            {
                if (!stop && _loop.IsCurrent(run))
                {
                    DebugLog("Socket exception: " + e);
                    Log.Error(DuplicateConsoleMessage);
                    stop = true;
                }
                return;
            }
            if (socket == null) return;

            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int received = socket.ReceiveFrom(buffer, ref from);
                var source = (IPEndPoint)from;
                var reply = TakeAnnouncement(buffer.AsSpan(0, received), source.Address.ToString());

                socket.EnableBroadcast = true;
                socket.SendTo(AsciiText.GetBytes(reply), source);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed by StopAll: the loop ends quietly. Anything else concerns one datagram or
                // one peer; the socket is dropped and the next cycle binds a fresh one.
                if (stop || !_loop.IsCurrent(run)) return;
                DebugLog("Socket exception: " + e);
            }
            finally
            {
                _loop.Release(socket);
            }

            var pause = frequency;
            if (pause > 0) Thread.Sleep(pause);
        }
    }
}
