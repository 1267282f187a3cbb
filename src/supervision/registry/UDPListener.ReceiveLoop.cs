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

    /// <summary>How often the count of announcements turned away by the per-address pause is logged.</summary>
    private const int RefusedReportMs = 5000;

    // One socket for the whole run, so what arrives during a pause waits in the socket instead of
    // being lost; the pause is kept per sender address: an address is heard once per pause, and a
    // repeat sooner is dropped unanswered, as one arriving in the pause between two cycles always
    // was. So one address flooding the port costs one announcement per pause and starves no other.
    private void ReceiveLoop(int run, int listenPort)
    {
        var buffer = new byte[ReceiveBufferSize];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var gate = new SourceGate();
        int nextReport = unchecked(Engine.Time.TickCount + RefusedReportMs);
        Socket? socket = null;
        try
        {
            while (!stop && _loop.IsCurrent(run))
            {
                if (socket == null)
                {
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
                }

                try
                {
                    int received = socket.ReceiveFrom(buffer, SocketFlags.None, from);
                    int now = Engine.Time.TickCount;
                    if (unchecked(now - nextReport) >= 0)
                    {
                        nextReport = unchecked(now + RefusedReportMs);
                        var refused = gate.TakeRefused();
                        if (refused > 0) DebugLog($"UDPListener : {refused} announcements dropped, their addresses were heard less than {frequency} ms before");
                    }
                    if (!gate.Admit(from, now, frequency) || !SourceGate.TryReadIPv4(from, out var address)) continue;
                    var reply = TakeAnnouncement(buffer.AsSpan(0, received), SourceGate.Text(address));

                    socket.EnableBroadcast = true;
                    socket.SendTo(AsciiText.GetBytes(reply), SocketFlags.None, from);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Closed by StopAll: the loop ends quietly. Anything else concerns one datagram or
                    // one peer; the socket is dropped and a fresh one bound after a pause.
                    if (stop || !_loop.IsCurrent(run)) return;
                    DebugLog("Socket exception: " + e);
                    _loop.Release(socket);
                    socket = null;
                    Thread.Sleep(Math.Max(10, frequency));
                }
            }
        }
        finally
        {
            _loop.Release(socket);
        }
    }
}
