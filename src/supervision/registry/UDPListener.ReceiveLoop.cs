using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class UDPListener : IDatagramListener
{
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

    // Per run, on the receiving thread only.
    private int _run;
    private SourceGate _gate = new();
    private int _nextReport;

    // One socket for the whole run, so what arrives during a pause waits in the socket instead of
    // being lost; the pause is kept per sender address: an address is heard once per pause, and a
    // repeat sooner is dropped unanswered, as one arriving in the pause between two cycles always
    // was. So one address flooding the port costs one announcement per pause and starves no other.
    private void ReceiveLoop(int run)
    {
        _run = run;
        _gate = new SourceGate();
        _nextReport = unchecked(Engine.Time.TickCount + RefusedReportMs);
        _loop.Endpoint.Receive(() => !stop && _loop.IsCurrent(run), this);
    }

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
    {
        int now = Engine.Time.TickCount;
        if (unchecked(now - _nextReport) >= 0)
        {
            _nextReport = unchecked(now + RefusedReportMs);
            var refused = _gate.TakeRefused();
            if (refused > 0) DebugLog($"UDPListener : {refused} announcements dropped, their addresses were heard less than {frequency} ms before");
        }
        if (!_gate.Admit(from.Address, now, frequency)) return;
        var reply = SiteKey is { } key ? TakeKeyedAnnouncement(key, datagram, from.Text) : AsciiText.GetBytes(TakeAnnouncement(datagram, from.Text));
        // A refused announcement gets no answer at all: even an empty one would tell its sender a console is here.
        if (reply == null) return;
        socket.EnableBroadcast = true;
        socket.SendTo(reply, SocketFlags.None, from.SocketAddress);
    }

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        if (!stop && _loop.IsCurrent(_run))
        {
            DebugLog("Socket exception: " + error);
            Log.Error(DuplicateConsoleMessage);
            stop = true;
        }
        return FaultReply.End;
    }

    // Anything but a closed socket concerns one datagram or one peer; the socket is dropped and a fresh one bound
    // after a pause.
    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        if (error is not (SocketException or ObjectDisposedException)) return FaultReply.End;
        DebugLog("Socket exception: " + error);
        return FaultReply.Rebind(Math.Max(10, frequency));
    }

    void IDatagramListener.OnEnded(Exception? fault)
    {
    }
}
