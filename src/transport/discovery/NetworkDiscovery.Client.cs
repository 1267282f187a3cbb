using System.Collections;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Engine;

namespace Qelvo;

public sealed partial class NetworkDiscovery
{
    /// <summary>A decimal port number is a few digits; anything longer is not an answer.</summary>
    public const int MaxAnswerLength = 16;

    private const int ClientSendTimeoutMs = 200;
    private const int ClientReceiveTimeoutMs = 500;

    private IEnumerator NetworkClientStart()
    {
        isListening = true;
        stop = false;
        yield return Wait.Seconds(StartDelaySeconds);
        _timeText = WallClockMinutesSeconds();
        yield return WaitForFreeWorker();
        _clientRoutine = null;
        var run = _client.NewRun();
        int servicePort = port;
        var broadcast = NetworkSettings.BroadcastAddress;
        var local = NetworkSettings.LocalAddress;
        Loom.RunAsync(() => ClientLoop(run, servicePort, broadcast, local));
    }

    /// <summary>Each pass: a fresh socket, one broadcast request, up to 500 ms for an answer, the socket closed, a pause.</summary>
    private void ClientLoop(int run, int servicePort, IPAddress broadcast, IPAddress local)
    {
        var buffer = new byte[QvSockets.MaxDatagram];
        while (!isStreaming && !stop && _client.IsCurrent(run))
        {
            Socket? socket = null;
            bool answered = false;
            try
            {
                socket = QvSockets.Sender(local, ClientSendTimeoutMs);
                socket.ReceiveTimeout = ClientReceiveTimeoutMs;
                if (!_client.Publish(run, socket)) return;
                socket.SendTo(Encoding.UTF8.GetBytes(RequestPrefix + _timeText), new IPEndPoint(broadcast, servicePort));
                EndPoint from = new IPEndPoint(IPAddress.Any, 0);
                int n = socket.ReceiveFrom(buffer, ref from);
                if (n > 0) answered = TakeAnswer(run, buffer.AsSpan(0, n), ((IPEndPoint)from).Address.ToString());
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                if (stop || isStreaming || !_client.IsCurrent(run)) return;
                DebugLog("network discovery: can't find any server: " + e.Message);
            }
            finally
            {
                _client.Release(socket);
            }
            // Stopping here rather than on the main thread's next frame keeps a second request from going out.
            if (answered && StopAfterFoundIP)
            {
                stop = true;
                return;
            }
            var pause = frequency;
            if (pause > 0) Thread.Sleep(pause);
        }
    }

    private bool TakeAnswer(int run, ReadOnlySpan<byte> payload, string serverIP)
    {
        if (payload.Length > MaxAnswerLength)
        {
            DebugLog($"network discovery: ignored an answer of {payload.Length} bytes from {serverIP}");
            return false;
        }
        var answer = Encoding.ASCII.GetString(payload);
        if (!int.TryParse(answer, NumberStyles.None, CultureInfo.InvariantCulture, out var streamingPort))
        {
            DebugLog($"network discovery: ignored an answer from {serverIP} that is not a port number");
            return false;
        }
        Loom.QueueOnMainThread(() => OnAnswer(run, streamingPort, answer, serverIP));
        return true;
    }

    private void OnAnswer(int run, int streamingPort, string answer, string serverIP)
    {
        // An answer that arrives after streaming began, or after discovery was stopped, is stale.
        if (!IsAlive || !_client.IsCurrent(run) || isStreaming) return;
        _timeText = WallClockMinutesSeconds();
        if (StopAfterFoundIP) stop = true;
        StreamingPort = streamingPort;
        GetStreamingServerPort_Event.Invoke(streamingPort);
        ServerIP = serverIP;
        GetServerIP_Event.Invoke(serverIP);
        ClientStr = "from server: " + answer + " : " + serverIP;
    }
}
