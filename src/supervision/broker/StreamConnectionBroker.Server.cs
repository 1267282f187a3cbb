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

    private void ServerLoop(int run, int listenPort)
    {
        var buffer = new byte[ReceiveBufferSize];
        while (!stop && _server.IsCurrent(run))
        {
            Socket? socket;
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

            try
            {
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int received = socket.ReceiveFrom(buffer, ref from);
                Answer(socket, buffer, received, (IPEndPoint)from, fromCallback: false);
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                // Closed by StopAll: the loop ends quietly. Anything else concerns one request or
                // one peer; the next cycle binds a fresh socket.
                if (stop || !_server.IsCurrent(run)) return;
                DebugLog("Socket exception: " + e);
            }
            finally
            {
                _server.Release(socket);
            }

            var pause = frequency;
            if (pause > 0) Thread.Sleep(pause);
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
                Answer(socket, buffer, result.ReceivedBytes, (IPEndPoint)result.RemoteEndPoint, fromCallback: true);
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
