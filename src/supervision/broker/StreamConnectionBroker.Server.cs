using System.Collections;
using System.Globalization;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class StreamConnectionBroker : IDatagramListener
{
    /// <summary>A request's content only feeds the status text; longer ones are cut there.</summary>
    public const int MaxRequestTextLength = 64;

    private const int CallbackReceiveTimeoutMs = 1000;
    private const int CallbackSendTimeoutMs = 200;

    private void StartServerRoutine()
    {
        StopOwnRoutine(ref serverRoutine);
        serverRoutine = StartRoutine(ServerRoutine());
    }

    private IEnumerator ServerRoutine()
    {
        stop = false;
        yield return Wait.Seconds(StartDelaySeconds);
        if (UseAsyncServer)
        {
            serverRoutine = null;
            StartCallbackServer();
            yield break;
        }
        yield return WaitForFreeWorker(atEndOfFrame: false);
        serverRoutine = null;
        var run = BeginServerRun(callbacks: false);
        Loom.RunAsync(() => _server.Endpoint.Receive(() => !stop && _server.IsCurrent(run), this));
    }

    /// <summary>
    /// The answer for a requester: its stream number in decimal when the published registry copy
    /// holds its IP, otherwise empty. Safe from any thread.
    /// </summary>
    internal string AnswerFor(string requesterIP)
    {
        var registry = m_Clients;
        if (registry == null || !registry.IsRegistered(requesterIP)) return string.Empty;
        return StreamNumber.TryFromIP(requesterIP, out var number) ? number.ToString(CultureInfo.InvariantCulture) : string.Empty;
    }

    /// <summary>How often the count of requests turned away by the per-address pause is logged.</summary>
    private const int RefusedReportMs = 5000;

    // Per run, on the receiving thread only (the callback variant has one receive outstanding at a time).
    private int _serverRun;
    private volatile bool _callbackServerRuns;
    private SourceGate _gate = new();
    private int _nextReport;

    // Both variants keep one socket for the whole run, with the pause kept per requester address, as the
    // announcement listener does: one address flooding the port starves no other device.
    private int BeginServerRun(bool callbacks)
    {
        _callbackServerRuns = callbacks;
        _gate = new SourceGate();
        _nextReport = unchecked(Engine.Time.TickCount + RefusedReportMs);
        _server.Configure = callbacks ? ConfigureCallbackSocket : null;
        // Closed by the loop when it ends; the callback variant's socket lives until the next run or a stop.
        _server.Endpoint.CloseOnEnd = !callbacks;
        _serverRun = _server.NewRun(port);
        return _serverRun;
    }

    private static void ConfigureCallbackSocket(Socket socket)
    {
        socket.ReceiveTimeout = CallbackReceiveTimeoutMs;
        socket.SendTimeout = CallbackSendTimeoutMs;
    }

    private void StartCallbackServer()
    {
        var run = BeginServerRun(callbacks: true);
        Func<bool> running = () => !stop && _server.IsCurrent(run);
        // Bound here, on the main thread, so that a taken port is reported before the first frame goes on.
        try
        {
            if (_server.Endpoint.Acquire(running) == null) return;
        }
        catch (Exception e)
        {
            ReportDuplicate(e, asError: true);
            return;
        }
        if (!stop) _ = _server.Endpoint.ReceiveAsync(running, this);
    }

    void IDatagramListener.OnDatagram(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
    {
        int now = Engine.Time.TickCount;
        if (!_callbackServerRuns && unchecked(now - _nextReport) >= 0)
        {
            _nextReport = unchecked(now + RefusedReportMs);
            var refused = _gate.TakeRefused();
            if (refused > 0) DebugLog($"StreamConnectionBroker : {refused} requests dropped, their addresses asked less than {frequency} ms before");
        }
        if (!_gate.Admit(from.Address, now, frequency)) return;
        if (!_callbackServerRuns)
        {
            Answer(datagram, from, socket);
            return;
        }
        try
        {
            Answer(datagram, from, socket);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            if (!stop && _server.IsCurrent(_serverRun)) DebugLog("Socket exception: " + e);
        }
    }

    private void Answer(ReadOnlySpan<byte> datagram, DatagramSource from, Socket socket)
    {
        byte[]? reply;
        if (m_SiteKey is { } key) reply = KeyedAnswer(key, datagram, from.Text);
        else reply = AsciiText.GetBytes(TakeRequest(datagram, from.Text, fromCallback: _callbackServerRuns));
        if (reply == null) return;
        socket.EnableBroadcast = true;
        socket.SendTo(reply, SocketFlags.None, from.SocketAddress);
    }

    FaultReply IDatagramListener.OnBindFailed(Exception error)
    {
        if (!stop && _server.IsCurrent(_serverRun)) ReportDuplicate(error, asError: _callbackServerRuns);
        return FaultReply.End;
    }

    FaultReply IDatagramListener.OnReceiveFailed(Exception error)
    {
        if (error is not (SocketException or ObjectDisposedException)) return FaultReply.End;
        if (_callbackServerRuns)
        {
            DebugLog("network discovery: can't find any server: " + error.Message);
            // The next receive is started after a pause, so a failing socket cannot spin.
            return FaultReply.KeepSocket(Math.Max(10, frequency));
        }
        // Anything but a closed socket concerns one request or one peer; a fresh socket is bound after a pause.
        DebugLog("Socket exception: " + error);
        return FaultReply.Rebind(Math.Max(10, frequency));
    }

    void IDatagramListener.OnEnded(Exception? fault)
    {
    }

    /// <summary>One request from <paramref name="ip"/>: its text goes to the main thread; the answer to send back is returned.</summary>
    internal string TakeRequest(ReadOnlySpan<byte> datagram, string ip, bool fromCallback)
    {
        var request = "CMD" + AsciiText.GetString(datagram[..Math.Min(datagram.Length, MaxRequestTextLength)]);
        Loom.QueueOnMainThread(() => OnRequest(ip, request));

        var answer = AnswerFor(ip);
        if (answer.Length > 0)
        {
            if (fromCallback) Log.Info("Send streaming label : " + answer);
            else Log.Info("Map found for Client IP : " + ip + ", send streaming port : " + answer);
        }
        return answer;
    }

    private void OnRequest(string ip, string request)
    {
        if (!IsAlive) return;
        ClientIP = ip;
        GetClientIP_Event.Invoke(ip);
        ServerStr = "from client " + ip + " : " + request;
    }

    private void ReportDuplicate(Exception e, bool asError)
    {
        DebugLog("Socket exception: " + e);
        if (asError) Log.Error(DuplicateConsoleMessage);
        else Log.Info(DuplicateConsoleMessage);
        stop = true;
        Loom.QueueOnMainThread(() =>
        {
            if (IsAlive) OnSupervisorDuplicationEvent.Invoke();
        });
    }
}
