using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Engine;
using Qelvo;

namespace Orvane.Supervisor;

public sealed partial class StreamConnectionBroker
{
    // Large enough for any UDP datagram, so none is ever cut by the receive.
    private const int ReceiveBufferSize = 65536;

    /// <summary>A request's content only feeds the status text; longer ones are cut there.</summary>
    public const int MaxRequestTextLength = 64;

    private static readonly IPEndPoint AnyEndPoint = new(IPAddress.Any, 0);

    private void StartServerRoutine()
    {
        StopOwnRoutine(ref _serverRoutine);
        _serverRoutine = StartRoutine(ServerRoutine());
    }

    private IEnumerator ServerRoutine()
    {
        stop = false;
        yield return Wait.Seconds(StartDelaySeconds);
        if (UseAsyncServer)
        {
            _serverRoutine = null;
            StartCallbackServer();
            yield break;
        }
        yield return WaitForFreeWorker(atEndOfFrame: false);
        _serverRoutine = null;
        var run = _server.NewRun();
        var listenPort = port;
        Loom.RunAsync(() => ServerLoop(run, listenPort));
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

    private readonly SourceGate _callbackGate = new();

    // One socket for the whole run, with the pause kept per requester address, as the
    // announcement listener does: one address flooding the port starves no other device.
    private void ServerLoop(int run, int listenPort)
    {
        var buffer = new byte[ReceiveBufferSize];
        var from = new SocketAddress(AddressFamily.InterNetwork);
        var gate = new SourceGate();
        int nextReport = unchecked(Engine.Time.TickCount + RefusedReportMs);
        Socket? socket = null;
        try
        {
            while (!stop && _server.IsCurrent(run))
            {
                if (socket == null)
                {
                    try
                    {
                        socket = _server.BindConsoleSocket(run, listenPort);
                    }
                    catch (Exception e)
                    {
                        if (!stop && _server.IsCurrent(run)) ReportDuplicate(e, asError: false);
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
                        if (refused > 0) DebugLog($"StreamConnectionBroker : {refused} requests dropped, their addresses asked less than {frequency} ms before");
                    }
                    if (!gate.Admit(from, now, frequency) || !SourceGate.TryReadIPv4(from, out var address)) continue;
                    var answer = TakeRequest(buffer.AsSpan(0, received), SourceGate.Text(address), fromCallback: false);
                    socket.EnableBroadcast = true;
                    socket.SendTo(AsciiText.GetBytes(answer), SocketFlags.None, from);
                }
                catch (Exception e) when (e is SocketException or ObjectDisposedException)
                {
                    // Closed by StopAll: the loop ends quietly. Anything else concerns one request or
                    // one peer; a fresh socket is bound after a pause.
                    if (stop || !_server.IsCurrent(run)) return;
                    DebugLog("Socket exception: " + e);
                    _server.Release(socket);
                    socket = null;
                    Thread.Sleep(Math.Max(10, frequency));
                }
            }
        }
        finally
        {
            _server.Release(socket);
        }
    }

    private void StartCallbackServer()
    {
        var run = _server.NewRun();
        Socket? socket;
        try
        {
            socket = _server.BindConsoleSocket(run, port);
            if (socket == null) return;
            socket.ReceiveTimeout = 1000;
            socket.SendTimeout = 200;
        }
        catch (Exception e)
        {
            ReportDuplicate(e, asError: true);
            return;
        }
        if (!stop) _ = ReceiveWithCallbacks(socket, run);
    }

    private async Task ReceiveWithCallbacks(Socket socket, int run)
    {
        var buffer = new byte[ReceiveBufferSize];
        while (true)
        {
            SocketReceiveFromResult result;
            try
            {
                result = await socket.ReceiveFromAsync(buffer, SocketFlags.None, AnyEndPoint).ConfigureAwait(false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stop || !_server.IsCurrent(run)) return;
                DebugLog("network discovery: can't find any server: " + e.Message);
                // The next receive is started after a pause, so a failing socket cannot spin.
                await Task.Delay(Math.Max(10, frequency)).ConfigureAwait(false);
                continue;
            }
            try
            {
                var requester = (IPEndPoint)result.RemoteEndPoint;
                bool admitted;
                lock (_callbackGate) admitted = _callbackGate.Admit(requester, Engine.Time.TickCount, frequency);
                if (admitted) Answer(socket, buffer, result.ReceivedBytes, requester, fromCallback: true);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stop || !_server.IsCurrent(run)) return;
                DebugLog("Socket exception: " + e);
            }
            if (stop || !_server.IsCurrent(run)) return;
        }
    }

    private void Answer(Socket socket, byte[] buffer, int received, IPEndPoint requester, bool fromCallback)
    {
        var answer = TakeRequest(buffer.AsSpan(0, received), requester.Address.ToString(), fromCallback);
        socket.EnableBroadcast = true;
        socket.SendTo(AsciiText.GetBytes(answer), requester);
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
